/*
 * Runs modular enemies without a display and checks how they lose parts, take push-back, fall,
 * crawl and die. ModularRig builds the level and its enemies, throws knives at chosen parts and
 * advances frames, physics and knives by hand. ModularEnemyTests hits parts through those knives
 * or calls TakeDamage and ForceSever directly, then reads the state of the part and its owner.
 * ModularLevelTests also runs the level's own steering and frame updates to reach defeat, clearing
 * and knife homing. Engine clocks, logging and pools are static, so a rig must be disposed before
 * the next one is built.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;
using static NeonVolley.Game.PartDamageHandler;

namespace NeonVolley.Game.Tests;

/// <summary>
/// A headless engine with a level holding modular enemies from the template, facing -z; physics is stepped after
/// each frame and flying knives are advanced, as the level's driver does.
/// </summary>
sealed class ModularRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Runtime = new();
    public readonly Level Level;
    public readonly List<EnemyController> Enemies = new();
    public readonly List<Knife> Knives = new();
    public readonly List<(LogLevel Level, string Message)> Logged = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the very delegate that was added; a second
    /// identical lambda would not match it.
    /// </summary>
    readonly Action<LogLevel, string, Exception?> onLog;

    /// <summary>
    /// Order matters: logging is hooked up first so that errors raised while building are counted
    /// too, and the enemies are placed under the level before ManualStart, after which the level
    /// lists them in ModularEnemies. With count 2 they stand at x = 0 and x = 3.
    /// </summary>
    public ModularRig(int count = 1, float z = 5f, bool frozen = true)
    {
        onLog = (l, m, _) => Logged.Add((l, m));
        Log.MessageLogged += onLog;
        EngineSystems.AddHeadless(Runtime);
        StaticResets.RunAll();
        Level = new GameObject("Level").AddComponent<Level>();
        for (int i = 0; i < count; i++)
        {
            var e = Templates.Instantiate<EnemyController>(ModularEnemyTemplate.TemplatePath, Level.Transform, new Vector3(i * 3f, 0f, z), MathUtil.Euler(0, 180, 0))!;
            // In the bind pose the parts stand where a test can aim at them.
            if (frozen) e.animator!.Enabled = false;
            Enemies.Add(e);
        }
        Level.ManualStart(null);
    }

    public EnemyController Enemy => Enemies[0];

    /// <summary>
    /// Looks the part up by the bone it was cut from, not by its parent, so it still finds a part
    /// that has been severed and moved under the level. First throws when the bone has no part.
    /// </summary>
    public static PartDamageHandler Part(EnemyController e, HumanoidBone bone) =>
        e.Parts.First(p => p!.OriginalBone!.Name == HumanoidBones.NameOf(bone))!;

    /// <summary>
    /// Ticks first because that sets Time.DeltaTime, which the physics step then uses. Neither of
    /// the level's manual updates is called here, so tests that need steering call
    /// ManualFixedUpdate themselves or use the Frame helper of the level tests.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Frame);
            Physics.Simulate(Time.DeltaTime);
            foreach (var k in Knives) if (k != null && k) k.ManualUpdate(Vector3.Zero);
        }
    }

    /// <summary>A knife flying at the part's collider from <paramref name="from"/> units away along <paramref name="direction"/>.</summary>
    public Knife Throw(PartDamageHandler part, Vector3 direction, float from = 1.5f)
    {
        // Aims at where the collider is now and starts the knife behind that point on the line of
        // flight. Launch gets no enemy lists, so the knife cannot home and flies where it is
        // aimed.
        var aim = part.Collider!.Bounds.Center;
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        k.Place(aim - direction * from, direction, direction);
        k.Launch(80f);
        Knives.Add(k);
        return k;
    }

    /// <summary>Throws and flies until the knife sticks (or 20 frames pass).</summary>
    public Knife Hit(PartDamageHandler part, Vector3 direction)
    {
        var k = Throw(part, direction);
        // The knife is returned whether or not it stuck, so a test that depends on the contact has
        // to assert IsStuck itself.
        for (int i = 0; i < 20 && !k.IsStuck; i++) Step();
        return k;
    }

    public int Errors => Logged.Count(e => e.Level >= LogLevel.Error);

    /// <summary>
    /// The log event and the time settings are static and would carry over into the next test, so
    /// they are put back before the runtime goes.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Time.DefaultFixedDeltaTime;
        Runtime.Dispose();
    }
}

public class ModularEnemyTests
{
    // The enemies face -z, so their right side is at -x: a knife thrown toward +x meets their right limbs first.
    static readonly Vector3 FromTheirRight = Vector3.UnitX;
    static readonly Vector3 FromFront = Vector3.UnitZ;

    [Fact]
    public void TheTemplateCutsAHumanoidIntoElevenKinematicPartsWithTheirOwnColliderBodyAndHandler()
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        Assert.Equal(11, e.Parts.Length);
        // One head plus two each of the five other types makes the eleven; the chest and the hips
        // are the two torso parts.
        var types = e.Parts.GroupBy(p => p!.Type).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, types[PartType.Head]);
        foreach (var t in new[] { PartType.Torso, PartType.UpperArm, PartType.LowerArm, PartType.UpperLeg, PartType.LowerLeg })
            Assert.Equal(2, types[t]);
        foreach (var p in e.Parts)
        {
            Assert.Same(e, p!.Owner);
            // While attached, a part hangs directly under its bone. Severing moves it under the
            // level, which is what later tests check to see that it has left the body.
            Assert.Same(p.Transform.Parent, p.OriginalBone);
            Assert.Same(p.GameObject, p.Collider!.GameObject);
            Assert.True(p.Body!.IsKinematic && !p.Body.UseGravity);
            Assert.Equal(2, p.Hp);
            Assert.NotEmpty(p.GetComponentsInChildren<MeshRenderer>());
        }
        Assert.Equal(11, e.RagdollBodies.Count);
        // A hit on the hips goes to what is left of the legs.
        var hips = ModularRig.Part(e, HumanoidBone.Hips);
        Assert.Equal(new[] { ModularRig.Part(e, HumanoidBone.LeftUpperLeg), ModularRig.Part(e, HumanoidBone.RightUpperLeg) }, hips.damageRedirects);
        Assert.Same(HumanoidClips.RunController, e.RunController);
        Assert.True(e.animator!.KeepStateOnDisable);
        Assert.Same(ModularEnemyTemplate.DeathMaterial, e.DeathMaterial);
        Assert.NotNull(e.crawlController);
        // The crawl is a state inside the down controller, so it must exist there for the delayed
        // cross-fade after a lost leg to have somewhere to go.
        Assert.True(e.downTransitionController!.HasState(HumanoidStates.Crawl));
        // Its own colour: not the runner's.
        var body = e.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        Assert.NotEqual(EnemyMaterials.Body(SimpleEnemyTemplate.DefaultRim), body);
        Assert.Same(rig.Enemy, Assert.Single(rig.Level.ModularEnemies));
        Assert.Equal(0, rig.Errors);
    }

    /// <summary>
    /// The knife's damage exceeds the part's 2 hit points, so one hit severs it. A severing hit and
    /// a merely wounding one react differently: this one gives neither push-back nor a flinch.
    /// </summary>
    [Fact]
    public void AKnifeOfFourDamageSeversADefaultPartAtOnceWithNoPushBackAndSticksInTheFlyingPart()
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        var arm = ModularRig.Part(e, HumanoidBone.RightLowerArm);
        var upper = ModularRig.Part(e, HumanoidBone.RightUpperArm);
        // The pool is static and its count may already be above zero, so only the growth since
        // this point is compared with severedParticleCount.
        int sparks = BloodParticle.Pool.CreatedCount;
        var k = rig.Hit(arm, FromTheirRight);
        Assert.True(k.IsStuck);
        Assert.True(arm.IsSevered);
        Assert.False(upper.IsSevered); // a lower arm leaves its upper arm
        Assert.Equal(0f, e.KnockbackRemaining);
        Assert.Same(e.RunController, e.animator!.Controller); // no flinch for a severing hit
        Assert.True(k.Transform.IsChildOf(arm.Transform));
        Assert.Same(rig.Level.Transform, arm.Transform.Parent);
        Assert.False(arm.Body!.IsKinematic);
        Assert.True(arm.Body.UseGravity);
        // This force comes on top of ordinary gravity, so the loose arm falls with (1 +
        // severedExtraGravity) times the normal acceleration whatever its mass.
        Assert.Equal(Physics.Gravity * (arm.Body.Mass * arm.severedExtraGravity), arm.Body.ConstantForce);
        // The stuck knife is now a child of the arm and its renderers turn up in the search; they
        // keep their own material and have to be filtered out.
        Assert.All(arm.GetComponentsInChildren<MeshRenderer>().Where(r => r.GetComponentInParent<Knife>() == null),
            r => Assert.Same(ModularEnemyTemplate.DeathMaterial, r.SharedMaterial));
        Assert.True(BloodParticle.Pool.CreatedCount - sparks >= arm.severedParticleCount);
        Assert.False(e.IsDead || e.IsDowned);

        // The part flies off and falls to the floor; the knife rides along.
        float y0 = arm.Transform.Position.Y;
        // Thirty frames are half a second, enough for the arm to end up below where it was cut off
        // even if the hit threw it upward first.
        rig.Step(30);
        Assert.True(arm.Transform.Position.Y < y0);
        Assert.True(k.Transform.IsChildOf(arm.Transform));
    }

    [Fact]
    public void ATorsoHitNeverChangesHitPointsAndOnlyPushesBackWithAFlinch()
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        var torso = ModularRig.Part(e, HumanoidBone.Chest);
        var k = rig.Hit(torso, FromFront);
        Assert.True(k.IsStuck);
        Assert.Equal(2, torso.Hp);
        Assert.False(torso.IsSevered);
        Assert.Equal(e.hitKnockbackDuration, e.KnockbackRemaining);
        // The push follows the knife's flight, +z, which is backward for an enemy facing -z.
        Assert.Equal(Vector3.UnitZ, e.KnockbackDir);
        Assert.Same(e.hitController, e.animator!.Controller);
        Assert.All(e.Parts, p => Assert.False(p!.IsSevered));
        // TakeDamage returns true only when the hit severs something. Even 9999 damage leaves the
        // torso at 2 hit points and returns false.
        Assert.False(torso.TakeDamage(9999, Vector3.UnitZ, 0f));
        Assert.Equal(2, torso.Hp);

        // The push-back: 0.3 s at 9 units/s, even with no speed of its own; then the run controller returns.
        var start = e.Transform.Position;
        // Speed 0 rules out steering, so all movement is push-back. Each 0.1 s step moves 0.9
        // units: three steps give 2.7, and a fourth gives 3.6 if rounding leaves a sliver of the
        // 0.3 s after the third. The range accepts both.
        for (int i = 0; i < 5; i++) e.ManualFixedUpdate(start + new Vector3(0, 0, -100), 0f, 0.1f);
        Assert.InRange(e.Transform.Position.Z - start.Z, 2.7f - 1e-3f, 3.6f + 1e-3f);
        // Forty frames are about two thirds of a second, by which time the flinch is over.
        rig.Step(40);
        Assert.Same(e.RunController, e.animator.Controller);
    }

    [Fact]
    public void AKnifeHitsAModularEnemyOnceAndFliesThroughItsDeadBodyAndTornOffParts()
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        var torso = ModularRig.Part(e, HumanoidBone.Chest);
        // Uses Throw and a fixed ten frames instead of Hit, so the knife is also advanced after it
        // sticks and the recorded hit must survive that.
        var k = rig.Throw(torso, FromFront);
        rig.Step(10);
        Assert.True(k.HasHit(e));
        Assert.True(k.IsStuck);

        // Dead: the body and every piece torn off it are no longer hit.
        ModularRig.Part(e, HumanoidBone.Head).ForceSever(Vector3.UnitZ);
        Assert.True(e.IsDead);
        var torn = ModularRig.Part(e, HumanoidBone.LeftUpperLeg);
        // Aimed straight at a torn-off leg from 1.5 units away, so a miss can only mean that the
        // dead enemy's pieces are ignored. The knife must stay launched and record no hit.
        var through = rig.Throw(torn, FromFront);
        rig.Step(3);
        Assert.False(through.IsStuck);
        Assert.True(through.IsLaunched);
        Assert.False(through.HasHit(e));
    }

    /// <summary>
    /// Runs the same kill on a whole enemy and on one that already lost a leg, since death has to
    /// work from both states and must also cover parts that were severed earlier.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeveringTheHeadKillsStandingOrDownedTearsEverythingOffAndThrowsItAlongTheHit(bool downedFirst)
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        if (downedFirst)
        {
            ModularRig.Part(e, HumanoidBone.LeftUpperLeg).ForceSever(Vector3.UnitZ);
            Assert.True(e.IsDowned);
        }
        var head = ModularRig.Part(e, HumanoidBone.Head);
        // Points downward on purpose: the throw must use only its horizontal part and still send
        // the body up.
        var dir = Vector3.Normalize(new Vector3(1f, -0.5f, 2f));
        Assert.True(head.TakeDamage(4, dir, 25f));
        Assert.True(e.IsDead);
        Assert.False(e.animator!.Enabled);
        // Every part has left the body: severed ones and torn-off ones alike; only the severed ones are marked.
        Assert.All(e.Parts, p => Assert.Same(rig.Level.Transform, p!.Transform.Parent));
        // Downed first, the count is upper leg, the lower leg it took along, and the head, so 3;
        // standing it is the head alone. The parts torn off by the death leave the body without
        // being marked.
        Assert.Equal(downedFirst ? 3 : 1, e.Parts.Count(p => p!.IsSevered));
        // Limbs on the floor are as dead as the body: none keeps its live colour.
        Assert.All(e.Parts, p => Assert.All(p!.GetComponentsInChildren<MeshRenderer>(includeInactive: true),
            r => Assert.Same(e.DeathMaterial, r.SharedMaterial)));
        Assert.All(e.RagdollBodies, b => Assert.True(!b!.IsKinematic && b.UseGravity));
        // Thrown along the hit's horizontal direction, never downward.
        var torso = ModularRig.Part(e, HumanoidBone.Chest);
        // With dir along (1, -0.5, 2) this is about (0.447, 0, 0.894).
        var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        Assert.True(Vector3.Dot(torso.Body!.Velocity, flat) > 0f);
        Assert.True(torso.Body.Velocity.Y > 0f);
        Assert.True(torso.Body.AngularVelocity.Length() <= EnemyController.MaxTumbleSpeed + 1e-3f);
        // Dead for good: no more steering, push-back or severing reaction.
        var p0 = e.Transform.Position;
        // A live enemy would move 0.5 units here (speed 5 for 0.1 s); a dead one must keep exactly
        // the same position.
        e.ManualFixedUpdate(p0 + Vector3.UnitZ * -50f, 5f, 0.1f);
        e.ApplyKnockback(Vector3.UnitX);
        Assert.Equal(p0, e.Transform.Position);
        Assert.Equal(0f, e.KnockbackRemaining);
    }

    /// <summary>
    /// Not frozen, because the animator has to play the fall and reach the crawl state. Losing any
    /// leg part downs the enemy once; later leg losses must not restart the fall.
    /// </summary>
    [Fact]
    public void AnUpperLegTakesItsLowerLegAndDownsOnceTheSecondLegOnlySevers()
    {
        using var rig = new ModularRig(frozen: false);
        var e = rig.Enemy;
        var leftUpper = ModularRig.Part(e, HumanoidBone.LeftUpperLeg);
        var leftLower = ModularRig.Part(e, HumanoidBone.LeftLowerLeg);
        Assert.True(leftUpper.TakeDamage(4, Vector3.UnitZ, 0f));
        Assert.True(leftLower.IsSevered);
        Assert.True(e.IsDowned);
        Assert.Same(e.downTransitionController, e.animator!.Controller);
        // The crawl is scheduled by method name, so the pending call can be checked here and its
        // absence checked after the second leg.
        Assert.True(e.IsInvoking(EnemyController.CrossFadeToCrawlName));
        Assert.Equal(2, e.Parts.Count(p => p!.IsSevered));

        // The fall, then the crawl after 0.6 of the hit time.
        rig.Step(22);
        // After 22 frames, about 0.37 s, the cross-fade may still be blending, so either the crawl
        // or a transition out of the hit state is accepted. Thirty more frames settle it.
        Assert.True(e.animator.IsInState(HumanoidStates.Crawl) || e.animator.TransitionSourceName == HumanoidStates.Hit);
        rig.Step(30);
        Assert.True(e.animator.IsInState(HumanoidStates.Crawl));
        // Propped up on its arms: the head stays high enough for knives, which level out above the floor, to reach.
        for (int i = 0; i < 6; i++)
        {
            // Six samples twelve frames apart cover 1.2 s of the crawl, so the head height is
            // checked at several points of the motion and not in one lucky pose.
            rig.Step(12);
            Assert.InRange(ModularRig.Part(e, HumanoidBone.Head).Collider!.Bounds.Center.Y, 0.7f, 1.1f);
        }

        // The second leg: severed, nothing else happens; a downed enemy does not flinch.
        var rightLower = ModularRig.Part(e, HumanoidBone.RightLowerLeg);
        // A lower leg takes nothing else with it, so the severed count only goes from 2 to 3 and
        // the upper leg stays.
        Assert.True(rightLower.TakeDamage(4, Vector3.UnitZ, 0f));
        Assert.False(ModularRig.Part(e, HumanoidBone.RightUpperLeg).IsSevered);
        Assert.Equal(3, e.Parts.Count(p => p!.IsSevered));
        Assert.False(e.IsInvoking(EnemyController.CrossFadeToCrawlName));
        Assert.True(e.animator.IsInState(HumanoidStates.Crawl));
        e.ApplyKnockback(Vector3.UnitZ);
        Assert.True(e.animator.IsInState(HumanoidStates.Crawl));
        Assert.Equal(e.hitKnockbackDuration, e.KnockbackRemaining); // the push-back still applies
        Assert.False(e.IsDead);
    }

    [Fact]
    public void ADownedEnemyWithoutDownControllersFreezesItsPoseAndCrawlsAtAThirdOfTheSpeed()
    {
        using var rig = new ModularRig(frozen: false);
        var e = rig.Enemy;
        // With both controllers gone there is no animation to fall into, so the animator is
        // switched off and the pose stays as it was. Movement must go on regardless.
        e.downTransitionController = null;
        e.crawlController = null;
        var start = e.Transform.Position;
        // Still standing, so it moves at full speed: 2 units/s for 0.5 s is 1 unit toward -z.
        e.ManualFixedUpdate(start + new Vector3(0f, 0f, -100f), 2f, 0.5f);
        Assert.Equal(start.Z - 1f, e.Transform.Position.Z, 4);
        ModularRig.Part(e, HumanoidBone.RightLowerLeg).ForceSever(Vector3.UnitZ);
        Assert.True(e.IsDowned);
        Assert.False(e.animator!.Enabled);
        var p = e.Transform.Position;
        // Downed, the speed is multiplied by 0.3: 0.3 * 2 * 0.5 = 0.3 units. The enemy also turns
        // to face its new target along +x.
        e.ManualFixedUpdate(p + new Vector3(3f, 0f, 0f), 2f, 0.5f);
        Assert.Equal(p.X + 0.3f, e.Transform.Position.X, 4);
        Assert.Equal(Vector3.UnitX.X, e.Transform.Forward.X, 3);
        // It never overshoots the target.
        e.ManualFixedUpdate(e.Transform.Position + new Vector3(0.1f, 0f, 0f), 2f, 10f);
        // The 10 s step could cover 6 units, but the target is only 0.1 away, so the total is 0.3
        // + 0.1 = 0.4.
        Assert.Equal(p.X + 0.4f, e.Transform.Position.X, 4);
    }

    /// <summary>
    /// The hips never lose hit points of their own; each hit goes to the first entry of
    /// damageRedirects that is not severed, and the result returned is that of the part which took
    /// it.
    /// </summary>
    [Fact]
    public void RedirectsHandTheHitToTheFirstLivePartAndAbsorbItWhenAllAreGone()
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        var hips = ModularRig.Part(e, HumanoidBone.Hips);
        var left = ModularRig.Part(e, HumanoidBone.LeftUpperLeg);
        var right = ModularRig.Part(e, HumanoidBone.RightUpperLeg);
        // The left leg goes from 2 to 1, so nothing is severed and the call returns false. The
        // next point of damage takes it to 0 and severs it, after which the right leg is first in
        // line.
        Assert.False(hips.TakeDamage(1, Vector3.UnitZ, 0f));
        Assert.Equal((2, 1, 2), (hips.Hp, left.Hp, right.Hp));
        Assert.True(hips.TakeDamage(1, Vector3.UnitZ, 0f));
        Assert.True(left.IsSevered);
        Assert.True(hips.TakeDamage(4, Vector3.UnitZ, 0f));
        Assert.True(right.IsSevered);
        // Every target gone: the hit is absorbed and changes nothing.
        int severed = e.Parts.Count(p => p!.IsSevered);
        Assert.False(hips.TakeDamage(100, Vector3.UnitZ, 0f));
        Assert.Equal(severed, e.Parts.Count(p => p!.IsSevered));
        Assert.Equal(2, hips.Hp);
        Assert.False(hips.IsSevered);
        Assert.Equal(0, rig.Errors);
    }

    [Fact]
    public void ARedirectCycleAbsorbsTheHitAndLogsOneErrorNamingItsParts()
    {
        using var rig = new ModularRig();
        var e = rig.Enemy;
        var a = ModularRig.Part(e, HumanoidBone.LeftUpperArm);
        var b = ModularRig.Part(e, HumanoidBone.LeftLowerArm);
        var c = ModularRig.Part(e, HumanoidBone.RightUpperArm);
        // Forms the ring a, b, c, a. The null entry in b's list must be skipped, not end the
        // search.
        a.damageRedirects = new PartDamageHandler?[] { b };
        b.damageRedirects = new PartDamageHandler?[] { null, c };
        c.damageRedirects = new PartDamageHandler?[] { a };
        Assert.False(a.TakeDamage(4, Vector3.UnitZ, 0f));
        // The same hit again: the cycle is absorbed a second time but must not log a second error,
        // as Assert.Single checks below.
        Assert.False(a.TakeDamage(4, Vector3.UnitZ, 0f));
        Assert.Equal((2, 2, 2), (a.Hp, b.Hp, c.Hp));
        Assert.All(e.Parts, p => Assert.False(p!.IsSevered));
        var error = Assert.Single(rig.Logged, l => l.Level >= LogLevel.Error);
        Assert.Contains(a.Name, error.Message);
        Assert.Contains(b.Name, error.Message);
        Assert.Contains(c.Name, error.Message);

        // Once the circle is broken by a severed part, the chain resolves as written.
        c.ForceSever(Vector3.UnitZ);
        Assert.False(a.TakeDamage(1, Vector3.UnitZ, 0f)); // b's live targets are gone: absorbed
        // An empty list means the part takes damage itself, unlike a list whose targets are all
        // gone, which absorbs the hit. Now a hands 4 damage to b, which has 2 hit points and is
        // severed.
        b.damageRedirects = Array.Empty<PartDamageHandler?>();
        Assert.True(a.TakeDamage(4, Vector3.UnitZ, 0f));
        Assert.True(b.IsSevered);
    }

    /// <summary>
    /// The cases are 2 * 3 = 6; 2 * 0.25 = 0.5, which rounds to 0 and is raised to 1; 2 * 1.25 =
    /// 2.5, which rounds to the even 2; and 3 * 1.5 = 4.5, which rounds to the even 4.
    /// </summary>
    [Theory]
    [InlineData(2, 3f, 6)]
    [InlineData(2, 0.25f, 1)]
    [InlineData(2, 1.25f, 2)]
    [InlineData(3, 1.5f, 4)]
    public void ScaleMaxHpRoundsHalvesToEvenNeverBelowOneAndHeals(int hp, float multiplier, int expected)
    {
        using var rig = new ModularRig();
        var part = ModularRig.Part(rig.Enemy, HumanoidBone.LeftLowerArm);
        part.Configure(PartType.LowerArm, hp);
        // Wounded first, so that Hp equal to MaxHp afterwards proves that scaling heals.
        part.TakeDamage(1, Vector3.UnitZ, 0f);
        part.ScaleMaxHp(multiplier);
        Assert.Equal((expected, expected), (part.MaxHp, part.Hp));
        part.Configure(PartType.Head, 0); // no override: the hit points stay
        Assert.Equal((PartType.Head, expected), (part.Type, part.MaxHp));
    }

    [Fact]
    public void ThePartsTakeTheDifficultyAdjustedHitPointsAndTheSeveredMaterialIsAGlowingGold()
    {
        using var rig = new ModularRig();
        var m = PartDamageHandler.SeveredMaterial!;
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(4f, 3.5f, 0f, 1f), m.GetColor("_EmissionColor"));
        Assert.Equal(new Color(0.8f, 0.7f, 0f, 1f), m.GetColor("_BaseColor"));
        Assert.Equal(BuiltinShaders.StandardName, m.ShaderName);

        // The adjuster must exist and have counted its failures before the next enemy is made,
        // because parts take their hit points on creation: half of 2 is 1. Parts made earlier do
        // not follow it.
        var dda = new GameObject("Difficulty").AddComponent<DifficultyAdjuster>();
        dda.OnLevelStart(3);
        for (int i = 0; i < 4; i++) dda.OnLevelFail(); // half the hit points
        var later = Templates.Instantiate<EnemyController>(ModularEnemyTemplate.TemplatePath, rig.Level.Transform)!;
        Assert.All(later.Parts, p => Assert.Equal((1, 1), (p!.MaxHp, p.Hp)));
        Assert.All(rig.Enemy.Parts, p => Assert.Equal(2, p!.MaxHp)); // made before: unchanged
    }
}

public class ModularLevelTests
{
    /// <summary>One frame as the driver runs a level: the physics step with the level's steering, then the frame.</summary>
    static void Frame(ModularRig rig)
    {
        // Steering runs before the physics step, and the level's frame update, which notices
        // deaths and the defeat, comes last. Knives in the rig's own list are not advanced here.
        rig.Runtime.Tick(ModularRig.Frame);
        rig.Level.ManualFixedUpdate(Time.FixedDeltaTime, false, Vector2.Zero);
        Physics.Simulate(Time.FixedDeltaTime);
        rig.Level.ManualUpdate(Time.DeltaTime);
    }

    [Fact]
    public void ADownedEnemyKeepsComingAtAThirdOfTheSpeedAndStillDefeatsThePlayer()
    {
        using var rig = new ModularRig(z: 14f, frozen: false);
        var level = rig.Level;
        var e = rig.Enemy;
        var player = level.Player!.Transform.Position;
        ModularRig.Part(e, HumanoidBone.LeftUpperLeg).ForceSever(Vector3.UnitZ);
        Assert.True(e.IsDowned);

        float before = e.Transform.Position.Z;
        // The speed depends on the distance to the player, so it is worked out from the position
        // before the step, then cut to 0.3 for a downed enemy.
        float expected = 0.3f * level.GetSpeedByDistance(before - player.Z) * Time.FixedDeltaTime;
        level.ManualFixedUpdate(Time.FixedDeltaTime, false, Vector2.Zero);
        Assert.Equal(before - expected, e.Transform.Position.Z, 4);

        // The limit of 3600 frames is a minute of game time, so a crawler that stops short fails
        // the assertion below instead of hanging the run.
        for (int i = 0; i < 60 * 60 && !level.DeathSequenceStarted; i++) Frame(rig);
        Assert.True(level.DeathSequenceStarted, "the crawler reached the player");
        // The enemy may pass the defeat distance by part of one step before the level notices,
        // hence the 0.05 of slack below it and none above.
        Assert.InRange(e.Transform.Position.Z - player.Z, level.defeatDistance - 0.05f, level.defeatDistance);
        Assert.False(level.Cleared);
        // Frozen from the defeat on.
        var at = e.Transform.Position;
        for (int i = 0; i < 10; i++) Frame(rig);
        Assert.Equal(at, e.Transform.Position);
    }

    [Fact]
    public void TheLevelClearsOnlyOnceEveryModularEnemyIsDeadAndAFallenOneDiesWithoutARagdoll()
    {
        using var rig = new ModularRig(count: 2, z: 30f);
        var level = rig.Level;
        var first = rig.Enemies[0];
        var second = rig.Enemies[1];
        Frame(rig);
        Assert.False(level.End);

        ModularRig.Part(first, HumanoidBone.Head).ForceSever(Vector3.UnitZ);
        Assert.True(first.IsDead);
        Frame(rig);
        Assert.False(level.End);

        // The other one falls out of the arena: declared dead in the same test, whole and still kinematic.
        second.Transform.Position = new Vector3(0f, level.fallDeathY - 1f, 30f);
        // One unit under fallDeathY is enough; the level's update declares the death and clears
        // the level in the same frame. Unlike a severed head, this death leaves every part
        // attached and kinematic.
        Frame(rig);
        Assert.True(second.IsDead);
        Assert.True(level.End && level.Cleared);
        Assert.All(second.Parts, p => Assert.True(!p!.IsSevered && p.Body!.IsKinematic && p.Transform.IsChildOf(second.Transform)));
        Assert.False(second.animator!.Enabled);
    }

    /// <summary>
    /// Knives start at x = 0 and fly along +z, so the sideways distance of a candidate is simply
    /// the size of its x.
    /// </summary>
    [Fact]
    public void KnivesLockTheLaterallyNearestLiveModularEnemyAheadAndASimpleOneWinsATie()
    {
        using var rig = new KnifeRig();
        static EnemyController Bare(Vector3 at)
        {
            var go = new GameObject("Modular");
            go.Transform.Position = at;
            return go.AddComponent<EnemyController>();
        }
        Knife Throw(IReadOnlyList<Enemy>? enemies, IReadOnlyList<EnemyController>? modulars)
        {
            var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
            k.Init(null);
            k.Place(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Vector3.UnitZ);
            k.Launch(80f, enemies, 0f, modulars);
            return k;
        }

        // The first three lie closer to the line of flight than any valid target (0, 0.1 and 0.2),
        // so only being behind, dead or inactive can rule them out. The far one is nearer along z
        // but 3 to the side, so the one at x = -1 must win.
        var behind = Bare(new Vector3(0f, 0f, -5f));
        var dead = Bare(new Vector3(0.1f, 0f, 10f));
        dead.ForceDie();
        var hidden = Bare(new Vector3(0.2f, 0f, 10f));
        hidden.GameObject.SetActive(false);
        var far = Bare(new Vector3(3f, 0f, 10f));
        var near = Bare(new Vector3(-1f, 0f, 20f));
        var modulars = new[] { behind, dead, hidden, far, near };
        var k = Throw(null, modulars);
        Assert.Same(near, k.LockedHomingModular);
        Assert.Null(k.LockedHomingEnemy);

        var runner = KnifeRig.BareEnemy(new Vector3(1f, 0f, 15f)); // as near as the modular one
        k = Throw(new[] { runner }, modulars);
        Assert.Same(runner, k.LockedHomingEnemy);
        Assert.Null(k.LockedHomingModular);
        // Moved from 1 to 1.5 to the side, the runner no longer ties with the modular enemy at 1,
        // and the lock changes over.
        runner.Transform.Position = new Vector3(1.5f, 0f, 15f);
        k = Throw(new[] { runner }, modulars);
        Assert.Same(near, k.LockedHomingModular);
        Assert.Null(k.LockedHomingEnemy);

        // It steers toward the locked one, drops it once it dies, and never locks anything without the lists.
        void Fly() { rig.Runtime.Tick(KnifeRig.Frame); Physics.Simulate(KnifeRig.Frame); k.ManualUpdate(Vector3.Zero); }
        // Fly uses the variable k, so it advances the knife thrown last. Its target stands at x =
        // -1, so the velocity has to turn toward -x.
        for (int i = 0; i < 5; i++) Fly();
        Assert.True(k.Body!.Velocity.X < 0f);
        near.ForceDie();
        Fly();
        Assert.Null(k.LockedHomingModular);
        k = Throw(null, null);
        Assert.Null(k.LockedHomingModular);
    }
}
