/*
 * Tests the horizon boss's duel: knives wear down its shot, the reversed shot flies back at a
 * part, and the rebound hurts the boss and exposes that part. HorizonBossRig builds the boss
 * inside a KnifeRig and offers ready-made shots, thrown knives and a frame loop. Most tests call
 * OnKnifeHit, OnReboundHit or OnDirectHit directly to get exact numbers; others let knives and
 * shots really fly. With the default definition the boss has 360 hit points, a shot 24, and a
 * rebound takes 24. Allocation tests run warm-up work first and then demand zero bytes.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>A horizon boss with two armoured parts far down +z, in the knife rig's world, and knives to throw at it.</summary>
sealed class HorizonBossRig : IDisposable
{
    public readonly KnifeRig Rig = new();
    public readonly HorizonBoss Boss;
    public readonly BossPart Left, Right;
    public readonly Level? Level;

    /// <param name="setup">runs once the engine is up, before the boss is made (a difficulty adjuster, say)</param>
    public HorizonBossRig(BossDef? def = null, bool withParts = true, bool withLevel = false, Action? setup = null)
    {
        setup?.Invoke();
        // The level has to exist before the boss, which receives it in Init at the end.
        if (withLevel) Level = new GameObject("Level").AddComponent<Level>();
        // Both template sets must be registered before anything here is instantiated from their
        // paths.
        SentinelTemplate.EnsureRegistered();
        KnifeTemplates.EnsureRegistered();
        // The boss is created inactive so that its definition, shot template and parts are in
        // place before it wakes. Init follows only after activation.
        var go = new GameObject("Boss", active: false);
        go.Transform.Position = new Vector3(0f, 0f, 40f);
        Boss = go.AddComponent<HorizonBoss>();
        Boss.def = def ?? new BossDef();
        Boss.projectilePrefab = new Template<BossProjectile>(SentinelTemplate.ShotPath);
        Left = Part(go.Transform, "Left", new Vector3(-3f, 5f, 0f));
        Right = Part(go.Transform, "Right", new Vector3(3f, 5f, 0f));
        // The parts are removed at once and before activation, so the boss starts with an empty
        // part list. Left and Right must not be used in such a rig.
        if (!withParts) { EngineObject.DestroyImmediate(Left.GameObject); EngineObject.DestroyImmediate(Right.GameObject); }
        go.SetActive(true);
        Boss.Init(Level);
    }

    static BossPart Part(Transform parent, string name, Vector3 at) =>
        BossModel.Part(parent, name, PrimitiveType.Cube, BossMaterials.Armour(SentinelTemplate.Rim), at, new Vector3(2f, 2f, 2f));

    /// <summary>
    /// Creates a shot without waiting for the boss's fire timer, at a chosen place and target.
    /// </summary>
    public BossProjectile Shot(Vector3 at, Vector3 target)
    {
        var p = Templates.Instantiate<BossProjectile>(SentinelTemplate.ShotPath, null, at, Quaternion.Identity)!;
        p.Initialize(Boss.def!, Boss, target);
        return p;
    }

    /// <summary>
    /// The last Launch argument, 0, leaves no aim cone, so the knife flies exactly where it was
    /// thrown. The two points must differ for the direction to exist.
    /// </summary>
    public Knife Throw(Vector3 from, Vector3 at)
    {
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        var dir = Vector3.Normalize(at - from);
        k.Place(from, dir, dir);
        k.Launch(80f, null, 0f);
        return k;
    }

    /// <summary>Frames of engine, physics and the given knives.</summary>
    public void Run(int frames, params Knife[] knives)
    {
        for (int i = 0; i < frames; i++)
        {
            // The engine and physics advance first and the knives move last. A knife can disappear
            // during the run, so each is checked for life before its update.
            Rig.Runtime.Tick(KnifeRig.Frame);
            Physics.Simulate(KnifeRig.Frame);
            foreach (var k in knives) if (EngineObject.Alive(k)) k.ManualUpdate(Rig.Camera.Transform.Position);
        }
    }

    public void Dispose() => Rig.Dispose();
}

public class HorizonBossTests
{
    [Fact]
    public void SixFourDamageKnivesReverseTheShotOneRingSegmentEach()
    {
        using var b = new HorizonBossRig();
        var shot = b.Shot(new Vector3(0f, 3f, 20f), Vector3.Zero);
        // 24 hit points at 4 per knife make six hits, one for each ring segment.
        Assert.Equal(24, shot.MaxHp);
        Assert.Null(shot.Ring);
        var filled = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Checked before every hit: after five the shot still has 4 hit points and must not
            // have turned yet.
            Assert.False(shot.IsReversed);
            shot.OnKnifeHit(4);
            filled.Add(shot.Ring!.FilledCount);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, filled);
        Assert.Equal(6, shot.Ring!.Segments.Count);
        Assert.Equal("Segment_0", shot.Ring.Segments[0].GameObject.Name);
        Assert.True(shot.IsReversed);
        Assert.True(shot.Ring.ReboundPlayed);
        Assert.All(shot.Ring.Segments, s => Assert.False(s.Enabled));
        // Neither part is exposed, so either one is a valid target.
        Assert.Contains(shot.TargetPart, new[] { b.Left, b.Right });
        Assert.Equal(shot.TargetPart!.GetWeaknessPosition(), shot.ReboundTarget);
    }

    [Fact]
    public void ThrownKnivesWearTheShotDownStickInItAndAReversedShotLetsThemThrough()
    {
        using var b = new HorizonBossRig();
        // The shot starts 18 units from the thrower and flies toward it. At 80 units a second a
        // knife needs about 13 frames for that gap, so 20 are enough.
        var shot = b.Shot(new Vector3(0f, 2f, 14f), new Vector3(0f, 2f, -6f));
        var from = new Vector3(0f, 2f, -4f);
        var first = b.Throw(from, shot.Transform.Position);
        b.Run(20, first);
        Assert.True(first.IsStuck);
        Assert.True(first.Transform.IsChildOf(shot.Transform));
        Assert.Equal(20, shot.CurrentHp);
        Assert.Equal(1, shot.Ring!.FilledCount);

        // The thrown knife left 20 hit points, and five hits of 4 use them up.
        for (int i = 0; i < 5; i++) shot.OnKnifeHit(4);
        Assert.True(shot.IsReversed);
        var late = b.Throw(from, shot.Transform.Position);
        b.Run(6, late);
        Assert.True(late.IsLaunched, "a knife passes through a reversed shot");
        Assert.False(late.IsStuck);
        Assert.Equal(0, shot.CurrentHp);
        // A further hit on a reversed shot must leave the count at 0, not take it to -4.
        shot.OnKnifeHit(4);
        Assert.Equal(0, shot.CurrentHp);
    }

    [Fact]
    public void OnceItsPoolsHaveFilledAFireAndAStrikeAllocateNothing()
    {
        using var b = new HorizonBossRig();
        b.Run(2);
        // Starting at -1 means the final zero can only come from a measured round.
        long last = -1;
        // The first strikes fill the blood and spark pools; the fourth fire and strike reuse everything.
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.Boss.FireProjectile();
            var shot = BossProjectile.Active[^1];
            for (int k = 0; k < 6; k++) shot.OnKnifeHit(4);
            // Frames run one at a time so that measuring stops as soon as the shot is put away,
            // with a cap of 600. Run without knives passes the shared empty array, so the helper
            // adds no bytes of its own.
            for (int f = 0; f < 600 && shot.GameObject.ActiveSelf; f++) b.Run(1);
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(shot.GameObject.ActiveSelf, "the shot struck and went back to its boss");
        }
        Assert.Equal(0, last);
    }

    [Fact]
    public void APartAndAShotTakeAFightsStuckKnivesWithoutGrowing()
    {
        using var b = new HorizonBossRig();
        var shot = b.Shot(new Vector3(0f, 3f, 20f), Vector3.Zero);
        var from = new Vector3(0f, 2f, -4f);
        foreach (var target in new[] { b.Left.Transform, shot.Transform })
        {
            var knives = new List<Knife>();
            // All 48 knives are made before the count starts, so only sticking is measured. The
            // frame that follows does not update them, so they have not struck anything by
            // themselves.
            for (int i = 0; i < 48; i++) knives.Add(b.Throw(from, target.Position));
            b.Run(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var k in knives) k.StickToShield(target.Position, target);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(knives, k => Assert.True(k.Transform.IsChildOf(target), $"a knife rides on {target.Name}"));
            Assert.Equal(0, made);
        }
    }

    /// <summary>
    /// Unexposed armour lets through a quarter of the power: 12 gives 3, 4 gives 1, and 1 would
    /// give 0 but is raised to 1. An exposed part takes the full 4.
    /// </summary>
    [Theory]
    [InlineData(4, false, 1)]
    [InlineData(1, false, 1)]
    [InlineData(12, false, 3)]
    [InlineData(4, true, 4)]
    public void DirectHitsDealTheWeaknessOrDecorationShareAndAtLeastOne(int power, bool exposed, int expected)
    {
        using var b = new HorizonBossRig();
        if (exposed) b.Left.ExposeAsWeakness();
        b.Boss.OnDirectHit(b.Left, power);
        Assert.Equal(360 - expected, b.Boss.CurrentHp);
    }

    [Fact]
    public void FifteenReboundsFellTheBossAndClearTheLevelAtOnce()
    {
        using var b = new HorizonBossRig(withLevel: true);
        var level = b.Level!;
        // Fourteen rebounds of 24 take 336 of the 360 hit points, leaving exactly one more blow.
        for (int i = 0; i < 14; i++) b.Boss.OnReboundHit(i % 2 == 0 ? b.Left : b.Right);
        Assert.Equal(24, b.Boss.CurrentHp);
        Assert.False(b.Boss.IsDead);
        Assert.False(level.End);
        // A rebound with no part still does its full damage, so this fifteenth one is the killing
        // blow.
        b.Boss.OnReboundHit(null);
        Assert.True(b.Boss.IsDead);
        Assert.Equal(0, b.Boss.CurrentHp);
        Assert.True(level.End && level.Cleared);
        b.Boss.OnDirectHit(b.Left, 4); // a dead boss takes nothing more
        Assert.Equal(0, b.Boss.CurrentHp);
    }

    [Fact]
    public void TheDifficultyReductionShrinksHitPointsButNotTheReboundBlow()
    {
        // The adjuster has to be in place before the boss is made, because the hit points are
        // reduced while the boss is being set up.
        using var b = new HorizonBossRig(setup: () =>
        {
            var dda = new GameObject("Dda").AddComponent<DifficultyAdjuster>();
            dda.OnLevelStart(7);
            for (int i = 0; i < 4; i++) dda.OnLevelFail(); // half the hit points
        });
        Assert.Equal(180, b.Boss.MaxHp);
        var shot = b.Shot(new Vector3(0f, 3f, 20f), Vector3.Zero);
        Assert.Equal(12, shot.MaxHp);
        shot.OnKnifeHit(4);
        // The ring follows the reduced hit points: 12 at 4 per knife need three segments instead
        // of six.
        Assert.Equal(3, shot.Ring!.Segments.Count);
        b.Boss.OnReboundHit(b.Left);
        // The blow stays at 24 while the boss has only 180, so eight rebounds would now fell it
        // instead of fifteen.
        Assert.Equal(180 - 24, b.Boss.CurrentHp);
    }

    [Fact]
    public void ReboundsPreferArmouredPartsAndExposureIsPermanent()
    {
        using var b = new HorizonBossRig();
        b.Left.ExposeAsWeakness();
        // The choice can vary between calls, so it is repeated; with Left exposed, Right is the
        // one armoured part left.
        for (int i = 0; i < 20; i++) Assert.Same(b.Right, b.Boss.PickReboundTarget());
        b.Boss.OnReboundHit(b.Right);
        Assert.True(b.Right.IsExposed);
        var block = new MaterialPropertyBlock();
        // The exposed look is set on the renderer's property block, so it is read back from there
        // and not from the material.
        b.Right.CachedRenderer!.GetPropertyBlock(block);
        Assert.Equal(BossPart.ExposedColor, block.GetColor("_EmissionColor"));
        Assert.Equal(6f, block.GetFloat("_RimIntensity"));
        var picked = new HashSet<BossPart>();
        // Once no armour is left, exposed parts become targets again. Forty picks make it very
        // unlikely that a fair choice would miss one of the two.
        for (int i = 0; i < 40; i++) picked.Add(b.Boss.PickReboundTarget()!);
        Assert.Equal(2, picked.Count);
    }

    [Fact]
    public void WithoutPartsAReversedShotStrikesAtOnceAndStillHurts()
    {
        using var b = new HorizonBossRig(withParts: false);
        Assert.Empty(b.Boss.Parts);
        var shot = b.Shot(new Vector3(0f, 3f, 20f), Vector3.Zero);
        for (int i = 0; i < 6; i++) shot.OnKnifeHit(4);
        Assert.Null(shot.TargetPart);
        // With no part to fly to, two frames are enough for the strike and the return of the shot.
        b.Run(2);
        Assert.False(shot.GameObject.ActiveInHierarchy);
        Assert.Empty(BossProjectile.Active);
        // One rebound is taken off in full: 360 - 24 = 336.
        Assert.Equal(336, b.Boss.CurrentHp);
    }

    [Fact]
    public void ASpentShotIsFiredAgainAsANewOneAndItsStuckKnivesAreFreed()
    {
        // Without parts the reversed shot is spent within two frames, which makes its reuse quick
        // to reach.
        using var b = new HorizonBossRig(withParts: false);
        var shot = b.Shot(new Vector3(0f, 2f, 14f), new Vector3(0f, 2f, -6f));
        var from = new Vector3(0f, 2f, -4f);
        var knife = b.Throw(from, shot.Transform.Position);
        b.Run(20, knife);
        Assert.True(knife.Transform.IsChildOf(shot.Transform));
        // Kept so that the reused shot can be shown to bring back this same ring.
        var ring = shot.Ring!;
        // The stuck knife already took 4, so the fifth hit reverses the shot and the sixth does
        // nothing.
        for (int i = 0; i < 6; i++) shot.OnKnifeHit(4);
        b.Run(2);
        Assert.Empty(BossProjectile.Active);
        // The knife may be gone or still alive elsewhere; it just must not stay attached to a shot
        // that will be fired again.
        Assert.False(EngineObject.Alive(knife) && knife.Transform.IsChildOf(shot.Transform));

        b.Boss.FireProjectile();
        var again = Assert.Single(BossProjectile.Active);
        Assert.Same(shot, again);
        Assert.False(again.IsReversed);
        Assert.Equal(again.MaxHp, again.CurrentHp);
        // The old ring stays out of sight until the first hit, then returns with its segments
        // shown again and its count started afresh.
        Assert.Null(again.Ring);
        Assert.Empty(again.GetComponentsInChildren<Knife>());
        again.OnKnifeHit(4);
        Assert.Same(ring, again.Ring);
        Assert.False(again.Ring!.ReboundPlayed);
        Assert.Equal(1, again.Ring.FilledCount);
        Assert.All(again.Ring.Segments, s => Assert.True(s.Enabled));
    }

    [Fact]
    public void TheFireTimerAndTheShotRunOnGameTime()
    {
        using var b = new HorizonBossRig();
        // The time scale is shared by the whole engine, so the finally block must reset it even
        // when a check fails.
        Time.TimeScale = 0.15f;
        try
        {
            b.Run(300); // five real seconds, under one of game time
            Assert.Empty(BossProjectile.Active);
            Time.TimeScale = 1f;
            // Six seconds at full speed are enough for the first shot but too few for a second, so
            // Single also checks the interval.
            b.Run(60 * 6);
            var shot = Assert.Single(BossProjectile.Active);
            Assert.Same(b.Boss, shot.Boss);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void KnivesAimAtAShotOrAnExposedPartInsideTheConeButNotAtArmour()
    {
        using var b = new HorizonBossRig();
        var from = new Vector3(0f, 5f, 0f);
        var toLeft = Vector3.Normalize(b.Left.GetWeaknessPosition() - from);
        // The throw is turned 5° away from the part, which is inside the 8° cone that Launch gets
        // below.
        var offAxis = Vector3.Transform(toLeft, MathUtil.Euler(0f, 5f, 0f));
        var armoured = Launch(from, offAxis);
        // 0.9999 allows a deviation of about 0.8°, so a knife pulled the full 5° toward the part
        // would fail.
        Assert.True(Vector3.Dot(armoured.Transform.Forward, offAxis) > 0.9999f);
        // The same throw is repeated after the exposure, so the armour is the only thing that
        // differs between the two launches.
        b.Left.ExposeAsWeakness();
        var aimed = Launch(from, offAxis);
        Assert.True(Vector3.Dot(aimed.Transform.Forward, Vector3.Normalize(b.Left.Transform.Position - from)) > 0.9999f);

        static Knife Launch(Vector3 from, Vector3 dir)
        {
            var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
            k.Init(null);
            k.Place(from, dir, dir);
            k.Launch(80f, null, 8f);
            return k;
        }
    }
}
