/*
 * Checks simple enemies built from their template, and how a level steers and counts them, mostly
 * by calling their methods directly. EnemyRig sets up the engine, a level and its enemies, and
 * Tick moves the clock for everything timed, such as punches and hit reactions. ManualFixedUpdate
 * moves an enemy toward a target and also records its speed. TryStartPunch refuses an enemy whose
 * speed is 0, so the punch tests make a moving call first.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class EnemyTests
{
    const float Frame = 1f / 60f;

    /// <summary>A headless engine with a level holding simple enemies from the template, facing -z at z = 20.</summary>
    sealed class EnemyRig : IDisposable
    {
        public readonly EngineRuntime Runtime = new();
        public readonly Level Level;
        public readonly List<Enemy> Enemies = new();

        public EnemyRig(int count = 1, Action<Enemy>? configure = null, bool startLevel = true)
        {
            EngineSystems.AddHeadless(Runtime);
            // The static resets come before the level and its enemies are created, so that these
            // do not meet leftovers of an earlier test.
            StaticResets.RunAll();
            Level = new GameObject("Level").AddComponent<Level>();
            for (int i = 0; i < count; i++)
            {
                // The enemies stand side by side, 2 units apart, and the half turn makes them face
                // the origin, where the tests put the player.
                var go = Templates.Instantiate(SimpleEnemyTemplate.TemplatePath, Level.Transform, new Vector3(i * 2f, 0f, 20f), MathUtil.Euler(0, 180, 0))!;
                var e = go.GetComponent<Enemy>()!;
                Enemies.Add(e);
            }
            // Settings are applied to the finished enemies but before the level starts, so its
            // start already sees them.
            foreach (var e in Enemies) configure?.Invoke(e);
            if (startLevel) Level.ManualStart(null);
        }

        public Enemy Enemy => Enemies[0];

        public void Tick(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
        }

        public void Dispose()
        {
            // The time scale and the fixed step are static, so a slow motion set by one test would
            // otherwise carry over into the next.
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = Time.DefaultFixedDeltaTime;
            Runtime.Dispose();
        }
    }

    [Fact]
    public void TheTemplateBuildsAKinematicRagdollWithRunAndHitControllers()
    {
        using var rig = new EnemyRig();
        var e = rig.Enemy;
        Assert.Equal(11, e.ragdollBodies.Length);
        Assert.All(e.ragdollBodies, b => Assert.True(b!.IsKinematic && !b.UseGravity));
        Assert.Equal(10, e.Hp);
        Assert.Same(HumanoidClips.RunController, e.RunController);
        Assert.True(e.animator!.KeepStateOnDisable);
        Assert.True(e.hitController!.HasState(HumanoidStates.Hit));
        Assert.Same(EnemyMaterials.Death, e.deathMaterial);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(25, true)]
    [InlineData(9, false)]
    public void AHitKillsOnlyWhenItsDamageReachesTheHitPoints(int damage, bool kills)
    {
        using var rig = new EnemyRig();
        var e = rig.Enemy;
        bool result = e.ApplyHit(e.Transform.Position + Vector3.UnitY, new Vector3(0f, 0f, 1f), 25f, damage, null);
        Assert.Equal(kills, result);
        Assert.Equal(kills, e.IsDead);
        // Hit points are not cut off at zero: 25 damage on 10 leaves -15.
        Assert.Equal(10 - damage, e.Hp);
        Assert.Equal(kills, !e.animator!.Enabled);
        // A lethal hit hands the body from the animator to physics: the animator goes off and the
        // bodies stop being kinematic. A survivor keeps both as they were.
        Assert.All(e.ragdollBodies, b => Assert.Equal(!kills, b!.IsKinematic));
        var materials = e.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial).Distinct().ToList();
        // This holds in both directions: after a kill the death material must be the only one left
        // on the mesh renderers, inactive ones included, and a survivor must not look like that.
        Assert.Equal(kills, materials.Count == 1 && materials[0] == EnemyMaterials.Death);
        if (!kills) return;
        // Dead for good: a later hit changes nothing.
        Assert.False(e.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 5, null));
        Assert.Equal(10 - damage, e.Hp);
    }

    [Fact]
    public void ANonLethalHitPushesBackAlongItsHorizontalDirectionAndCancelsThePunch()
    {
        using var rig = new EnemyRig(configure: e => e.clampToView = false);
        var e = rig.Enemy;
        var start = e.Transform.Position;
        // A time step of 0 records the speed of 2 without moving the enemy, so the punch can start
        // and the start position stays valid.
        e.ManualFixedUpdate(start + new Vector3(0, 0, -100), 2f, 0f);
        e.TryStartPunch(5f);
        Assert.True(e.IsPunching);

        // The direction is (0.6, -0.8, 0). Its vertical part is dropped and the rest brought back
        // to full length, so the push covers 2.7 units along x and not 0.6 of that. Damage 9
        // leaves 1 of 10 hit points.
        Assert.False(e.ApplyHit(start, Vector3.Normalize(new Vector3(3f, -4f, 0f)), 25f, 9, null));
        Assert.Equal(1, e.Hp);
        Assert.False(e.IsPunching || e.PunchImpactReached);
        Assert.Equal(HumanoidClips.HitController, e.animator!.Controller);
        // Five steps outlast the push-back. Three steps of 0.1 s give 2.7 units, and if rounding
        // leaves a sliver of time a fourth adds 0.9, which the upper bound below allows for.
        for (int i = 0; i < 5; i++) e.ManualFixedUpdate(start, 0f, 0.1f); // speed 0: only the push-back moves it
        // 0.3 s at 9 units/s, in whole steps.
        Assert.InRange(e.Transform.Position.X - start.X, 2.7f - 1e-3f, 2.7f + 0.9f + 1e-3f);
        Assert.Equal(start.Z, e.Transform.Position.Z, 3);

        // The hit controller gives way to the run controller after 0.55 s of game time.
        rig.Tick(30);
        Assert.Equal(HumanoidClips.HitController, e.animator.Controller);
        rig.Tick(5);
        Assert.Same(e.RunController, e.animator.Controller);

        // The punch can start again once it runs at speed.
        e.TryStartPunch(5f);
        Assert.False(e.IsPunching); // standing still (speed 0): out of reach
        e.ManualFixedUpdate(start + new Vector3(0, 0, -100), 2f, 0f);
        e.TryStartPunch(5f);
        Assert.True(e.IsPunching);
    }

    [Fact]
    public void AHitStraightDownPushesNothingAndThrowsTheRagdollAlongTheFacing()
    {
        using var rig = new EnemyRig(configure: e => e.clampToView = false);
        var e = rig.Enemy;
        var start = e.Transform.Position;
        // Damage 2 leaves the enemy alive with 8 hit points for the push-back check; the 20
        // further down kills it. A vertical direction has no horizontal part to push along.
        e.ApplyHit(start, -Vector3.UnitY, 10f, 2, null);
        Assert.Equal(0f, e.KnockbackRemaining);
        e.ManualFixedUpdate(start, 0f, 0.1f);
        Assert.Equal(start, e.Transform.Position);

        e.ApplyHit(start, -Vector3.UnitY, 10f, 20, null);
        var hips = e.ragdollBodies[0]!;
        var v = hips.Velocity;
        // Facing is -z (rotated 180°): the body flies toward the camera and up.
        Assert.True(v.Z < -0.1f, $"velocity {v}");
        Assert.True(v.Y > 0f, $"velocity {v}");
        Assert.Equal(0f, v.X, 2);
    }

    [Fact]
    public void AStepNeverOvershootsTheTarget()
    {
        using var rig = new EnemyRig(configure: e => e.clampToView = false);
        var e = rig.Enemy;
        var target = e.Transform.Position + new Vector3(0.3f, 5f, -0.4f); // 0.5 units away horizontally
        // 20 units/s for 0.1 s would cover 2 units, four times the distance, so the step has to
        // stop at the target. The target's height of 5 is ignored.
        e.ManualFixedUpdate(target, 20f, 0.1f);
        Assert.Equal(target.X, e.Transform.Position.X, 4);
        Assert.Equal(target.Z, e.Transform.Position.Z, 4);
        Assert.Equal(0f, e.Transform.Position.Y, 4);
        // The recorded speed is the one asked for, not the 5 units/s really covered.
        Assert.Equal(20f, e.LastSpeed);
    }

    [Fact]
    public void ThePunchStartsAt5Point5UnitsAndLands1Point5RealSecondsLaterEvenInSlowMotion()
    {
        using var rig = new EnemyRig(configure: e => e.clampToView = false);
        var e = rig.Enemy;
        // Gives the enemy a speed first; without one the punch would be refused at either
        // distance.
        e.ManualFixedUpdate(e.Transform.Position + new Vector3(0, 0, -50), 2f, 0.02f);
        e.TryStartPunch(5.51f);
        Assert.False(e.IsPunching);
        e.TryStartPunch(5.5f);
        Assert.True(e.IsPunching);
        Assert.Equal(HumanoidStates.Punch, e.animator!.CurrentStateName);

        Time.TimeScale = 0.05f;
        rig.Tick(89); // 1.483 s
        Assert.True(e.IsPunching);
        Assert.False(e.PunchImpactReached);
        // 91 frames are 1.517 real seconds, just past the impact, while only about 0.076 s of game
        // time have gone by at this time scale. Reaching the impact also ends the punching state.
        rig.Tick(2);
        Assert.True(e.PunchImpactReached);
        Assert.False(e.IsPunching);
    }

    [Fact]
    public void AnEnemyWithoutAnAnimatorNeverPunchesButStillDies()
    {
        using var rig = new EnemyRig();
        var e = rig.Enemy;
        e.animator = null;
        e.TryStartPunch(0f);
        Assert.False(e.IsPunching);
        // Dying must not depend on the animator, which is null here.
        Assert.True(e.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 99, null));
    }

    [Fact]
    public void TheViewClampPullsAnEnemyBackInsideTheCameraWidth()
    {
        // The level is not started, so that its camera can be set by hand before the enemy is
        // created.
        using var rig = new EnemyRig(startLevel: false);
        var cam = new GameObject("Cam", rig.Level.Transform).AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Aspect = 0.5f;
        rig.Level.levelCamera = cam;
        var go = Templates.Instantiate(SimpleEnemyTemplate.TemplatePath, rig.Level.Transform, new Vector3(9f, 0f, 20f))!;
        var e = go.GetComponent<Enemy>()!;
        Assert.Same(cam, e.ViewCamera);
        // At speed 0 the enemy does not walk toward the target, so its shift from x = 9 comes from
        // the clamp alone.
        e.ManualFixedUpdate(new Vector3(0f, 0f, 0f), 0f, 0.02f);
        // depth 20: half width 20 × tan 30° × 0.5 − 0.6 ≈ 5.17
        Assert.Equal(20f * MathF.Tan(MathF.PI / 6f) * 0.5f - 0.6f, e.Transform.Position.X, 1);
        Assert.Equal(0f, e.Transform.Position.Y);
    }

    [Fact]
    public void AColouredTintTouchesTheEnemyButNotAStuckKnife()
    {
        using var rig = new EnemyRig(startLevel: false);
        var white = Templates.Instantiate(SimpleEnemyTemplate.TemplatePath, rig.Level.Transform)!;
        var block = new MaterialPropertyBlock();
        foreach (var r in white.GetComponentsInChildren<Renderer>(true))
        {
            // The block is filled from each renderer in turn; an enemy without a tint must leave
            // it empty.
            r.GetPropertyBlock(block);
            Assert.True(block.IsEmpty);
        }

        // Building under an inactive holder lets the knife and the tint be put in place before the
        // enemy becomes active.
        var holder = new GameObject("Holder", active: false);
        var staged = SimpleEnemyTemplate.Build(holder.Transform);
        var knife = new GameObject("Knife", staged.Transform);
        knife.AddComponent<Knife>();
        var knifeRenderer = knife.AddComponent<MeshRenderer>();
        staged.GetComponent<Enemy>()!.tintOverride = new Color(1f, 0f, 0f, 1f);
        holder.SetActive(true);
        foreach (var r in staged.GetComponentsInChildren<Renderer>(true))
        {
            r.GetPropertyBlock(block);
            // The knife's renderer is a child of the enemy like the others, so the tint has to
            // leave it out explicitly.
            if (r == knifeRenderer) Assert.True(block.IsEmpty);
            else Assert.Equal(new Color(1f, 0f, 0f, 1f), block.GetColor("_BaseColor"));
        }
    }

    [Fact]
    public void TheLevelSteersEnemiesAndIsDefeatedByATouchOrAPunchImpactButNotByAnApproachingPunch()
    {
        using var rig = new EnemyRig(count: 2, configure: e => e.clampToView = false);
        var level = rig.Level;
        Assert.Equal(2, level.Enemies.Count);
        var player = Vector3.Zero;
        var far = rig.Enemies[1];
        far.Transform.Position = new Vector3(0f, 0f, 40f);
        // Half a second at 3.6 units/s moves both enemies 1.8 units. It also gives them the speed
        // that the punch below needs.
        level.SteerEnemies(player, 0.5f);
        // 20 units away: 2 × 1.8 = 3.6 units/s; 40 units: the same far factor.
        Assert.Equal(20f - 1.8f, rig.Enemy.Transform.Position.Z, 3);
        Assert.Equal(40f - 1.8f, far.Transform.Position.Z, 3);
        Assert.False(level.EnemyDefeatsPlayer(player));

        // A touch within the defeat distance defeats unless the enemy is mid-punch.
        rig.Enemy.Transform.Position = new Vector3(0f, 0f, 2.4f);
        Assert.True(level.EnemyDefeatsPlayer(player));
        rig.Enemy.TryStartPunch(2.4f);
        Assert.True(rig.Enemy.IsPunching);
        Assert.False(level.EnemyDefeatsPlayer(player));
        // 91 frames take the punch past its impact at 1.5 s, and from then on it counts as a
        // defeat.
        rig.Tick(91);
        Assert.True(level.EnemyDefeatsPlayer(player));

        // Dead enemies neither move nor defeat.
        rig.Enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 99, null);
        var deadAt = rig.Enemy.Transform.Position;
        level.SteerEnemies(player, 0.5f);
        Assert.Equal(deadAt, rig.Enemy.Transform.Position);
        Assert.False(level.EnemyDefeatsPlayer(player));
    }

    [Fact]
    public void AnEnemyThatFellOutOfTheArenaIsKilledAndTheLevelClearsInTheSameFrame()
    {
        using var rig = new EnemyRig(count: 2);
        rig.Enemies[0].ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 99, null);
        rig.Level.ManualUpdate(Frame);
        Assert.False(rig.Level.End);
        rig.Enemies[1].Transform.Position = new Vector3(0f, -10.5f, 20f);
        // A single update has to kill the fallen enemy and then notice that none is left. Counting
        // the living before looking for falls would delay the clear by a frame.
        rig.Level.ManualUpdate(Frame);
        Assert.True(rig.Enemies[1].IsDead);
        Assert.True(rig.Level.End && rig.Level.Cleared);
    }

    [Fact]
    public void TheDifficultyAdjusterLowersHitPointsAtCreation()
    {
        // The rig starts without enemies because hit points are fixed at creation: the adjuster
        // and its three defeats must be in place before the enemy is built.
        using var rig = new EnemyRig(count: 0);
        var adjuster = new GameObject("Driver").AddComponent<DifficultyAdjuster>();
        adjuster.OnLevelStart(3);
        for (int i = 0; i < 3; i++) adjuster.OnLevelFail();
        int expected = adjuster.GetAdjustedHp(10);
        // Makes sure the defeats lower the value at all; otherwise the last check would also pass
        // for an enemy that ignores the adjuster.
        Assert.True(expected < 10);
        var e = Templates.Instantiate(SimpleEnemyTemplate.TemplatePath, rig.Level.Transform)!.GetComponent<Enemy>()!;
        Assert.Equal(expected, e.Hp);
    }
}
