/*
 * Checks the pool that lends mesh buffers to trails and particle systems, first directly and then
 * through the renderers drawing into a NullRenderBackend. Take receives the owner, the buffer it
 * holds, the size it needs and a frame number: within a frame an owner keeps its buffer and no
 * other gets it, while a new frame puts it up for reuse. Reserve makes room ahead of time, so
 * Count and TotalCapacity show whether drawing had to add or grow buffers. The renderer tests call
 * WithRenderer before they create effects.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;

namespace NeonVolley.Engine.Tests.Effects;

public class SharedMeshBuffersTests : EngineTest
{
    static SharedMeshBuffers Ribbons() => new(SharedMeshBuffers.Layout.Ribbon, "Trail", 4, 1000);

    /// <summary>
    /// With room for 32 and 8 points, both meshes fit only if a small one takes the 8. If 6 took
    /// the 32, the 30 after it would have to grow the other. For 7 and 8 the first takes the 8 and
    /// the second must settle for the 32.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 30 })]
    [InlineData(new[] { 30, 6 })]
    [InlineData(new[] { 7, 8 })]
    public void AFrameThatFitsTheBuffersGrowsNoneWhateverTheOrder(int[] sizes)
    {
        var pool = Ribbons();
        pool.Reserve(32);
        pool.Reserve(8);
        var owners = sizes.Select(_ => new object()).ToArray();
        for (long frame = 1; frame <= 3; frame++)
        {
            var taken = new HashSet<SharedMeshBuffers.Buffer>();
            for (int i = 0; i < sizes.Length; i++)
            {
                // Nothing is held at the start of each turn, so the pool must choose again in each
                // of the three frames.
                SharedMeshBuffers.Buffer? held = null;
                var b = pool.Take(owners[i], ref held, sizes[i], frame);
                Assert.True(b.Capacity >= sizes[i]);
                // Add returns false for a buffer already in the set, which means it was lent twice
                // in this frame.
                Assert.True(taken.Add(b), "two meshes of one frame share a buffer");
            }
        }
        Assert.Equal(2, pool.Count);
        Assert.Equal(40, pool.TotalCapacity);
    }

    [Fact]
    public void AnOwnerKeepsItsBufferWithinAFrameAndGivesItUpToTheNext()
    {
        var pool = Ribbons();
        object a = new(), b = new();
        SharedMeshBuffers.Buffer? heldA = null, heldB = null;
        var first = pool.Take(a, ref heldA, 10, 1);
        // The frame number is still 1, so the owner must get the same object back although it now
        // asks for more.
        Assert.Same(first, pool.Take(a, ref heldA, 12, 1));
        Assert.True(first.Capacity >= 12, "a longer rebuild in the same frame grows the same buffer");
        Assert.NotSame(first, pool.Take(b, ref heldB, 10, 1));

        // Next frame: b comes first and takes the smallest that fits; a still gets one.
        var bNext = pool.Take(b, ref heldB, 3, 2);
        var aNext = pool.Take(a, ref heldA, 12, 2);
        Assert.NotSame(aNext, bNext);
        Assert.True(aNext.Capacity >= 12);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void ReservationsKeepTheirHighWaterMarkAcrossAReload()
    {
        var pool = Ribbons();
        for (int i = 0; i < 5; i++) pool.Reserve(32);
        // Release gives back the reservation but keeps the buffer, so the next five reservations
        // find the old ones. Only a sixth, above the earlier peak, adds one.
        for (int i = 0; i < 5; i++) pool.Release();
        for (int i = 0; i < 5; i++) pool.Reserve(32);
        Assert.Equal(5, pool.Count);
        Assert.Equal(5 * 32, pool.TotalCapacity);
        pool.Reserve(32);
        Assert.Equal(6, pool.Count);
    }

    [Fact]
    public void RibbonIndicesJoinNeighbouringPointsAndQuadsCarryWholeSpriteUvs()
    {
        var ribbon = Ribbons();
        SharedMeshBuffers.Buffer? held = null;
        var r = ribbon.Take(this, ref held, 5, 1);
        r = ribbon.Take(this, ref held, 9, 1); // grown: the new segments are joined too
        // A ribbon has two vertices per point, so 9 points make 8 segments of two triangles each.
        // Segment 0 is 2, 1, 0 and 2, 3, 1; each later one adds 2 to every index.
        for (int seg = 0; seg < 8; seg++)
            Assert.Equal(new[] { seg * 2 + 2, seg * 2 + 1, seg * 2, seg * 2 + 2, seg * 2 + 3, seg * 2 + 1 }, r.Indices.AsSpan(seg * 6, 6).ToArray());

        var quads = new SharedMeshBuffers(SharedMeshBuffers.Layout.Quads, "Particles", 2, 100);
        SharedMeshBuffers.Buffer? heldQ = null;
        quads.Take(this, ref heldQ, 1, 1);
        var q = quads.Take(this, ref heldQ, 3, 1);
        // The third corner of the third quad is vertex 10. That quad exists only after the growth
        // from 1 to 3, so this and the indices below check the part that was added.
        Assert.Equal(new Vector2(1f, 1f), q.UVs[2 * 4 + 2]);
        Assert.Equal(new[] { 8, 9, 10, 8, 10, 11 }, q.Indices.AsSpan(12, 6).ToArray());
    }

    // ---- the trails and particle renderers on them ----

    NullRenderBackend WithRenderer(bool wantsFrames = true)
    {
        var backend = new NullRenderBackend { WantsFrames = wantsFrames };
        Runtime.AddSystem(new RenderSystem(backend));
        // The camera stands back along -Z so that it looks at the effects placed near z = 0.
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
        return backend;
    }

    static TrailRenderer NewTrail(Vector3 at)
    {
        var t = new GameObject("Knife").AddComponent<TrailRenderer>();
        // One second is 60 frames and the longest flight below is 33, so no ribbon point expires
        // during a turn. The small vertex distance lets moves of 0.1 add points.
        t.Time = 1f;
        t.MinVertexDistance = 0.01f;
        t.SharedMaterial = new Material(BuiltinShaders.HdrUnlit);
        t.Transform.Position = at;
        return t;
    }

    [Fact]
    public void TrailsOfOneFrameDrawTheirOwnRibbonsAndPooledTrailsInTurnShareAFew()
    {
        var backend = WithRenderer();
        var trails = Enumerable.Range(0, 40).Select(i => NewTrail(new Vector3(i * 10f, 0f, 0f))).ToArray();
        // Reserved and then switched off, like trails waiting in a pool: 40 reservations exist
        // before any trail flies.
        foreach (var t in trails) { t.Reserve(512); t.GameObject.SetActive(false); }

        // Four fly at a time, each a different length, the way a pool hands knives out volley after volley.
        for (int turn = 0; turn < 10; turn++)
        {
            var flying = trails.Skip(turn * 4).Take(4).ToArray();
            foreach (var t in flying) t.GameObject.SetActive(true);
            // Turns last from 6 to 33 frames, and the four trails move 0.1 to 0.4 a frame, so
            // ribbons differ in both point count and length.
            for (int f = 0; f < 6 + turn * 3; f++)
            {
                for (int k = 0; k < flying.Length; k++) flying[k].Transform.Position += new Vector3(0f, 0.1f * (k + 1), 0f);
                Frames(1);
            }
            var meshes = backend.LastFrame!.Items.ToArray().Where(i => i.Source is TrailRenderer).Select(i => i.Mesh).ToList();
            // Four distinct meshes in the same frame show that no two trails drew from one buffer.
            Assert.Equal(4, meshes.Distinct().Count());
            foreach (var t in flying)
            {
                // Each ribbon lies along its own trail (they are 10 apart).
                var m = t.RibbonMesh;
                // Four vertices are two points, the least that makes a segment.
                Assert.True(m.VertexCount >= 4);
                for (int v = 0; v < m.VertexCount; v++) Assert.InRange(m.Vertices[v].X, t.Transform.Position.X - 1f, t.Transform.Position.X + 1f);
            }
            foreach (var t in flying) t.GameObject.SetActive(false);
        }
        var ribbons = EffectsSystem.Current!.Ribbons;
        Assert.Equal(40, ribbons.Count); // one reserved per pooled trail, and no more
        // The last turn can need slightly more than 32 points, so four buffers may grow to 64, for
        // 1536 in all. Keeping the 512 asked for by each trail would take 20,480.
        Assert.True(ribbons.TotalCapacity <= 40 * 32 + 4 * 64, $"{ribbons.TotalCapacity} points of ribbon for 4 trails at a time");
    }

    [Fact]
    public void HeadlessRunsReserveNoSharedMeshes()
    {
        // A backend that wants no frames has nothing to draw, so neither Reserve nor a new
        // particle system may set buffers aside.
        WithRenderer(wantsFrames: false);
        var t = NewTrail(Vector3.Zero);
        t.Reserve(512);
        new GameObject("fx").AddComponent<ParticleSystem>();
        var effects = EffectsSystem.Current!;
        Assert.Equal(0, effects.Ribbons.Count);
        Assert.Equal(0, effects.Billboards.Count);
    }

    [Fact]
    public void ParticleSystemsOfOneFrameDrawTheirOwnBillboards()
    {
        var backend = WithRenderer();
        var a = new GameObject("a").AddComponent<ParticleSystem>();
        var b = new GameObject("b").AddComponent<ParticleSystem>();
        // Different counts on opposite sides of x = 0 make a mix-up show in the vertex count or in
        // the sign of X.
        foreach (var (ps, n, x) in new[] { (a, 3, -2f), (b, 40, 2f) })
        {
            ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
            ps.Main.StartSpeed = 0f;
            ps.Main.StartLifetime = 10f;
            ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            ps.Emission.RateOverTime = 0f;
            ps.Shape.ShapeType = ParticleSystemShapeType.Point;
            ps.Transform.Position = new Vector3(x, 0f, 0f);
            ps.Emit(n);
        }
        Frames(2);
        var items = backend.LastFrame!.Items.ToArray().Where(i => i.Source is ParticleSystemRenderer).ToArray();
        Assert.Equal(2, items.Length);
        Assert.NotSame(items[0].Mesh, items[1].Mesh);
        Assert.Equal(3 * 4, a.Renderer.BillboardMesh.VertexCount);
        Assert.Equal(40 * 4, b.Renderer.BillboardMesh.VertexCount);
        // Only the 12 vertices in use are checked, as a pooled buffer can be longer than the mesh
        // drawn from it.
        Assert.All(a.Renderer.BillboardMesh.Vertices.Take(12), v => Assert.True(v.X < 0f));
        Assert.All(b.Renderer.BillboardMesh.Vertices.Take(160), v => Assert.True(v.X > 0f));
    }

    [Theory]
    [InlineData(72, true)]  // a spark burst's cap: all of it fits the room kept at load
    [InlineData(5000, false)] // past what is kept ahead: the first big frame grows a buffer
    public void ASmallCappedSystemGetsRoomForAllItsParticlesWhenMade(int maxParticles, bool fitsAhead)
    {
        var backend = WithRenderer();
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Main.MaxParticles = maxParticles;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 0f;
        var billboards = EffectsSystem.Current!.Billboards;
        // Measured once the cap is set but before anything is emitted, so it includes the room
        // kept ahead and any later difference is growth caused by drawing.
        int before = billboards.TotalCapacity;
        // At most 300 are emitted: the cap of 72 is filled completely, while 300 of 5000 is
        // already more than the room kept ahead.
        ps.Emit(Math.Min(maxParticles, 300));
        Frames(2);
        Assert.Equal(Math.Min(maxParticles, 300) * 4, ps.Renderer.BillboardMesh.VertexCount);
        Assert.Equal(fitsAhead, billboards.TotalCapacity == before);
    }
}
