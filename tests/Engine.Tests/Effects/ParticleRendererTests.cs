/*
 * Covers how live particles become draw items, as camera-facing billboards or as one mesh instance
 * per particle. The billboard tests call BuildBillboards directly with a chosen view and inspect
 * vertices, while the frame tests run a RenderSystem on a NullRenderBackend and read the items of
 * its last frame. Quads take four consecutive vertices in particle order, which the index
 * arithmetic here relies on. The last test samples the generated soft dot texture used when a
 * billboard material brings none of its own.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;

namespace NeonVolley.Engine.Tests.Effects;

public class ParticleRendererTests : EngineTest
{
    /// <summary>
    /// Looks along +Z from z = -10 with a 60 degree field of view, so a particle at z = 0 is 10
    /// units away.
    /// </summary>
    static readonly EffectView Front = EffectView.Looking(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 60f);

    /// <summary>World-space particles of size <paramref name="size"/> emitted one by one at the given points.</summary>
    static ParticleSystem SystemWithParticlesAt(float size, Color color, params Vector3[] at)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Stopped before it is configured, so that no particle is born with the default settings.
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 10f;
        ps.Main.StartSize = size;
        ps.Main.StartColor = color;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Point;
        // Emit creates the particle at the emitter's current place; in world space the earlier
        // ones stay put when the emitter moves on, which gives one particle per point.
        foreach (var p in at) { ps.Transform.Position = p; ps.Emit(1); }
        return ps;
    }

    /// <summary>
    /// The mean of the four corners gives back the particle position, whatever the quad's
    /// orientation.
    /// </summary>
    static Vector3 QuadCentre(Mesh m, int quad)
    {
        var v = m.Vertices;
        return (v[quad * 4] + v[quad * 4 + 1] + v[quad * 4 + 2] + v[quad * 4 + 3]) / 4f;
    }

    static void AssertFacesView(Mesh m, in EffectView view)
    {
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            // The cross product of two edges gives the normal from the winding order. A negative
            // dot product with the direction from the camera to the triangle means that the normal
            // points back at the viewer.
            var n = Vector3.Cross(m.Vertices[m.Indices[i + 1]] - a, m.Vertices[m.Indices[i + 2]] - a);
            Assert.True(Vector3.Dot(n, view.DirectionTo(a)) < 0f, $"triangle {i / 3} turns its back to the camera");
        }
    }

    [Fact]
    public void BillboardsAreCameraFacingQuadsWithParticleColoursAndSpriteUvs()
    {
        var hdr = new Color(3f, 1.6f, 0.3f, 1f);
        var ps = SystemWithParticlesAt(0.5f, hdr, new Vector3(1f, 2f, 3f), new Vector3(-1f, 0f, 0f), Vector3.Zero);
        var mesh = ps.Renderer.BuildBillboards(Front);

        Assert.True(mesh.IsDynamic);
        // Three particles at four vertices and two triangles each: 3 * 4 = 12 vertices and 3 * 6 =
        // 18 indices.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        Assert.Equal(new Vector3(1f, 2f, 3f), QuadCentre(mesh, 0));
        Assert.Equal(new Vector3(-1f, 0f, 0f), QuadCentre(mesh, 1));
        // Straight-on view: the quad spans the camera's right and up axes by the particle size.
        Assert.Equal(new Vector3(0.75f, 1.75f, 3f), mesh.Vertices[0]);
        Assert.Equal(new Vector3(1.25f, 2.25f, 3f), mesh.Vertices[2]);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, mesh.UVs[..4]);
        Assert.All(mesh.Colors[..12], c => Assert.Equal(hdr, c));
        AssertFacesView(mesh, Front);

        var fromAbove = EffectView.Looking(new Vector3(0f, 10f, 0f), -Vector3.UnitY);
        // The same particles are rebuilt for another view without running a frame, so the
        // orientation must come from the view argument alone.
        mesh = ps.Renderer.BuildBillboards(fromAbove);
        AssertFacesView(mesh, fromAbove);
        for (int v = 0; v < 4; v++) Assert.Equal(2f, mesh.Vertices[v].Y, 4); // lies flat, seen from above
        int version = mesh.Version;
        ps.Renderer.BuildBillboards(Front);
        Assert.True(mesh.Version > version, "a rebuilt mesh is marked changed for the backend");
    }

    public static TheoryData<float, float, float, float, float> Clamps => new()
    {
        // size, distance, min share, max share, expected world size. View height at distance d (60°): 1.1547 d.
        { 1f, 10f, 0f, 0.5f, 1f },
        { 10f, 10f, 0f, 0.5f, 5.7735f },
        { 0.01f, 10f, 0.01f, 0.5f, 0.11547f },
        { 6f, 10f, 0f, 5f, 6f },
        { 0.04f, 0.5f, 0f, 0.02f, 0.011547f },
    };

    [Theory, MemberData(nameof(Clamps))]
    public void ParticleSizeIsClampedToAShareOfTheViewHeight(float size, float distance, float min, float max, float expected)
    {
        // The camera sits at z = -10, so z = distance - 10 puts the particle exactly that far in
        // front of it.
        var ps = SystemWithParticlesAt(size, Color.White, new Vector3(0f, 0f, distance - 10f));
        ps.Renderer.MinParticleSize = min;
        ps.Renderer.MaxParticleSize = max;
        var mesh = ps.Renderer.BuildBillboards(Front);
        // Vertices 0 and 2 are opposite corners, so their X difference is the quad's width. The
        // tolerance scales with the expected size because the cases range from 0.01 to 6.
        Assert.Equal(expected, mesh.Vertices[2].X - mesh.Vertices[0].X, tolerance: expected * 1e-3);
    }

    [Fact]
    public void RenderedFrameHoldsThisFramesParticlesWhateverTheOrderOfSystems()
    {
        // The render system exists before the effects system is created, so it is asked first at the render stage.
        var backend = new NullRenderBackend();
        Runtime.AddSystem(new RenderSystem(backend));
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);

        var material = new Material(BuiltinShaders.ParticlesUnlit, "Sparks");
        material.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        var ps = new GameObject("burst").AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 25));
        ps.Renderer.SharedMaterial = material;
        ps.Play();

        // A single frame has to both fire the burst at time zero and draw it; a mesh built before
        // the simulation step would still be empty.
        Frames(1);
        var item = Assert.Single(backend.LastFrame!.Items.ToArray(), i => i.Source == ps.Renderer);
        Assert.Same(ps.Renderer.BillboardMesh, item.Mesh);
        // 25 particles with four vertices each, all in one draw item.
        Assert.Equal(100, item.Mesh.VertexCount);
        Assert.Same(material, item.Material);
        Assert.Same(EffectResources.SoftDot, item.MainTexture);
        Assert.Equal(Matrix4x4.Identity, item.World);

        ps.Clear();
        Frames(1);
        // With no particles left the system submits no item at all, not an empty mesh. The burst
        // has already fired, so the extra frame does not bring it back.
        Assert.Equal(0, backend.CountDrawsOf(ps.Renderer));
    }

    [Fact]
    public void MeshModeDrawsTheMeshOncePerParticleScaledAndTinted()
    {
        var backend = new NullRenderBackend();
        Runtime.AddSystem(new RenderSystem(backend));
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);

        var hot = new Color(4f, 1.6f, 0.4f, 1f);
        var ps = SystemWithParticlesAt(0.4f, hot, new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 0f));
        var r = ps.Renderer;
        r.RenderMode = ParticleSystemRenderMode.Mesh;
        r.Mesh = Primitive.CreateMesh(PrimitiveType.Sphere);
        r.MaxParticleSize = 5f;
        r.SharedMaterial = new Material(BuiltinShaders.ParticlesAdditive);

        Frames(1);
        var items = backend.LastFrame!.Items.ToArray().Where(i => i.Source == r).ToArray();
        // Mesh mode gives one item per particle, unlike billboards, which share a single item.
        Assert.Equal(2, items.Length);
        foreach (var it in items)
        {
            Assert.Same(r.Mesh, it.Mesh);
            Assert.Equal(hot, it.Tint);
            // M11 is the X scale as long as the instance is not rotated, so it shows the particle
            // size directly.
            Assert.Equal(0.4f, it.World.M11, 4);
            Assert.Null(it.MainTexture);
        }
        // Looks for the position among the items, so the test does not depend on their order.
        Assert.Contains(items, it => it.World.Translation == new Vector3(2f, 1f, 0f));
    }

    [Fact]
    public void MeshModeWithoutAMeshIsLoggedOnceAndDrawsNothing()
    {
        var backend = new NullRenderBackend();
        Runtime.AddSystem(new RenderSystem(backend));
        var lines = new List<string>();
        // Keeps warnings only, so messages at other levels cannot upset the count below.
        void Listen(LogLevel level, string message, Exception? _) { if (level == LogLevel.Warning) lines.Add(message); }
        Log.MessageLogged += Listen;
        try
        {
            var ps = SystemWithParticlesAt(1f, Color.White, Vector3.Zero);
            ps.GameObject.Name = "Fireball";
            ps.Renderer.RenderMode = ParticleSystemRenderMode.Mesh;
            ps.Renderer.SharedMaterial = new Material(BuiltinShaders.ParticlesAdditive);
            // Three frames each meet the missing mesh, yet one line is expected: the warning must
            // not repeat per frame.
            Frames(3);
            Assert.Equal(0, backend.CountDrawsOf(ps.Renderer));
            Assert.Single(lines, l => l.Contains("Fireball") && l.Contains("without a mesh"));
        }
        finally { Log.MessageLogged -= Listen; }
    }

    [Fact]
    public void SoftDotIsAWhiteDiscFadingToNothingAtTheRim()
    {
        var t = EffectResources.SoftDot;
        int c = EffectResources.SoftDotSize / 2;
        // Asking twice gives the same instance, so the texture is built once and shared.
        Assert.Same(t, EffectResources.SoftDot);
        Assert.True(t.GetPixel(c, c).A > 0.95f);
        Assert.Equal(1f, t.GetPixel(c, c).R);
        // Halfway from centre to rim, where the alpha has to be partly faded; this rules out a
        // hard-edged disc.
        Assert.True(t.GetPixel(c + c / 2, c).A is > 0.3f and < 0.8f);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        // The rim pixel is compared to one decimal only, as it may keep a trace of alpha; the
        // corner above lies outside the disc and must be exactly zero.
        Assert.Equal(0f, t.GetPixel(c, 0).A, 1);
    }
}
