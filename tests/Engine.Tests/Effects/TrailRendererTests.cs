/*
 * Drives a TrailRenderer through whole engine frames and checks the points it keeps and the ribbon
 * mesh made from them. Most tests take one path: NewTrail makes the object, Move shifts it with a
 * frame after each step, then the point list or the result of BuildMesh is read. The two count
 * from opposite ends: GetPosition(0) is the oldest point, while the mesh starts at the head with
 * two vertices per point. A point is recorded when a frame runs, so a test that wants the starting
 * place in the trail calls Frames(1) before its first Move.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;

namespace NeonVolley.Engine.Tests.Effects;

public class TrailRendererTests : EngineTest
{
    /// <summary>
    /// Ten units in front of the origin, where most trails here run. The cap test relies on both
    /// numbers: depth is z + 10, and half of the 60 degree angle gives the view height.
    /// </summary>
    static readonly EffectView Front = EffectView.Looking(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 60f);

    /// <summary>
    /// With active false the object is inactive before the component is added, so the trail does
    /// not start on its own.
    /// </summary>
    static TrailRenderer NewTrail(float time = 1f, float minDistance = 0.01f, string name = "Knife", bool active = true)
    {
        var t = new GameObject(name, null, active).AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = minDistance;
        t.SharedMaterial = new Material(BuiltinShaders.HdrUnlit);
        return t;
    }

    /// <summary>Moves the object by a step and runs a frame, n times.</summary>
    void Move(TrailRenderer t, Vector3 step, int n)
    {
        // One frame per step gives each step the chance to leave its own point, as long as it is
        // no shorter than MinVertexDistance.
        for (int i = 0; i < n; i++) { t.Transform.Position += step; Frames(1); }
    }

    /// <summary>
    /// Vertices 2p and 2p + 1 are the two edges of the ribbon at point p, with p counted from the
    /// head, so their distance is the width there.
    /// </summary>
    static float PairWidth(Mesh m, int point) => Vector3.Distance(m.Vertices[point * 2], m.Vertices[point * 2 + 1]);

    [Fact]
    public void AVolleyOfPooledTrailsTurnsOnWithNothingMade()
    {
        // Made switched off, as a knife pool makes them: the first volley is the first time they register.
        var pooled = Enumerable.Range(0, 64).Select(i => NewTrail(name: "Knife" + i, active: false)).ToList();
        // Enabled goes off before the object goes active. The other way round the trails would
        // register here and the measured loop would have nothing left to do.
        foreach (var t in pooled) { t.Enabled = false; t.GameObject.SetActive(true); }
        Assert.Equal(0, EffectsSystem.Ensure().TrailCount);
        // A frame runs before the measurement, so work that follows the activation is not charged
        // to the enabling.
        Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in pooled) t.Enabled = true;
        // The effects system's list of trails has room for them (growing it to 64 made 1.1 KB); the rest is the
        // behaviour's own first enable.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 128);
        Assert.Equal(64, EffectsSystem.Current!.TrailCount);
    }

    [Fact]
    public void PointsExpireAfterTheirTime()
    {
        var t = NewTrail(time: 0.5f);
        // Sixty steps of 0.1 end at x = 6. Half a second is about 30 frames, so the oldest point
        // kept lies near x = 3.
        Move(t, new Vector3(0.1f, 0f, 0f), 60);
        Assert.InRange(t.PositionCount, 29, 31);
        Assert.True(t.GetPosition(0).X > 2.9f, "only the last half second is kept");
        Assert.Equal(6f, t.GetPosition(t.PositionCount - 1).X, 4);
        // 31 frames are just over half a second, so the moving points are all too old. One point
        // may stay at the resting object, and a single point makes no triangle.
        Frames(31);
        Assert.True(t.PositionCount <= 1, $"a resting object leaves no trail, {t.PositionCount} points left");
        Assert.Equal(0, t.BuildMesh(Front).IndexCount);
    }

    [Fact]
    public void ClearDropsThePointsSoALaunchDoesNotStretchFromThePlacement()
    {
        var t = NewTrail();
        t.Enabled = false; // placed in the air: no trail
        t.Transform.Position = new Vector3(0f, 1.5f, 2f);
        Frames(5);
        Move(t, new Vector3(0f, 0f, 0.05f), 3); // hovering while the finger draws
        // Clear comes before Enabled, so the first frame after the launch starts a new list with
        // one point at the object.
        t.Clear();
        t.Enabled = true; // launched
        Frames(1);
        Assert.Equal(1, t.PositionCount);
        Move(t, new Vector3(0f, 0f, 1.3f), 3);
        Assert.Equal(4, t.PositionCount);
        // The oldest point is the launch place, 2 + 3 × 0.05 = 2.15, and not the placement at z =
        // 2.
        Assert.Equal(2.15f, t.GetPosition(0).Z, 4);

        // An old trail cleared in flight starts over at the object.
        t.Transform.Position = new Vector3(100f, 0f, 0f);
        // No frame has run since the jump to x = 100, so the list goes empty at once and the next
        // frame records the new place first.
        t.Clear();
        Assert.Equal(0, t.PositionCount);
        Frames(1);
        Move(t, new Vector3(1f, 0f, 0f), 2);
        var mesh = t.BuildMesh(Front);
        // One old point left near x = 0 would pull vertices far below 99.
        for (int v = 0; v < mesh.VertexCount; v++) Assert.True(mesh.Vertices[v].X >= 99f);
    }

    [Fact]
    public void PointsAreRecordedOnlyAfterTheMinimumVertexDistance()
    {
        var t = NewTrail(time: 10f, minDistance: 0.2f);
        // Three steps make 0.153, too short; four make 0.204, past the 0.2 minimum. Points thus
        // fall on frames 1, 5, 9 and so on up to 37, which is ten.
        Move(t, new Vector3(0.051f, 0f, 0f), 40); // a point every fourth frame
        Assert.InRange(t.PositionCount, 10, 11);
        for (int i = 1; i < t.PositionCount; i++)
            Assert.True(Vector3.Distance(t.GetPosition(i - 1), t.GetPosition(i)) >= 0.2f - 1e-4f);
        // Between points the ribbon still reaches the object.
        t.Transform.Position += new Vector3(0.1f, 0f, 0f);
        var mesh = t.BuildMesh(Front);
        // No frame has run since the last shift, so the list is unchanged. The extra pair is the
        // object's present position, added by BuildMesh at the head.
        Assert.Equal((t.PositionCount + 1) * 2, mesh.VertexCount);
        Assert.Equal(t.Transform.Position.X, (mesh.Vertices[0] + mesh.Vertices[1]).X / 2f, 4);
    }

    [Fact]
    public void AScreenWidthCapThinsTheRibbonBesideTheLensAndDropsItBehindTheCamera()
    {
        // A knife flying away from a camera that rides just behind and beside it: the trail reaches back past the lens.
        var t = NewTrail(time: 10f);
        t.StartWidth = t.EndWidth = 0.2f;
        t.MaxScreenWidth = 0.005f;
        // The trail starts at z = -14, four units behind the camera, and 14 steps bring the head
        // to z = 0, ten units in front of it.
        t.Transform.Position = new Vector3(0.5f, 0f, -14f);
        Frames(1);
        Move(t, new Vector3(0f, 0f, 1f), 14);
        var mesh = t.BuildMesh(Front);
        float tan = MathF.Tan(30f * MathF.PI / 180f);
        for (int i = 0; i < mesh.VertexCount / 2; i++)
        {
            // The middle of a pair lies on the trail itself, and its z plus 10 is the depth in
            // front of the camera.
            float depth = (mesh.Vertices[i * 2] + mesh.Vertices[i * 2 + 1]).Z / 2f + 10f;
            // The view is 2 × depth × tan(30°) high, and the cap is 0.005 of that: about 0.058 at
            // depth 10. The full width of 0.2 would only fit from a depth of about 35, so the cap
            // decides along this whole trail.
            float cap = depth > 0f ? 0.005f * 2f * depth * tan : 0f;
            Assert.True(PairWidth(mesh, i) <= MathF.Min(0.2f, cap) + 1e-4f, $"point {i} at depth {depth}: width {PairWidth(mesh, i)}");
        }
        // Ten units out the head is a line of half a percent of the view; the points behind the lens have no width.
        Assert.Equal(0.005f * 2f * 10f * tan, PairWidth(mesh, 0), 4);
        // The last pair is the oldest point, at depth -4.
        Assert.Equal(0f, PairWidth(mesh, mesh.VertexCount / 2 - 1), 4);
        // Without a cap the same trail is its full width everywhere.
        t.MaxScreenWidth = float.PositiveInfinity;
        Assert.Equal(0.2f, PairWidth(t.BuildMesh(Front), mesh.VertexCount / 2 - 1), 4);
    }

    /// <summary>
    /// Both directions are run because the triangles must face the camera whichever way the trail
    /// goes across the view.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void RibbonTapersAndFadesFromHeadToTailAndFacesTheCamera(float direction)
    {
        var t = NewTrail(time: 10f);
        t.StartWidth = 0.25f;
        t.EndWidth = 0.02f;
        t.StartColor = new Color(0.3f, 1f, 1f, 1f);
        t.EndColor = new Color(0.3f, 1f, 1f, 0f);
        // This frame records the origin, so four steps give five points: ten vertices, and four
        // segments of six indices each.
        Frames(1);
        Move(t, new Vector3(direction, 0f, 0f), 4);

        var mesh = t.BuildMesh(Front);
        Assert.Equal(10, mesh.VertexCount);
        Assert.Equal(24, mesh.IndexCount);
        Assert.Equal(0.25f, PairWidth(mesh, 0), 4);
        // Point 2 is halfway along the length: (0.25 + 0.02) / 2 = 0.135. Its vertices are 4 and
        // 5, so the alpha of 0.5 is read at Colors[4].
        Assert.Equal(0.135f, PairWidth(mesh, 2), 4);
        Assert.Equal(0.02f, PairWidth(mesh, 4), 4);
        Assert.Equal(1f, mesh.Colors[0].A, 4);
        Assert.Equal(0.5f, mesh.Colors[4].A, 4);
        Assert.Equal(0f, mesh.Colors[9].A, 4);
        Assert.Equal(new Color(0.3f, 1f, 1f, 1f), mesh.Colors[1]);
        Assert.Equal(0f, mesh.UVs[0].X);
        Assert.Equal(1f, mesh.UVs[8].X);
        Assert.Equal(4f * direction, (mesh.Vertices[0] + mesh.Vertices[1]).X / 2f, 4);

        for (int i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            // The cross product follows the winding order. A negative dot product with the view
            // direction means that side looks back at the camera.
            var n = Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - a, mesh.Vertices[mesh.Indices[i + 2]] - a);
            Assert.True(Vector3.Dot(n, Front.DirectionTo(a)) < 0f, $"triangle {i / 3} turns its back to the camera");
        }
        // Seen from above, the same trail lies flat in the ground plane.
        var above = t.BuildMesh(EffectView.Looking(new Vector3(0f, 10f, 0f), -Vector3.UnitY));
        for (int v = 0; v < above.VertexCount; v++) Assert.Equal(0f, above.Vertices[v].Y, 4);
    }

    [Fact]
    public void GradientRunsAlongTheLengthFromHeadToTail()
    {
        // The finger trail: transparent at the cursor, opaque at the oldest end, HDR colour throughout.
        var t = NewTrail(time: 10f);
        // Times four puts blue at 4. The last check would fail if colours were cut to 1 on their
        // way into the mesh.
        var hdr = new Color(0.47f, 0.39f, 1f) * 4f;
        t.ColorGradient = new Gradient(new[] { new GradientColorKey(hdr, 0f), new GradientColorKey(hdr, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 1f) });
        Frames(1);
        Move(t, new Vector3(1f, 0f, 0f), 1);
        Move(t, new Vector3(3f, 0f, 0f), 1); // uneven spacing: 0, 1, 4
        var mesh = t.BuildMesh(Front);
        Assert.Equal(0f, mesh.Colors[0].A, 4);
        // The head is at x = 4 and this point at x = 1, so it sits at 3/4 of the length. Counting
        // points instead of distance would give 0.5.
        Assert.Equal(0.75f, mesh.Colors[2].A, 4); // 3 of 4 units from the head
        Assert.Equal(1f, mesh.Colors[4].A, 4);
        Assert.Equal(hdr.B, mesh.Colors[2].B, 4);
    }

    [Fact]
    public void NotEmittingAddsNothingAndLetsGoOfTheObject()
    {
        var t = NewTrail(time: 0.5f);
        Move(t, new Vector3(0.1f, 0f, 0f), 10);
        int n = t.PositionCount;
        t.Emitting = false;
        // The object goes on to x = 1.5, but the last recorded point is at x = 1. The bound of 1.1
        // below tells the two apart.
        Move(t, new Vector3(0.1f, 0f, 0f), 5);
        Assert.Equal(n, t.PositionCount);
        var mesh = t.BuildMesh(Front);
        Assert.Equal(n * 2, mesh.VertexCount);
        Assert.True(mesh.BoundsMax.X < 1.1f, "the ribbon ends at the last recorded point");
        // With the five frames above this makes 35, more than half a second. The list goes fully
        // empty, as no new point is added at the resting object.
        Frames(30);
        Assert.Equal(0, t.PositionCount);
    }

    [Fact]
    public void PointsAgeOnScaledGameTime()
    {
        var t = NewTrail(time: 0.2f);
        Move(t, new Vector3(0.1f, 0f, 0f), 6);
        int n = t.PositionCount;
        NeonVolley.Engine.Time.TimeScale = 0f; // hit stop
        // Sixty frames would be five times the trail's life at normal speed. At scale 0 no point
        // may age.
        Frames(60);
        Assert.Equal(n, t.PositionCount);
        // The scale is static, so it has to be set back before the points can age again.
        NeonVolley.Engine.Time.TimeScale = 1f;
        Frames(13);
        Assert.True(t.PositionCount <= 1);
    }

    [Fact]
    public void AutodestructRemovesAnIdleTrailOnlyWhenAskedTo()
    {
        var idle = NewTrail(time: 0.2f);
        idle.Autodestruct = true;
        var kept = NewTrail(time: 0.2f);
        var moving = NewTrail(time: 0.2f);
        moving.Autodestruct = true;
        // Thirty frames outlast the 0.2 s life. The moving trail gains a point each frame and so
        // never runs empty, while the idle one has nothing to show and goes.
        for (int i = 0; i < 30; i++) { moving.Transform.Position += new Vector3(0.1f, 0f, 0f); Frames(1); }
        Assert.True(idle.GameObject.IsDestroyed);
        Assert.False(kept.GameObject.IsDestroyed);
        Assert.False(moving.GameObject.IsDestroyed);
    }

    [Fact]
    public void EnabledTrailsAreDrawnFromTheirRibbonAndDisabledOnesAreNot()
    {
        var backend = new NullRenderBackend();
        Runtime.AddSystem(new RenderSystem(backend));
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
        var t = NewTrail();
        Move(t, new Vector3(0.5f, 0f, 0f), 4);

        var item = Assert.Single(backend.LastFrame!.Items.ToArray(), i => i.Source == t);
        Assert.Same(t.RibbonMesh, item.Mesh);
        Assert.Same(t.SharedMaterial, item.Material);
        // Four steps leave four points. The head already stands on the newest one, so no extra
        // pair is added as there is after an unrecorded shift.
        Assert.Equal(8, item.Mesh.VertexCount);
        Assert.False(item.CastShadows);

        t.StartWidth *= 0.2f; // the kill cam's narrowing shows at once
        t.EndWidth *= 0.2f;
        // The widths are read again when the frame rebuilds RibbonMesh, so the points already
        // recorded narrow too.
        Frames(1);
        Assert.Equal(0.2f, PairWidth(t.RibbonMesh, 0), 4);

        t.Enabled = false;
        Frames(1);
        Assert.Equal(0, backend.CountDrawsOf(t));
    }

    [Fact]
    public void BadSettingsAreLoggedAndReplaced()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string message, Exception? _) { if (level == LogLevel.Warning) lines.Add(message); }
        // The event is static and outlives the test, so the finally block has to take the listener
        // off again, even after a failed assert.
        Log.MessageLogged += Listen;
        try
        {
            var t = NewTrail(name: "ScoutTrail");
            var g = t.ColorGradient;
            t.Time = -1f;
            t.StartWidth = float.NaN;
            t.MinVertexDistance = -0.5f;
            t.ColorGradient = null!;
            // The time was 1 and the minimum distance 0.01 before, so a bad number is replaced by
            // a fixed value and not by the last good one. The gradient differs: null leaves the
            // one already there.
            Assert.Equal(5f, t.Time);
            Assert.Equal(1f, t.StartWidth);
            Assert.Equal(0.1f, t.MinVertexDistance);
            Assert.Same(g, t.ColorGradient);
            Assert.Equal(4, lines.Count);
            Assert.All(lines, l => Assert.Contains("ScoutTrail", l));
            // No frame has run, so the trail has no points and index 3 is out of range.
            Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPosition(3));
        }
        finally { Log.MessageLogged -= Listen; }
    }
}
