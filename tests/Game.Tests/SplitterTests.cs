/*
 * Checks how an enemy that carries hidden children splits when it is killed. The constructor
 * spawns one splitter 20 units out in a KindRig, Kill deals it a deadly hit, and the tests then
 * follow the released children. They cover where the children appear, which volley they are immune
 * to, how they rise and land in real time, and how the level gathers and steers them. The rig's
 * clock moves only as the tests drive or tick it, so the times and distances can be compared with
 * worked figures.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class SplitterTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body, which needs it to spawn the splitter; xUnit makes a new
    /// instance per case, so no test sees another's dead splitter.
    /// </summary>
    readonly KindRig rig = new();
    readonly EnemySplitter splitter;

    public SplitterTests() => splitter = rig.Spawn<EnemySplitter>(SplitterTemplate.TemplatePath, new Vector3(0f, 0f, 20f));

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A hit of 99 damage, one unit above the splitter's origin. The knife tells the children which
    /// volley to ignore; null stands for a death without one.
    /// </summary>
    bool Kill(Knife? knife) => splitter.ApplyHit(splitter.Transform.Position + Vector3.UnitY, new Vector3(0f, 0f, 1f), 25f, 99, null, knife);

    [Fact]
    public void TheChildrenWaitInactiveInsideAndTheBurstReleasesThemAroundItWithoutARagdoll()
    {
        Assert.Equal(SplitterTemplate.ChildCount, splitter.children.Length);
        Assert.All(splitter.children, c => { Assert.False(c.GameObject.ActiveInHierarchy); Assert.True(c.Transform.IsChildOf(splitter.Transform)); });
        // The splitter's ragdoll is its own: none of the children's bodies.
        Assert.Equal(11, splitter.ragdollBodies.Length);
        // Copied before the kill, so that the check afterwards looks at the bodies the splitter
        // had while alive.
        var bodies = splitter.ragdollBodies.ToList();
        var p = splitter.Transform.Position;

        Assert.True(Kill(KindRig.KnifeOfVolley(7)));
        Assert.True(splitter.IsDead);
        Assert.False(splitter.GameObject.ActiveSelf);
        Assert.False(KindRig.Darkened(splitter));
        // Bodies that stay kinematic were never handed to the physics, which shows that the
        // splitter did not fall as a ragdoll.
        Assert.All(bodies, b => Assert.True(b!.IsKinematic));
        float[] angles = { 30f, 90f, 150f };
        for (int i = 0; i < angles.Length; i++)
        {
            var c = splitter.children[i];
            Assert.True(c.GameObject.ActiveInHierarchy);
            // The children must leave the splitter, because it is switched off and anything still
            // under it would be inactive too.
            Assert.Same(rig.Level.Transform, c.Transform.Parent);
            Assert.True(c.Airborne);
            Assert.Equal(7, c.SpawnVolleyId);
            // The offset is 0.3 up and 0.8 out along the child's angle. At 30 degrees that is x =
            // 0.8 cos 30 = 0.693 and z = 0.8 sin 30 = 0.4, and Atan2 of these gives 30 back.
            var d = c.Transform.Position - p;
            Assert.Equal(0.3f, d.Y, 3);
            Assert.Equal(0.8f, new Vector2(d.X, d.Z).Length(), 3);
            Assert.Equal(angles[i], MathF.Atan2(d.Z, d.X) / MathUtil.Deg2Rad, 1);
        }
    }

    [Fact]
    public void TheChildrensRoomIsMadeWithTheSplitterSoTheSplitWakesThemWithNothingMade()
    {
        // Their ragdoll is found while they wait inactive; their hooks still wait for the split.
        Assert.All(splitter.children, c => { Assert.False(c.GameObject.ActiveInHierarchy); Assert.NotEmpty(c.ragdollBodies); });
        // Another splitter's split first: the shared paths are compiled and the shared lists have their room.
        var other = rig.Spawn<EnemySplitter>(SplitterTemplate.TemplatePath, new Vector3(3f, 0f, 20f));
        other.ApplyHit(other.Transform.Position, Vector3.UnitZ, 25f, 99, null, null);
        // The counter only grows and belongs to this thread, so the difference is what waking the
        // children allocated. They are activated directly, which keeps the cost of the kill itself
        // out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in splitter.children) c.GameObject.SetActive(true);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(made, 0, 64);
    }

    /// <summary>
    /// Immunity goes by volley number and not by knife object: a different knife of volley 7 passes
    /// through as well, while volley 8 or a hit without a knife does not.
    /// </summary>
    [Fact]
    public void TheKillingVolleyPassesThroughTheChildrenAndTheNextVolleyHitsThem()
    {
        var volley = KindRig.KnifeOfVolley(7);
        Kill(volley);
        var child = splitter.children[0];
        Assert.True(child.IsInvulnerableTo(volley));
        Assert.True(child.IsInvulnerableTo(KindRig.KnifeOfVolley(7)));
        Assert.False(child.IsInvulnerableTo(KindRig.KnifeOfVolley(8)));
        Assert.False(child.IsInvulnerableTo(null));
        Assert.True(child.ApplyHit(child.Transform.Position, Vector3.UnitZ, 25f, SplitterTemplate.ChildHp, null, KindRig.KnifeOfVolley(8)));
    }

    [Fact]
    public void ChildrenOfASplitterKilledWithoutAKnifeCanBeHitByEveryKnife()
    {
        // As the level kills an enemy that fell out of the arena, or a blast does: no source knife.
        Assert.True(splitter.ApplyHit(Vector3.Zero, Vector3.UnitY, 0f, 9999, null));
        // -1 marks a release without a volley. Volley 0 is tested too, since it must not be
        // mistaken for that mark.
        Assert.Equal(-1, splitter.ReleasedVolleyId);
        Assert.All(splitter.children, c =>
        {
            Assert.Equal(-1, c.SpawnVolleyId);
            Assert.False(c.IsInvulnerableTo(KindRig.KnifeOfVolley(0)));
            Assert.False(c.IsInvulnerableTo(KindRig.KnifeOfVolley(1)));
        });
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void AChildRisesForAboutPointEighteenRealSecondsWhetherOrNotBulletTimeIsOn(float timeScale)
    {
        // Set before the kill, so that the whole flight runs in slow motion; a scale of 1 leaves
        // the clock alone.
        if (timeScale < 1f) TimeController.SetSlow(timeScale);
        Kill(null);
        var child = splitter.children[1];
        double start = Time.RealTime, peakTime = start, landTime = 0;
        float peak = child.Transform.Position.Y;
        // The limit of 3 real seconds ends the loop if the child never lands, and the assertion
        // after it then fails instead of the test hanging.
        while (child.Airborne && Time.RealTime - start < 3)
        {
            rig.Drive(child, KindRig.Player, 2f);
            if (child.Transform.Position.Y > peak) { peak = child.Transform.Position.Y; peakTime = Time.RealTime; }
            landTime = Time.RealTime;
        }
        Assert.False(child.Airborne);
        // A launch at 4 units/s against 22 peaks after 4 / 22 = 0.18 s and rises 16 / 44 = 0.36,
        // so the peak lies near 0.66. The same ranges hold at both time scales because the flight
        // is measured in real time.
        Assert.InRange(peakTime - start, 0.16, 0.2);
        // From 0.3 up at 4 units/s under 22: about 0.36 units higher, landed within 0.05 of the ground after 0.42 s.
        Assert.InRange(peak, 0.62f, 0.7f);
        Assert.InRange(landTime - start, 0.4, 0.44);
        // Landing is detected a little above the ground, so the height must then be set to exactly
        // 0.
        Assert.Equal(0f, child.Transform.Position.Y);
    }

    /// <summary>
    /// The resistance counts from landing. The child comes down at normal speed first, and slow
    /// motion starts only when it is on the ground.
    /// </summary>
    [Fact]
    public void OnTheGroundAChildShrugsOffBulletTimeForItsFirstRealSecondOnly()
    {
        Kill(null);
        var child = splitter.children[1];
        while (child.Airborne) rig.Drive(child, KindRig.Player, 2f);
        TimeController.SetSlow(0.05f);
        float z = child.Transform.Position.Z;
        // 49 steps of 0.02 s are 0.98 s, just inside the resistant second: 0.6 x 2 x 0.98 = 1.176
        // units.
        rig.Drive(child, KindRig.Player, 2f, 49);
        Assert.Equal(1.176f, z - child.Transform.Position.Z, 3); // 60 % of 2 units per real second
        // Two more steps make 1.02 s, which is past the second, so the resistance must have run
        // out.
        rig.Drive(child, KindRig.Player, 2f, 2);
        Assert.True(child.SlowResistRemaining <= 0f);
        z = child.Transform.Position.Z;
        rig.Drive(child, KindRig.Player, 2f, 50);
        // Now the full slow motion applies: 2 x 0.05 over one second is 0.1 units.
        Assert.Equal(0.1f, z - child.Transform.Position.Z, 2);
    }

    /// <summary>
    /// A fourth child is added so that the fallback angles go past a full turn: -90 + 3 x 120 =
    /// 270, the same direction as the first.
    /// </summary>
    [Fact]
    public void WithoutAnglesTheChildrenGoOutAtMinusNinetyThenEveryHundredAndTwentyDegrees()
    {
        var extra = SplitterTemplate.BuildChild(splitter.Transform);
        splitter.children = splitter.children.Append(extra).ToArray();
        splitter.childSpawnAngles = Array.Empty<float>();
        var p = splitter.Transform.Position;
        Kill(null);
        float[] expected = { -90f, 30f, 150f, 270f };
        for (int i = 0; i < expected.Length; i++)
        {
            var d = splitter.children[i].Transform.Position - p;
            float a = MathF.Atan2(d.Z, d.X) / MathUtil.Deg2Rad;
            // Atan2 stays within -180 to 180, so the child at 270 reads as -90. The remainder of
            // -360 by 360 is 0, which makes the two compare as equal.
            Assert.Equal(0f, MathF.IEEERemainder(a - expected[i], 360f), 1);
        }
    }

    [Fact]
    public void TheLevelGathersTheChildrenInactiveAndDrivesThemOnceReleased()
    {
        // The level collects its enemies here, while the children are still inactive, so they must
        // already be counted: one splitter and its children.
        rig.Level.ManualStart(null);
        Assert.Equal(1 + SplitterTemplate.ChildCount, rig.Level.Enemies.Count);
        Assert.All(splitter.children, c => Assert.Contains(c, rig.Level.Enemies));
        // Local positions stay the same while the splitter walks, which tells a carried child from
        // one that is steered itself.
        var before = splitter.children.Select(c => c.Transform.LocalPosition).ToArray();
        rig.Level.SteerEnemies(KindRig.Player, 0.02f);
        Assert.True(splitter.Transform.Position.Z < 20f);
        Assert.Equal(before, splitter.children.Select(c => c.Transform.LocalPosition).ToArray()); // carried, not driven

        Kill(null);
        var released = splitter.children.Select(c => c.Transform.Position).ToArray();
        // 60 steps of 0.02 s are 1.2 s. The flight takes about 0.42 s of that and leaves enough
        // time on the ground to come more than half a unit closer.
        for (int i = 0; i < 60; i++) { rig.Runtime.Tick(0.02f); rig.Level.SteerEnemies(KindRig.Player, 0.02f); }
        for (int i = 0; i < released.Length; i++)
        {
            Assert.False(splitter.children[i].Airborne);
            Assert.True(splitter.children[i].Transform.Position.Z < released[i].Z - 0.5f);
        }
        foreach (var c in splitter.children) c.ApplyHit(c.Transform.Position, Vector3.UnitZ, 0f, 99, null);
        // The level's list still holds the splitter as well as the children, so it counts as
        // beaten only when every one of them is dead.
        Assert.All(rig.Level.Enemies, e => Assert.True(e.IsDead));
    }
}
