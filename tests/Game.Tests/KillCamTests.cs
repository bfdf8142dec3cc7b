/*
 * Tests when the kill cam agrees to film a volley, how the chase runs, and how it hands back the
 * camera, normal time and player input. The rig builds a level under an inactive root, activates
 * and starts it, and then acts as the frame driver, so frames pass only through Step. A test
 * throws knives through the rig, passes the volley to TryEngage itself and follows the phases:
 * Arming, Active, Reacting, Holding and back to Idle. The time scale is static state, so the rig
 * puts it back to normal on disposal.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>
/// A level with its camera, player rig and kill cam, standing enemies down +z, and knives thrown by hand and flown
/// every frame. Physics steps with the scaled frame; the level is advanced after it, as the driver does.
/// </summary>
sealed class KillCamRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Runtime = new();
    public readonly Level Level;
    public readonly KillCam Cam;
    public readonly Camera Camera;
    public readonly List<Enemy> Enemies = new();
    readonly List<Knife> knives = new();

    public EnemyController? Modular;

    /// <param name="kind">the template of the simple enemies</param>
    /// <param name="modular">a modular enemy or boss template placed 30 units down the arena</param>
    public KillCamRig(int[] hps, Vector3[]? at = null, bool withHorizonBoss = false, string kind = SimpleEnemyTemplate.TemplatePath, string? modular = null)
    {
        EngineSystems.AddHeadless(Runtime);
        // Runs before any object exists, so the level is built on reset static state and not on
        // what an earlier rig left.
        StaticResets.RunAll();
        // The root stays inactive while it is filled, so maxHp, the boss def and levelCamera are
        // set before SetActive(true) wakes the objects. ManualStart comes last, once the whole
        // hierarchy is live.
        var root = new GameObject("Level", active: false);
        var camObject = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 3.4f, -6.5f);
        Camera = camObject.AddComponent<Camera>();
        Cam = new GameObject("KillCam", root.Transform).AddComponent<KillCam>();
        for (int i = 0; i < hps.Length; i++)
        {
            // Without given positions the enemies stand 3 units apart on x, so two of them get x =
            // 0 and x = 3. When positions are given, there must be at least one for each hp value.
            var p = at != null ? at[i] : new Vector3(i * 3f, 0f, 30f);
            var e = Templates.Instantiate<Enemy>(kind, root.Transform, p, MathUtil.Euler(0f, 180f, 0f))!;
            e.maxHp = hps[i];
            Enemies.Add(e);
        }
        if (modular != null) Modular = Templates.Instantiate<EnemyController>(modular, root.Transform, new Vector3(0f, 0f, 30f), MathUtil.Euler(0f, 180f, 0f));
        if (withHorizonBoss)
        {
            var boss = new GameObject("Boss", root.Transform).AddComponent<HorizonBoss>();
            boss.def = new BossDef();
        }
        Level = root.AddComponent<Level>();
        Level.levelCamera = Camera;
        root.SetActive(true);
        Level.ManualStart(null);
    }

    public Player Player => Level.Player!;

    /// <summary>A knife at <paramref name="from"/> thrown straight at <paramref name="at"/>, flown by the rig from now on.</summary>
    public Knife Knife(Vector3 from, Vector3 at)
    {
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        // The two points must differ: normalising a zero vector gives NaN components.
        var dir = Vector3.Normalize(at - from);
        k.Place(from, dir, dir);
        k.Launch(80f);
        knives.Add(k);
        return k;
    }

    public static Vector3 Chest(Enemy e) => e.Transform.Position + new Vector3(0f, 1.2f, 0f);

    /// <summary>
    /// Knives are updated after physics and before the level, so the kill cam judges this frame's
    /// positions. Each tick is 1/60 s of real time, but physics gets the scaled delta: at a time
    /// scale of 0.1875 it advances 0.003125 s, in which a knife at 80 units a second covers 0.25
    /// units instead of 1.33.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Frame);
            Physics.Simulate(Time.DeltaTime);
            foreach (var k in knives) if (EngineObject.Alive(k)) k.ManualUpdate(Camera.Transform.Position);
            Level.ManualUpdate(Time.DeltaTime);
        }
    }

    public void StepUntil(Func<bool> condition, float maxRealSeconds = 5f)
    {
        // The budget counts real-time ticks, so slow motion does not stretch it: 5 s is about 300
        // steps. A condition that already holds costs no step.
        for (int i = 0; i < maxRealSeconds / Frame && !condition(); i++) Step();
        Assert.True(condition(), $"not reached within {maxRealSeconds} s; kill cam {Cam.CurrentPhase}");
    }

    public void Dispose()
    {
        // A test may end in the middle of a chase, and its slow motion would otherwise carry over
        // into the next rig.
        TimeController.SetNormal();
        Runtime.Dispose();
    }
}

public class KillCamTests
{
    /// <summary>
    /// Level with the point Chest returns for an enemy on the ground, so a knife thrown from here
    /// at a chest flies horizontally.
    /// </summary>
    static readonly Vector3 From = new(0f, 1.2f, -3f);

    [Theory]
    [InlineData(new[] { 4, 4 }, false, false)]  // two living enemies, even if the volley kills both
    [InlineData(new[] { 4 }, true, false)]      // a living horizon boss
    [InlineData(new[] { 9 }, false, false)]     // two knives of 4 fall one short of 9
    [InlineData(new[] { 8 }, false, true)]      // ...and are just enough for 8
    public void ItEngagesOnlyForAPredictedKillOfTheLastEnemy(int[] hps, bool boss, bool engages)
    {
        using var rig = new KillCamRig(hps, withHorizonBoss: boss);
        var volley = new List<Knife>();
        foreach (var e in rig.Enemies)
        {
            volley.Add(rig.Knife(From, KillCamRig.Chest(e)));
            volley.Add(rig.Knife(From + new Vector3(0.2f, 0f, 0f), KillCamRig.Chest(e)));
        }
        // In the boss row the volley is enough for the enemy with 4 hp, so it is the living boss
        // that must keep the phase at Idle.
        rig.Cam.TryEngage(volley);
        Assert.Equal(engages ? KillCam.Phase.Arming : KillCam.Phase.Idle, rig.Cam.CurrentPhase);
    }

    [Theory]
    [InlineData("Enemies/Splitter", null, false)]
    [InlineData("Enemies/Scout", null, false)]
    [InlineData(null, "Enemies/ModularEnemy", false)]
    [InlineData(null, ColossusTemplate.TemplatePath, true)]
    public void OnlyPermittedKindsAndModularBossesAreFilmed(string? kind, string? modular, bool engages)
    {
        using var rig = new KillCamRig(kind != null ? new[] { 4 } : Array.Empty<int>(), kind: kind ?? SimpleEnemyTemplate.TemplatePath, modular: modular);
        var volley = new List<Knife>();
        if (kind != null)
        {
            if (rig.Modular != null) rig.Modular.animator!.Enabled = false;
            volley.Add(rig.Knife(From, KillCamRig.Chest(rig.Enemies[0])));
        }
        else
        {
            rig.Modular!.animator!.Enabled = false;
            rig.Step();
            // A modular enemy is aimed at through its torso collider, read after one frame with
            // the animator off, so that no animation shifts the torso during that frame.
            var chest = rig.Modular.Parts.First(p => p!.Type == PartDamageHandler.PartType.Torso)!.Collider!.Bounds.Center;
            int hp = rig.Modular is BossController boss ? boss.BossHp : 8;
            // Adds the fewest knives whose damage, 4 each, reaches hp: 10 would give i = 0, 1 and
            // 2, three knives for 12 damage. The small x offsets keep them from starting in the
            // same spot.
            for (int i = 0; i * 4 < hp; i++) volley.Add(rig.Knife(From + new Vector3(0.05f * i, 0f, 0f), chest));
        }
        rig.Cam.TryEngage(volley);
        Assert.Equal(engages ? KillCam.Phase.Arming : KillCam.Phase.Idle, rig.Cam.CurrentPhase);
        Assert.Equal(engages, rig.Level.KillCamActive);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AShieldBearerIsFilmedOnlyWhileItsShieldIsDown(bool blocking, bool engages)
    {
        using var rig = new KillCamRig(new[] { 4 }, kind: ShieldTemplate.TemplatePath);
        var shield = Assert.IsType<EnemyShield>(rig.Enemies[0]);
        // A single call with the whole walkDuration as its time step ends the walk at once and
        // raises the shield, while speed 0 keeps the enemy in place.
        if (blocking) shield.ManualFixedUpdate(From, 0f, shield.walkDuration);
        Assert.Equal(blocking, shield.IsBlocking);
        rig.Cam.TryEngage(new List<Knife> { rig.Knife(From, KillCamRig.Chest(shield)) });
        Assert.Equal(engages ? KillCam.Phase.Arming : KillCam.Phase.Idle, rig.Cam.CurrentPhase);
    }

    [Fact]
    public void TheKnifePredictedToHitSoonestIsTheFinisherWhateverItsPlaceInTheVolley()
    {
        using var rig = new KillCamRig(new[] { 8 });
        var chest = KillCamRig.Chest(rig.Enemies[0]);
        // far has about 36 units to fly and near about 28, so at 80 units a second they arrive
        // after roughly 0.45 s and 0.35 s. near is second in the list, so choosing by position,
        // first or last, would fail.
        var far = rig.Knife(new Vector3(0.5f, 1.2f, -6f), chest);
        var near = rig.Knife(new Vector3(-0.5f, 1.2f, 2f), chest);
        var wide = rig.Knife(From, chest + new Vector3(8f, 0f, 0f));
        rig.Cam.TryEngage(new List<Knife> { far, near, wide });
        Assert.Equal(KillCam.Phase.Arming, rig.Cam.CurrentPhase);
        Assert.Same(near, rig.Cam.KillKnife);
        // The knife that passes 8 units beside the chest is tracked as well, although it cannot
        // count towards the kill.
        Assert.Equal(3, rig.Cam.TrackedKnives!.Count);
    }

    [Fact]
    public void AChaseRunsInSlowMotionOffTheRigThenHoldsAndTheClearComesAfterTheHold()
    {
        using var rig = new KillCamRig(new[] { 4 });
        var ct = rig.Camera.Transform;
        // Saved before the chase because going active detaches the camera; the end of the test
        // compares both to show that it came back to the same place.
        var parent = ct.Parent;
        var localPos = ct.LocalPosition;
        var target = rig.Enemies[0];
        var k = rig.Knife(new Vector3(0f, 1.2f, -6f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { k });
        Assert.Equal(KillCam.Phase.Arming, rig.Cam.CurrentPhase);

        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Active);
        // Measured right after the step that turned the phase Active, before the knife moves
        // again, so it is the distance the time scale was derived from.
        float d = Vector3.Distance(k.Transform.Position, target.Transform.Position);
        Assert.True(d <= 12f);
        // Between 3.2 and 32 units neither clamp applies and the scale is d / 64, for example
        // 0.1875 at 12 units. At that scale a knife flying 80 units a second needs 0.8 real
        // seconds for the remaining distance.
        Assert.Equal(Math.Clamp(d / (80f * 0.8f), 0.05f, 0.5f), Time.TimeScale, 4);
        Assert.Null(ct.Parent);
        Assert.True(rig.Level.KillCamActive);
        Assert.False(rig.Player.InputEnabled);
        Assert.False(rig.Player.CameraControlEnabled);

        rig.StepUntil(() => target.IsDead);
        rig.Step();
        Assert.Equal(KillCam.Phase.Reacting, rig.Cam.CurrentPhase);
        Assert.True(Time.TimeScale < 1f, "the reaction keeps the slow motion");
        Assert.False(rig.Level.Cleared);

        rig.StepUntil(() => rig.Cam.CurrentPhase == KillCam.Phase.Holding, 0.5f);
        Assert.Equal(1f, Time.TimeScale);
        // The hold starts here at normal speed. After 30 steps, half a second, the level must
        // still be uncleared, and the clear has to arrive 0.78 to 0.85 s after this moment, which
        // is 47 to 51 frames.
        double holdStart = Time.RealTime;
        rig.Step(30);
        Assert.False(rig.Level.Cleared, "no clear during the hold");
        rig.StepUntil(() => rig.Level.Cleared, 1f);
        Assert.InRange(Time.RealTime - holdStart, 0.78, 0.85);
        Assert.Equal(KillCam.Phase.Idle, rig.Cam.CurrentPhase);
        Assert.Same(parent, ct.Parent);
        Assert.Equal(localPos, ct.LocalPosition);
        Assert.True(rig.Player.InputEnabled);
        Assert.True(rig.Player.CameraControlEnabled);
        Assert.False(rig.Level.KillCamActive);
        Assert.Equal(-1f, k.VisualScaleOverride);
    }

    [Fact]
    public void AFinisherTwoUnitsPastTheTargetAbortsWithNormalTimeAtOnce()
    {
        using var rig = new KillCamRig(new[] { 4 });
        var target = rig.Enemies[0];
        // Starts 10 units short of the enemy, already within the chase distance, so a single step
        // goes from Arming to Active.
        var k = rig.Knife(new Vector3(0f, 1.2f, 20f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { k });
        rig.Step();
        Assert.Equal(KillCam.Phase.Active, rig.Cam.CurrentPhase);
        Assert.True(Time.TimeScale < 1f);
        // Knocked off course: it passes beside the enemy and flies on.
        k.Transform.Position = target.Transform.Position + new Vector3(3f, 1.2f, 2.1f);
        // The knife is now 2.1 units beyond the enemy in z, just over the limit, and 3 units aside
        // so that it does not hit. One step must be enough to undo the chase.
        rig.Step();
        Assert.Equal(KillCam.Phase.Idle, rig.Cam.CurrentPhase);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(rig.Camera.Transform.Parent);
        Assert.True(rig.Player.InputEnabled);
        Assert.False(target.IsDead);
    }

    [Fact]
    public void ATargetKilledByAnotherKnifeWhileArmingCallsTheChaseOff()
    {
        using var rig = new KillCamRig(new[] { 4 });
        var target = rig.Enemies[0];
        var k = rig.Knife(new Vector3(0f, 1.2f, -6f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { k });
        // Takes all 4 hp while the finisher is still about 36 units away, so the chase cannot have
        // become Active by the next step.
        target.ApplyHit(target.Transform.Position, Vector3.UnitZ, 0f, 4, null);
        rig.Step();
        Assert.Equal(KillCam.Phase.Idle, rig.Cam.CurrentPhase);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(rig.Camera.Transform.Parent);
    }

    [Fact]
    public void ALevelRemovedDuringTheChaseTakesItsCameraAlong()
    {
        using var rig = new KillCamRig(new[] { 4 });
        var target = rig.Enemies[0];
        var k = rig.Knife(new Vector3(0f, 1.2f, 20f), KillCamRig.Chest(target));
        rig.Cam.TryEngage(new List<Knife> { k });
        rig.Step();
        Assert.True(rig.Cam.CameraSwapped);
        // The detached camera is no longer a child of the level, so destroying the level's
        // hierarchy would not reach it; the last assertion shows that it is removed all the same.
        Assert.Null(rig.Camera.Transform.Parent);
        EngineObject.Destroy(rig.Level.GameObject);
        rig.Step();
        Assert.False(EngineObject.Alive(rig.Camera));
    }
}
