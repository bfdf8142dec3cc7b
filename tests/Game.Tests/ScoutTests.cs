/*
 * Checks the scout enemy: its lanes, its sideways warps, its pace in bullet time, and what its
 * first hit and its death change. A KindRig supplies the level, the camera and the player's
 * position, and a scout is spawned through the Scout helper. Tests either call the scout's methods
 * directly or let rig.Drive run frames at a given speed, 50 of them to a real second, then read
 * the scout's state. TimeController and the level's kill-cam flag are set between drives to change
 * the conditions.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class ScoutTests : IDisposable
{
    readonly KindRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The configure callback runs after the spawn and before the test drives a frame, so it
    /// overrides fields the template has already filled in.
    /// </summary>
    EnemyScout Scout(float z = 20f, Action<EnemyScout>? configure = null)
    {
        var s = rig.Spawn<EnemyScout>(ScoutTemplate.TemplatePath, new Vector3(0f, 0f, z));
        configure?.Invoke(s);
        return s;
    }

    [Fact]
    public void ThreeLanesLieAtMinusTwoNoughtAndTwoAndTheScoutStartsInTheMiddle()
    {
        var s = Scout();
        Assert.Equal(new[] { -2f, 0f, 2f }, new[] { s.LaneIndexToOffset(0), s.LaneIndexToOffset(1), s.LaneIndexToOffset(2) });
        // An index past the last lane is held to the last one, so 5 gives the same offset as 2.
        Assert.Equal(2f, s.LaneIndexToOffset(5));
        Assert.Equal(1, s.CurrentLaneIndex);
        Assert.Equal(0f, s.CurrentLaneOffset);
        Assert.InRange(s.NextLaneChangeTime - Time.RealTime, 0, s.laneChangeInterval);
        Assert.NotNull(s.trail);
        Assert.Equal(EnemyScout.TrailObjectName, s.trail!.GameObject.Name);
        Assert.Equal(s.trailColorActive, s.trail.StartColor);
        // Looking down -z toward the player, the lateral axis is world -x.
        Assert.Equal(-Vector3.UnitX, s.GetLateralRight(KindRig.Player));
        // Aimed at its own position the scout has no direction to work from, and the answer falls
        // back to world +x.
        Assert.Equal(Vector3.UnitX, s.GetLateralRight(s.Transform.Position));
    }

    [Fact]
    public void WarpsNeverLandInTheirOwnLaneNorOutsideTheCentralViewAndSkipLanesTheCameraCannotSee()
    {
        var s = Scout(24f);
        var cam = rig.Camera;
        for (int i = 0; i < 200; i++)
        {
            int before = s.CurrentLaneIndex;
            s.WarpToNewLane(KindRig.Player);
            Assert.NotEqual(before, s.CurrentLaneIndex);
            // It lands on the lane it chose, measured across the lanes from the player's line.
            var rel = s.Transform.Position - KindRig.Player;
            // The height is dropped and the rest projected on the lane axis, so the result
            // compares directly with the lane offset, to three decimals.
            Assert.Equal(s.CurrentLaneOffset, Vector3.Dot(new Vector3(rel.X, 0f, rel.Z), s.LaneRight(KindRig.Player)), 3);
            var v = cam.WorldToViewportPoint(s.Transform.Position);
            Assert.InRange(v.X, 0.1f, 0.9f);
            Assert.InRange(v.Y, 0.05f, 0.95f);
        }
        // One warp per call: with the default lanes at this distance no attempt was refused.
        Assert.Equal(200, s.WarpCount);

        // Wide lanes close to the camera: both other lanes fall outside the central 80 %, so it stays where it is.
        var near = Scout(6f, x => { x.laneMaxOffset = 7f; x.laneOffsetJitter = 0f; x.clampToView = false; });
        var p = near.Transform.Position;
        for (int i = 0; i < 20; i++) near.WarpToNewLane(KindRig.Player);
        Assert.Equal(0, near.WarpCount);
        Assert.Equal(p, near.Transform.Position);
        Assert.Equal(1, near.CurrentLaneIndex);
    }

    /// <summary>
    /// The rows sit 0.01 to either side of the limits: 0.09 fails and 0.11 passes around 0.1, while
    /// 0.91, 0.04 and 0.96 fall just outside 0.9, 0.05 and 0.95.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, true)]
    [InlineData(0.11f, 0.5f, 10f, true)]
    [InlineData(0.09f, 0.5f, 10f, false)]
    [InlineData(0.91f, 0.5f, 10f, false)]
    [InlineData(0.5f, 0.04f, 10f, false)]
    [InlineData(0.5f, 0.96f, 10f, false)]
    [InlineData(0.5f, 0.5f, -10f, false)]
    public void ACandidateMustLieInsideTheCentralEightyByNinetyPercentAndInFront(float x, float y, float depth, bool accepted)
    {
        var cam = rig.Camera;
        // Only the sign of the depth counts in the second case: the point is put 10 units behind
        // the camera, and x and y are not used.
        var point = depth > 0 ? cam.ViewportToWorldPoint(new Vector3(x, y, depth)) : cam.Transform.Position - cam.Transform.Forward * 10f;
        Assert.Equal(accepted, EnemyScout.IsCandidateVisibleAndInFront(point, cam));
        // Without a camera there is no view to test against, so even the rejected points are
        // accepted.
        Assert.True(EnemyScout.IsCandidateVisibleAndInFront(point, null));
    }

    [Fact]
    public void NoWarpWithinFourUnitsOfThePlayerNorWhileTheKillCamFilms()
    {
        // Starts 0.1 inside the four-unit limit, and the drive speed of 0 keeps it there for the 3
        // seconds.
        var s = Scout(KindRig.Player.Z + 3.9f);
        rig.Drive(s, KindRig.Player, 0f, 150);
        Assert.Equal(0, s.WarpCount);
        // The blocked scout still moves its next change time on, so it does not hold an overdue
        // warp.
        Assert.True(s.NextLaneChangeTime > Time.RealTime);

        var far = Scout(20f);
        rig.Level.KillCamActive = true;
        rig.Drive(far, KindRig.Player, 0f, 150);
        Assert.Equal(0, far.WarpCount);
        rig.Level.KillCamActive = false;
        rig.Drive(far, KindRig.Player, 0f, 150);
        // Intervals from 0.56 to 0.84 s give roughly 3 to 5 warps in 3 s; the range leaves some
        // room at both ends.
        Assert.InRange(far.WarpCount, 2, 7); // every 0.7 s ± 20 % over 3 s
    }

    [Fact]
    public void InBulletTimeItRunsAtSeventyPercentOfRealPaceAndGlitchesUntilItsFirstHit()
    {
        // A single lane leaves nowhere to warp, so the change in z is the walk alone.
        var s = Scout(20f, x => x.laneCount = 1);
        TimeController.SetSlow(0.05f);
        float z = s.Transform.Position.Z;
        rig.Drive(s, KindRig.Player, 2f, 50); // one real second
        // Speed 2 × 0.7 × one real second is 1.4, although the time scale is 0.05.
        Assert.Equal(1.4f, z - s.Transform.Position.Z, 2);
        Assert.True(s.GlitchOn);
        var block = new MaterialPropertyBlock();
        var body = s.GetComponentsInChildren<MeshRenderer>(true).First();
        body.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat(EnemyScout.GlitchEnabledProperty));
        Assert.Equal(s.glitchNoiseIntensity, block.GetFloat(EnemyScout.NoiseIntensityProperty));

        TimeController.SetNormal();
        // ApplyHit returns false here because the scout survives the hit; the killing hit in
        // ItsDeathStopsTheTrail returns true.
        Assert.False(s.ApplyHit(s.Transform.Position, Vector3.UnitZ, 25f, 4, null));
        Assert.True(s.SlowResistanceLost && s.WarpDisabledAfterHit);
        Assert.Equal(s.trailColorLost, s.trail!.StartColor);
        rig.Drive(s, KindRig.Player, 0f, 30); // the push-back plays out
        TimeController.SetSlow(0.05f);
        z = s.Transform.Position.Z;
        rig.Drive(s, KindRig.Player, 2f, 50);
        Assert.Equal(0.1f, z - s.Transform.Position.Z, 2); // scaled pace: 2 × 0.05 per real second
        Assert.False(s.GlitchOn);
        body.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat(EnemyScout.GlitchEnabledProperty));
    }

    [Fact]
    public void AfterItsFirstHitItKeepsItsSidewaysOffsetAndStopsWarping()
    {
        var s = Scout(24f);
        while (s.WarpCount == 0) rig.Drive(s, KindRig.Player, 2f);
        rig.Drive(s, KindRig.Player, 2f, 10);
        s.ApplyHit(s.Transform.Position, new Vector3(0f, 0f, 1f), 25f, 4, null);
        rig.Drive(s, KindRig.Player, 2f);
        float offset = s.Transform.Position.X - KindRig.Player.X;
        // Without a clear offset here, the comparison at the end would also hold for a scout that
        // had slid back to the centre.
        Assert.True(MathF.Abs(offset) > 0.5f, "it warped off the centre lane");
        int warps = s.WarpCount;
        float z = s.Transform.Position.Z;
        rig.Drive(s, KindRig.Player, 3f, 200);
        Assert.Equal(warps, s.WarpCount);
        // 200 frames at speed 3 cover up to 12 units in 4 seconds; 8 leaves room for the rest of
        // the push-back.
        Assert.True(s.Transform.Position.Z < z - 8f);
        Assert.Equal(offset, s.Transform.Position.X - KindRig.Player.X, 1);
    }

    [Fact]
    public void ItsDeathStopsTheTrail()
    {
        var s = Scout();
        Assert.True(s.ApplyHit(s.Transform.Position, Vector3.UnitZ, 25f, s.maxHp, null));
        Assert.False(s.trail!.Emitting);
        Assert.False(s.GlitchOn);
        Assert.True(KindRig.Darkened(s));
    }
}
