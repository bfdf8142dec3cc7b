/*
 * Repeats the bomber's fuse, blast, knockback and speed checks with the player 2.5 units to the
 * side, where a formula that ignored x would give other results. Around and Face place the bomber
 * on a bearing and turn it to the player. The tests then call its methods directly, on rigs built
 * with drive off, and read the fuse, the level's defeat flag or the last speed.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>
/// The bomber's distances measured on the floor from wherever the player stands, not only down the centre line, and
/// its slower run in bullet time.
/// </summary>
public class BomberReachTests
{
    const string Bomber = BomberTemplate.TemplatePath;
    static readonly Vector3 OffCentre = KindsRig.PlayerAt + new Vector3(2.5f, 0f, 0f);

    /// <summary>Bearings from the player, degrees from straight ahead (+z) toward +x.</summary>
    public static TheoryData<float> Angles => new() { 0f, 35f, 90f, 140f, -60f };

    /// <summary>
    /// Sine goes to x and cosine to z, so 0° lies along +z; 90° at 3.6 units gives an offset of
    /// (3.6, 0, 0).
    /// </summary>
    static Vector3 Around(Vector3 centre, float degrees, float distance)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance;
    }

    /// <summary>
    /// Height is dropped so the bomber stays upright. The two points must differ on the floor,
    /// since a zero vector cannot be normalized.
    /// </summary>
    static void Face(Enemy e, Vector3 at, Vector3 toward)
    {
        e.Transform.Position = at;
        e.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(toward.X - at.X, 0f, toward.Z - at.Z)), Vector3.UnitY);
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void TheFuseLightsWithinItsDistanceOfAPlayerOffTheCentreLine(float degrees)
    {
        using var rig = new KindsRig(Bomber, 20f, drive: false);
        var b = (EnemyBomber)rig.Enemy;
        // The far case must come first, because both use the same bomber and a lit fuse would
        // spoil the unlit check.
        foreach (var (distance, lit) in new[] { (3.6f, false), (3.4f, true) })
        {
            Face(b, Around(OffCentre, degrees, distance), OffCentre);
            // Speed 0 keeps the bomber at the distance just set.
            b.ManualFixedUpdate(OffCentre, 0f, 0.02f);
            Assert.True(lit == b.FuseActive, $"{distance} units out at {degrees}°: fuse {(b.FuseActive ? "lit" : "not lit")}");
        }
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void TheBlastBeatsAPlayerOffTheCentreLineOnlyWithinTheLethalRadius(float degrees)
    {
        foreach (var (distance, lethal) in new[] { (5.4f, false), (4.6f, true) })
        {
            // Each distance needs a fresh rig, since the detonation kills the bomber.
            using var rig = new KindsRig(Bomber, 20f, drive: false);
            var b = (EnemyBomber)rig.Enemy;
            rig.Player.Transform.Position = OffCentre;
            Face(b, Around(OffCentre, degrees, distance), OffCentre);
            rig.Step(); // the pose settles the bomb over the feet
            var blast = b.BlastPoint();
            // The bomb sits off the feet by the pose, hence the 0.3 slack. Even so 5.4 stays above
            // 5.1 and 4.6 below 4.9, so the two cases cannot overlap.
            Assert.InRange(new Vector2(blast.X - OffCentre.X, blast.Z - OffCentre.Z).Length(), distance - 0.3f, distance + 0.3f);
            b.DetonateNow();
            Assert.True(b.IsDead);
            Assert.False(b.BombFuse!.ActiveInHierarchy || b.BombSparks!.GameObject.ActiveInHierarchy, "the fuse goes with the bomb");
            Assert.True(lethal == rig.Level.DeathSequenceStarted, $"{distance} units out at {degrees}°: defeat {rig.Level.DeathSequenceStarted}");
        }
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 8f)]
    [InlineData(0f, 6f, 0f, 8f)]
    [InlineData(1f, 7f, 0f, 8f)]
    [InlineData(-2f, 3f, 1f, 8f)]
    [InlineData(0f, 8f, 0f, 8f)]
    public void TheThrowOfAKilledBodyDependsOnWhereThingsStandNotOnWhereTheCentreLineIs(float ex, float ez, float bx, float bz)
    {
        var enemy = new Vector3(ex, 0f, ez);
        var blast = new Vector3(bx, 1.7f, bz);
        var centred = EnemyBomber.ComputeKnockbackDir(enemy, blast, Vector3.Zero);
        // Shifting enemy, blast and player by the same offset must leave the direction unchanged.
        var moved = EnemyBomber.ComputeKnockbackDir(enemy + OffCentre, blast + OffCentre, OffCentre);
        Assert.True(Vector3.Distance(centred, moved) < 1e-4f, $"{moved} beside the centre line, {centred} on it");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.6f, 1f)]
    [InlineData(0.5f, 1f)]   // the mitigation starts below its threshold
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.15f, 0.5f)]
    public void BulletTimeHalvesTheRunOnTopOfTheSlowMotion(float timeScale, float factor)
    {
        using var rig = new KindsRig(Bomber, 20f, drive: false);
        var b = (EnemyBomber)rig.Enemy;
        // The time scale is static, so the finally block restores it for later tests.
        Time.TimeScale = timeScale;
        try
        {
            b.ManualFixedUpdate(KindsRig.PlayerAt, 4f, 0.02f);
            Assert.Equal(4f * factor * b.speedMultiplier, b.LastSpeed, 4);
        }
        finally { Time.TimeScale = 1f; }
    }
}
