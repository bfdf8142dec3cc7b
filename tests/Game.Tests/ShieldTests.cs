/*
 * Checks how a shield-bearing enemy walks, blocks, loses its shield and reacts to thrown knives.
 * All but the cycle test start from Blocking, which steps the bearer into BlockIdle and hands over
 * a rig that the test must dispose. Volley or KindsRig.Throw then launches knives, and the rig's
 * Run or StepUntil carries them to the bearer. The damage rule behind the numbers is 4 per stuck
 * knife against a limit of 12, after which the volley that reached the limit can no longer touch
 * the bearer.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class ShieldTests
{
    const string Shield = ShieldTemplate.TemplatePath;
    const float Ahead = 9f;

    /// <summary>A bearer 9 units ahead of the player with its shield raised and held, the pose settled.</summary>
    static (KindsRig Rig, EnemyShield Bearer) Blocking()
    {
        // With drive off, the tests move the bearer's phases on themselves through
        // ManualFixedUpdate.
        var rig = new KindsRig(Shield, Ahead, drive: false);
        var s = (EnemyShield)rig.Enemy;
        // Holds the block far longer than any run in these tests, so BlockIdle cannot time out
        // while knives are in flight.
        s.blockIdleDuration = 999f;
        // One step as long as the whole phase ends it at once: the first call finishes Walk, the
        // second finishes BlockStart. Speed 0 keeps the bearer at its starting distance.
        s.ManualFixedUpdate(KindsRig.PlayerAt, 0f, s.walkDuration);
        s.ManualFixedUpdate(KindsRig.PlayerAt, 0f, s.blockStartDuration);
        Assert.Equal(EnemyShield.Phase.BlockIdle, s.CurrentPhase);
        // The phase changes at once but the pose does not, so the shield's position may only be
        // measured after this run.
        rig.Run(0.6f);
        return (rig, s);
    }

    /// <summary>
    /// Works only while the shield is attached. AttachedShield is null after a break, so a test
    /// that needs the centre later must read it beforehand.
    /// </summary>
    static Vector3 ShieldCentre(EnemyShield s) => s.AttachedShield!.GetComponent<BoxCollider>()!.Bounds.Center;

    /// <summary>Knives of one volley in a column down the line of flight, so they reach the shield one after another.</summary>
    static List<Knife> Volley(Vector3 target, int volley, int count, float firstDistance = 6f)
    {
        var knives = new List<Knife>();
        // With the default distance, knives 0, 1 and 2 start 6, 8.5 and 11 units before the
        // target, at x offsets of -0.15, 0 and 0.15. The sideways spread repeats every three
        // knives.
        for (int i = 0; i < count; i++)
            knives.Add(KindsRig.Throw(target - Vector3.UnitZ * (firstDistance + 2.5f * i) + new Vector3(0.15f * (i % 3 - 1), 0f, 0f), Vector3.UnitZ, volley));
        return knives;
    }

    [Fact]
    public void TheTemplateHoldsAHexShieldInTheLeftHandInFrontOfTheBodyWhileBlocking()
    {
        var (rig, s) = Blocking();
        // Blocking does not dispose the rig it returns, so each caller takes it over with a using
        // declaration.
        using var _ = rig;
        Assert.False(s.debugLog);
        Assert.False(s.debugDraw);
        var shield = s.AttachedShield!;
        Assert.Equal(EnemyShield.ShieldObjectName, shield.Name);
        Assert.True(shield.Transform.IsChildOf(s.animator!.GetBoneTransform(HumanoidBone.LeftHand)!));
        Assert.NotNull(shield.Transform.Find(EnemyShield.ShieldVisualName));
        var box = shield.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.NotNull(shield.GetComponent<ShieldDeflector>());
        // Raised, the plate stands square in front of chest and face, facing the player.
        var c = ShieldCentre(s);
        var feet = s.Transform.Position;
        Assert.InRange(c.Y, 1.05f, 1.6f);
        // The bearer faces toward smaller Z, where the player stands, so a shield in front of it
        // has the smaller Z and the difference is positive.
        Assert.InRange(feet.Z - c.Z, 0.2f, 0.7f);
        Assert.InRange(MathF.Abs(c.X - feet.X), 0f, 0.25f);
        Assert.True(Vector3.Dot(shield.Transform.Forward, s.Transform.Forward) > 0.95f, "the plate faces where the bearer faces");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1 })]
    [InlineData(new[] { 1, 1, 2 })] // damage carries over between volleys
    [InlineData(new[] { 1, 2, 3 })]
    public void ThreeFourDamageKnivesBreakATwelvePointShieldAndTheBreakingVolleyPassesThrough(int[] volleys)
    {
        var (rig, s) = Blocking();
        using var _ = rig;
        int hp = s.Hp;
        // Read once before the loop, because the third knife detaches the shield and the later
        // volleys still need the aim point.
        var centre = ShieldCentre(s);
        for (int i = 0; i < volleys.Length; i++)
        {
            Assert.False(s.ShieldBroken);
            var k = Volley(centre, volleys[i], 1)[0];
            rig.StepUntil(() => k.IsStuck, maxSeconds: 1f);
            // The third knife breaks the shield in the same step in which it sticks.
            // AttachedShield is then null, so the check falls back to the level, under which the
            // broken shield now hangs with its knives.
            Assert.True(k.Transform.IsChildOf(s.AttachedShield?.Transform ?? rig.Level.Transform), "stuck in the shield");
            // Counts 4, 8, 12. The total is not cleared by the break, nor by a change of volley.
            Assert.Equal(4 * (i + 1), s.ShieldDamageAccumulator);
        }
        Assert.True(s.ShieldBroken);
        Assert.Null(s.AttachedShield);
        Assert.False(s.IsBlocking);
        Assert.Equal(EnemyShield.Phase.Walk, s.CurrentPhase);
        Assert.Equal(volleys[^1], s.BrokenVolleyId);
        Assert.Same(HumanoidClips.HitController, s.animator!.Controller); // the stagger
        // Knives caught by the shield cost the bearer no health, not even the one that breaks it.
        Assert.Equal(hp, s.Hp);
        var broken = rig.Level.Transform.Find(EnemyShield.ShieldObjectName)!;
        // Once broken, the shield is a solid, physics-driven object instead of a kinematic
        // trigger, and its deflector is off so that it catches no more knives.
        Assert.False(broken.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(broken.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(broken.GetComponent<ShieldDeflector>()!.Enabled);

        // The rest of the breaking volley flies through the bearer; the next volley hurts it.
        var rest = Volley(centre + new Vector3(0f, -0.2f, 0f), volleys[^1], 3, firstDistance: 4f);
        rig.Run(0.3f);
        // Testing k first lets a knife that no longer exists count as not stuck, instead of
        // failing on the property.
        Assert.All(rest, k => Assert.False(k && k.IsStuck));
        Assert.Equal(hp, s.Hp);
        // A volley id one higher than the breaking one is enough to end the immunity, which
        // belongs to that single id and not to a period of time.
        var next = KindsRig.Throw(s.Transform.Position + new Vector3(0f, 1.2f, -6f), Vector3.UnitZ, volleys[^1] + 1);
        rig.StepUntil(() => next.IsStuck, maxSeconds: 1f);
        Assert.Equal(hp - next.Damage, s.Hp);
        rig.Run(BrokenShieldLifetimeAndSome);
        Assert.Null(rig.Level.Transform.Find(EnemyShield.ShieldObjectName));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The extra 0.2 s carries the run past the moment of removal, so the lookup afterwards does
    /// not depend on the exact step.
    /// </summary>
    const float BrokenShieldLifetimeAndSome = EnemyShield.BrokenShieldLifetime + 0.2f;

    [Theory]
    [InlineData(0f, 1.33f, true)]     // head on
    [InlineData(40f, 1.33f, true)]    // inside the 60° cone
    [InlineData(70f, 1.33f, false)]   // past it
    [InlineData(90f, 1.33f, false)]   // from the side
    [InlineData(180f, 1.33f, false)]  // from behind
    [InlineData(0f, 0.45f, false)]    // under the shield into the legs: the raised shield leaves the body untouchable
    public void OnlyKnivesIntoTheFrontOfTheRaisedShieldAreCaught(float yaw, float height, bool caught)
    {
        var (rig, s) = Blocking();
        using var _ = rig;
        var centre = ShieldCentre(s);
        var aim = new Vector3(centre.X, height, centre.Z);
        // Yaw turns the flight direction, not the bearer. The knife starts 5 units back along that
        // direction, so at 180 it starts behind the bearer and flies toward the player, while
        // still aimed at the shield's centre line.
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
        var k = KindsRig.Throw(aim - dir * 5f, dir, 1);
        rig.Run(0.25f);
        Assert.Equal(caught, k.IsStuck);
        Assert.Equal(caught ? 4 : 0, s.ShieldDamageAccumulator);
        // Holds for the misses too: while the shield is raised, a knife that gets past it goes
        // through the body without hurting it.
        Assert.Equal(s.maxHp, s.Hp);
        if (!caught) Assert.True(k.IsLaunched, "flies on");
    }

    [Fact]
    public void TheCycleWalksThenBlocksOnTheStepClockAndAHitWhileWalkingRestartsTheWalk()
    {
        using var rig = new KindsRig(Shield, Ahead, drive: false);
        var s = (EnemyShield)rig.Enemy;
        var target = KindsRig.PlayerAt;
        // Phase i lasts durations[i] and is followed by expected[i]; the phase before expected[0]
        // is Walk. The two arrays must stay in step.
        var expected = new[] { EnemyShield.Phase.BlockStart, EnemyShield.Phase.BlockIdle, EnemyShield.Phase.BlockEnd, EnemyShield.Phase.Walk };
        var durations = new[] { s.walkDuration, s.blockStartDuration, s.blockIdleDuration, s.blockEndDuration };
        var start = s.Transform.Position;
        for (int i = 0; i < 4; i++)
        {
            var current = i == 0 ? EnemyShield.Phase.Walk : expected[i - 1];
            // For the 3 s walk this gives 150 steps. The first 149 must leave the phase alone, and
            // the change must come within the next two.
            int steps = (int)MathF.Round(durations[i] / 0.02f);
            for (int n = 0; n < steps - 1; n++)
            {
                s.ManualFixedUpdate(target, 2f, 0.02f);
                Assert.Equal(current, s.CurrentPhase);
            }
            // The last step reaches the duration, give or take the rounding of the summed steps.
            for (int n = 0; n < 2 && s.CurrentPhase == current; n++) s.ManualFixedUpdate(target, 2f, 0.02f);
            Assert.Equal(expected[i], s.CurrentPhase);
            // 150 steps of 0.02 s at speed 2 cover about 6 units, so 5 leaves room for rounding.
            if (i == 0) Assert.True(start.Z - s.Transform.Position.Z > 5f, "walked for 3 s");
            if (i == 1) Assert.True(s.IsBlocking && s.IsInvulnerable);
        }
        var blockedAt = s.Transform.Position;

        // Walking, a hit pushes it back and starts the 3 s walk over; the punch waits for a broken shield.
        for (int i = 0; i < 50; i++) s.ManualFixedUpdate(target, 0f, 0.02f);
        // The result is false although the hit takes effect, as the timer and knockback show. It
        // must not be read as "nothing happened".
        Assert.False(s.ApplyHit(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 25f, 4, null));
        Assert.Equal(0f, s.PhaseTimer);
        Assert.True(s.KnockbackRemaining > 0f);
        s.TryStartPunch(0.5f);
        Assert.False(s.IsPunching);
        Assert.True(blockedAt.Z < start.Z);

        // Blocking, a hit does nothing at all.
        s.ManualFixedUpdate(target, 0f, s.walkDuration);
        // Blocking already counts in BlockStart, before the shield reaches its held pose.
        Assert.True(s.IsBlocking);
        float timer = s.PhaseTimer;
        int hp = s.Hp;
        Assert.False(s.ApplyHit(s.Transform.Position, Vector3.UnitZ, 25f, 0, null));
        Assert.Equal(timer, s.PhaseTimer);
        Assert.Equal(EnemyShield.Phase.BlockStart, s.CurrentPhase);
        Assert.Equal(hp, s.Hp);

        s.BreakShield();
        s.TryStartPunch(0.5f);
        Assert.True(s.IsPunching, "an ordinary runner once the shield is gone");
    }

    [Fact]
    public void ARaisedShieldDrawsAimAndHomingButABearerImmuneToTheVolleyDoesNot()
    {
        var (rig, s) = Blocking();
        using var _ = rig;
        var enemies = new Enemy[] { s };
        // The knife starts 14 units in front and 0.8 to the +X side. Pointing at the bearer's axis
        // needs a forward X of about -0.8 / 14 = -0.057, so the limit of -0.05 asks for nearly the
        // full turn at launch.
        var from = s.Transform.Position + new Vector3(0.8f, 1.3f, -14f);
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        k.Place(from, Vector3.UnitZ, Vector3.UnitZ);
        k.VolleyId = 5;
        k.Launch(80f, enemies, 8f);
        Assert.Same(s, k.LockedHomingEnemy);
        Assert.True(k.Transform.Forward.X < -0.05f, "turned toward the bearer");

        var immune = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        immune.Init(null);
        immune.Place(from, Vector3.UnitZ, Vector3.UnitZ);
        immune.VolleyId = 6;
        // Three calls with the same knife add 3 × 4 = 12 and break the shield, which makes the
        // bearer immune to volley 6. The launch that follows uses that same id.
        for (int i = 0; i < 3; i++) s.OnKnifeStuckToShield(immune); // as if three of its volley had stuck
        Assert.True(s.ShieldBroken);
        immune.Launch(80f, enemies, 8f);
        Assert.Null(immune.LockedHomingEnemy);
        Assert.Equal(Vector3.UnitZ, immune.Transform.Forward);
    }

    [Fact]
    public void DiagnosticsLogTheBookkeepingAndLabelTheBearerInItsStateColour()
    {
        var logged = new List<string>();
        void OnLog(LogLevel l, string m, Exception? e) { if (m.StartsWith("[EnemyShield/", StringComparison.Ordinal)) logged.Add(m); }
        // MessageLogged is static, so the handler must come off in the finally block even when an
        // assertion fails; otherwise it would go on collecting from later tests.
        Log.MessageLogged += OnLog;
        try
        {
            var (rig, s) = Blocking();
            using var _ = rig;
            s.debugLog = true;
            s.debugDraw = true;
            var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 3f, -4f);
            camera.Transform.LookAt(s.Transform.Position);
            rig.Step();
            Assert.Equal(EnemyShield.BlockingLabelColor, s.DebugLabel!.Color);
            Assert.Contains("phase: BlockIdle", s.DebugLabel.Value);
            TimeController.SetSlow(0.1f);
            // Lets the bearer notice the slowdown before any knife lands, so the logged carry is 0
            // of 12. The step is the usual 0.02 s times the scale of 0.1.
            s.ManualFixedUpdate(KindsRig.PlayerAt, 0f, 0.002f);
            for (int i = 0; i < 3; i++)
            {
                var k = Volley(ShieldCentre(s), 1, 1)[0];
                // Flight takes longer at a tenth of the speed, hence a limit of 3 s where the
                // other tests allow 1.
                rig.StepUntil(() => k.IsStuck, maxSeconds: 3f);
            }
            // The label takes its new colour on a step, so one more is run after the break before
            // it is read.
            rig.Step();
            Assert.Equal(EnemyShield.BrokenLabelColor, s.DebugLabel.Color);
            Assert.Contains(logged, m => m.Contains("bullet-time START (timeScale=0.100) accum carry=0/12"));
            Assert.Contains(logged, m => m.Contains("knife stuck +4 (volley=1) → accum=8/12 phase=BlockIdle"));
            Assert.Contains(logged, m => m.Contains("threshold reached → BREAK NOW (volley=1 marked immune)"));
            Assert.Contains(logged, m => m.Contains("*** SHIELD BREAK ***"));
            Assert.Contains(logged, m => m.Contains("BreakShield: post-PlayHitReaction controller=HumanoidHit"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}
