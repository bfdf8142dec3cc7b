/*
 * Holds the KnifeRig harness and tests for placing, launching and flying knives. The rig builds a
 * runtime with physics, silent audio, a camera and a spawner, and its Step runs one frame in a
 * fixed order: engine tick, physics, spawner input, spawner update. The spawner tests draw strokes
 * through Step and read Pending, Active and the events. The flight tests mostly go without the
 * spawner: they place a single knife, launch it and call its ManualUpdate with a chosen camera
 * position, so steering, floor, size and glow can be checked against exact numbers.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>A camera under a rig looking down +z, a spawner on the rig, physics and silent audio.</summary>
sealed class KnifeRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Runtime = new();
    public readonly Camera Camera;
    public readonly KnifeSpawner Spawner;
    /// <summary>
    /// Collects each message logged at Error level or above while the rig lives, so a test can
    /// require that nothing went wrong unnoticed.
    /// </summary>
    public readonly List<string> Errors = new();
    /// <summary>
    /// Kept in a field because Dispose has to unsubscribe the very delegate that was added; the log
    /// event is static and would otherwise hold on to the rig.
    /// </summary>
    readonly Action<LogLevel, string, Exception?> onLog;

    /// <summary>
    /// Logging is hooked up first so that errors during the set-up are caught, and the systems are
    /// added before the objects that use them. With cameraUnderRig false the camera has no parent,
    /// which changes the forward direction that launches lean toward.
    /// </summary>
    public KnifeRig(bool cameraUnderRig = true)
    {
        onLog = (l, m, _) => { if (l >= LogLevel.Error) Errors.Add(m); };
        Log.MessageLogged += onLog;
        Runtime.AddSystem(new PhysicsWorld());
        Runtime.AddSystem(new AudioSystem(new NullAudioBackend()));
        Screen.SetSize(540, 960);
        var rig = new GameObject("Rig");
        var camObject = new GameObject("Camera", cameraUnderRig ? rig.Transform : null) { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 1.5f, -6f);
        Camera = camObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Spawner = new GameObject("Spawner", rig.Transform).AddComponent<KnifeSpawner>();
        Spawner.Init(Camera, null, null);
        Runtime.Tick(Frame);
    }

    /// <summary>One frame as the level drives it: tick, physics step, then the spawner.</summary>
    public void Step(bool down, Vector2 pixels)
    {
        Runtime.Tick(Frame);
        Physics.Simulate(Time.DeltaTime);
        // The spawner takes the pointer in units of the screen's short side, here 540: pixel (270,
        // 480), the centre, becomes (0.5, 0.889). Both axes share the divisor, so distances keep
        // their proportions.
        Spawner.Tick(down, pixels / Screen.ShortSide);
        Spawner.ManualUpdate();
    }

    /// <summary>
    /// Lets frames pass with the pointer up, so no knife is placed meanwhile.
    /// </summary>
    public void Fly(int frames) { for (int i = 0; i < frames; i++) Step(false, Vector2.Zero); }

    /// <summary>
    /// Adds only an Enemy component at an exact position, without the enemy template, for tests
    /// that look at aiming and homing rather than at a hit.
    /// </summary>
    public static Enemy BareEnemy(Vector3 position)
    {
        var go = new GameObject("Enemy");
        go.Transform.Position = position;
        return go.AddComponent<Enemy>();
    }

    public void Dispose()
    {
        // Unsubscribed before the runtime goes down, so messages from the teardown are not added
        // to Errors.
        Log.MessageLogged -= onLog;
        Runtime.Dispose();
    }
}

public class KnifeSpawnerTests : IDisposable
{
    readonly KnifeRig rig = new();
    /// <summary>
    /// GlobalHomingLevel is static and outlives the rig, so it is set back to 2 for whichever test
    /// runs next.
    /// </summary>
    public void Dispose() { KnifeSpawner.GlobalHomingLevel = 2; rig.Dispose(); }

    [Fact]
    public void StillStrokePlacesOneKnifeAndStartsItsGlow()
    {
        int spawned = 0;
        rig.Spawner.OnKnifeSpawned += () => spawned++;
        rig.Spawner.minFlightY = 1.3f; // the traced point lies below this
        for (int i = 0; i < 20; i++) rig.Step(true, new Vector2(270f, 300f));
        Assert.Equal(1, rig.Spawner.PendingCount);
        Assert.Equal(1, spawned);
        var k = rig.Spawner.Pending[0];
        Assert.False(k.IsLaunched);
        // The pixel is 180 px under the centre, at 2 units about 0.43 below the camera's height of
        // 1.5. The traced height of 1.07 is raised to the minimum of 1.3.
        Assert.Equal(1.3f, k.Transform.Position.Y, 3);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void SmallMovesPlaceNothingUntilTheyAddUpToTheInterval()
    {
        // At 2 units in front of this camera one pixel is about 0.0024 units: 40 px per frame is under half the interval.
        for (int i = 0; i < 7; i++) rig.Step(true, new Vector2(150f + i * 40f, 480f));
        // The pointer moves about 0.096 units a frame, so the distance since the last knife is
        // enough on each third move: knives come at i = 0, 3 and 6, some 0.29 units apart.
        Assert.Equal(3, rig.Spawner.PendingCount);
        var p = rig.Spawner.Pending;
        for (int i = 1; i < p.Count; i++)
            Assert.True(Vector3.Distance(p[i].Transform.Position, p[i - 1].Transform.Position) >= 0.2f);
    }

    [Fact]
    public void StrokeOfFortyKeepsThirtyAndTheThirtyFirstKicksOutTheFirst()
    {
        var placed = new List<Knife>();
        // The event is raised after the knife has joined Pending, so the last entry is the new
        // one. The list keeps the placing order even after knives are kicked out.
        rig.Spawner.OnKnifeSpawned += () => placed.Add(rig.Spawner.Pending[^1]);
        // Swinging between x = 100 and x = 440 moves about 0.8 units a step, far over the
        // interval, so each step places a knife.
        for (int i = 0; i < 31; i++) rig.Step(true, new Vector2(i % 2 == 0 ? 100f : 440f, 300f + i * 5f));
        Assert.Equal(31, placed.Count);
        Assert.Equal(30, rig.Spawner.PendingCount);
        Assert.True(placed[0].IsDissolving);
        Assert.Same(placed[1], rig.Spawner.Pending[0]);
        // A kicked-out knife leaves Pending at once but stays in Active while it dissolves, since
        // it still needs updates until it is pooled.
        Assert.Contains(placed[0], rig.Spawner.Active);
        for (int i = 31; i < 40; i++) rig.Step(true, new Vector2(i % 2 == 0 ? 100f : 440f, 700f));
        Assert.Equal(40, placed.Count);
        Assert.Equal(30, rig.Spawner.PendingCount);
        for (int i = 0; i < 10; i++) Assert.True(placed[i].IsDissolving, $"knife {i} kicked out");
        Assert.False(placed[10].IsDissolving);

        // The kick-out runs on real time: it ends within 0.25 s even in a hit stop.
        Time.TimeScale = 0f;
        // The last knife lies at x = 440, so 400 is only 40 px away and places nothing. Seventeen
        // frames are 0.283 s, just past the 0.25 s limit.
        for (int i = 0; i < 17; i++) rig.Step(true, new Vector2(400f, 700f));
        Time.TimeScale = 1f;
        for (int i = 0; i < 10; i++) Assert.True(placed[i].IsPooled && !placed[i].Visual!.GameObject.ActiveSelf, $"knife {i} gone (back in the pool)");
        // Thirty knives are still pending here, so an empty list also shows that placed knives do
        // not count as active before their launch.
        Assert.Empty(rig.Spawner.Active);

        int launchedCount = -1;
        rig.Spawner.OnKnivesLaunched += l => launchedCount = l.Count;
        rig.Spawner.LaunchAll();
        Assert.Equal(30, launchedCount);
        Assert.Equal(0, rig.Spawner.PendingCount);
    }

    [Fact]
    public void EmptyVolleyRaisesNothingButAdvancesTheCounter()
    {
        var ids = new List<int>();
        rig.Spawner.OnKnivesLaunched += l => ids.Add(l.Count > 0 ? l[0].VolleyId : -1);
        // Nothing is placed yet: the event stays silent but the counter goes to 1. The real volley
        // is then number 2, the single id expected below.
        rig.Spawner.LaunchAll();
        rig.Step(true, new Vector2(270f, 500f));
        rig.Step(false, new Vector2(270f, 500f));
        rig.Spawner.LaunchAll();
        Assert.Equal(new[] { 2 }, ids);
        Assert.Equal(2, rig.Spawner.VolleyCounter);
        Assert.True(rig.Spawner.Active[0].IsLaunched);
        Assert.Equal(80f, rig.Spawner.Active[0].LaunchSpeed);
    }

    [Theory]
    [InlineData(1, true, "Knife_L1")]
    [InlineData(1, false, "Knife")]
    [InlineData(2, true, "Knife_L2")]
    [InlineData(3, true, "Knife_L3")]
    [InlineData(7, true, "Knife_L2")]
    public void HomingLevelPicksItsTemplate(int level, bool l1Set, string expected)
    {
        // Set before the step because the template is chosen when a knife is placed. Level 1 falls
        // back to the base knife if its own prefab is null, and an unknown level such as 7 uses
        // that of level 2.
        KnifeSpawner.GlobalHomingLevel = level;
        if (!l1Set) rig.Spawner.knifePrefab_L1 = null;
        rig.Step(true, new Vector2(270f, 500f));
        Assert.Equal(expected, rig.Spawner.Pending[0].Name);
    }

    [Fact]
    public void HomingLevelsReallyDifferInTuning()
    {
        float Strength(int level)
        {
            KnifeSpawner.GlobalHomingLevel = level;
            // Each level has its own x, 100 px or about 0.24 units from the next, so a change of
            // level places a new knife. The second call for level 2 stays on the same pixel,
            // places nothing and reads the same knife again.
            rig.Step(true, new Vector2(100f + level * 100f, 500f));
            return rig.Spawner.Pending[^1].homingStrength;
        }
        Assert.True(Strength(1) < Strength(2) && Strength(2) < Strength(3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LaunchDirectionLeansTowardTheRigForward(bool cameraUnderRig)
    {
        using var r = new KnifeRig(cameraUnderRig);
        // Pan the camera within its rig: only a parented camera keeps the rig's undisturbed forward.
        r.Camera.Transform.Rotation = MathUtil.Euler(0f, 20f, 0f);
        r.Step(true, new Vector2(270f, 480f));
        var k = r.Spawner.Pending[0];
        var towardKnife = Vector3.Normalize(k.Transform.Position - r.Camera.Transform.Position);
        var reference = cameraUnderRig ? Vector3.UnitZ : r.Camera.Transform.Forward;
        // The launch direction keeps 95 % of the angle between the reference and the line to the
        // knife. The centre pixel under a 20° pan gives 19° with a parented camera and 0° without
        // a parent. The clamp stops a dot product rounded just above 1 from turning into NaN.
        float expected = MathF.Acos(Math.Clamp(Vector3.Dot(towardKnife, reference), -1f, 1f)) * 0.95f;
        float actual = MathF.Acos(Math.Clamp(Vector3.Dot(k.Transform.Forward, reference), -1f, 1f));
        Assert.Equal(expected, actual, 2);
    }
}

public class KnifeFlightTests : IDisposable
{
    readonly KnifeRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Makes a knife straight from the base template, so that no spawner decides where it lies or
    /// when it flies. Init comes before Place, and the knife waits there until the test launches
    /// it.
    /// </summary>
    Knife Place(Vector3 at, Vector3 forward)
    {
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        k.Place(at, forward, forward);
        return k;
    }

    /// <summary>
    /// Runs tick, physics and then the knife's own update, the order the rig uses. The knife is
    /// checked each frame because the tick or the physics step may have destroyed it.
    /// </summary>
    void Run(Knife k, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.Runtime.Tick(KnifeRig.Frame);
            Physics.Simulate(KnifeRig.Frame);
            if (Alive(k)) k.ManualUpdate(rig.Camera.Transform.Position);
        }
    }

    static bool Alive(EngineObject o) => EngineObject.Alive(o);

    /// <summary>
    /// Turns +z about the vertical axis, so the angle is exactly how far a target lies off the line
    /// of a knife that faces +z.
    /// </summary>
    static Vector3 Dir(float yawDeg) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yawDeg, 0f));

    [Fact]
    public void AimAssistTakesTheEnemyInsideTheConeAndHomingStillLocksOneOutside()
    {
        var at = new Vector3(0f, 1f, 0f);
        var inside = KnifeRig.BareEnemy(at + Dir(7f) * 20f);
        var k = Place(at, Vector3.UnitZ);
        k.Launch(80f, new[] { inside }, 8f);
        // A dot product above 0.9999 means less than about 0.8° off, so the knife was turned onto
        // the enemy 7° away at launch.
        Assert.True(Vector3.Dot(k.Transform.Forward, Vector3.Normalize(inside.Transform.Position - at)) > 0.9999f);

        // Removed at once, so that the enemy inside the cone is gone before the second half looks
        // at targets outside it.
        EngineObject.DestroyImmediate(inside.GameObject);
        var outside = KnifeRig.BareEnemy(at + Dir(9f) * 20f);
        var far = KnifeRig.BareEnemy(at + new Vector3(8f, 0f, 20f));
        var k2 = Place(at, Vector3.UnitZ);
        // The other candidate lies about 22° off and is listed first, so the lock on the 9° one
        // comes from its position and not from the order of the array.
        k2.Launch(80f, new[] { far, outside }, 8f);
        Assert.True(Vector3.Dot(k2.Transform.Forward, Vector3.UnitZ) > 0.9999f, "9° is outside the 8° cone");
        Assert.Same(outside, k2.LockedHomingEnemy);
    }

    [Fact]
    public void AimAssistSkipsDeadAndFavoursTheMostAligned()
    {
        var at = new Vector3(0f, 1f, 0f);
        var dead = KnifeRig.BareEnemy(at + Dir(0.5f) * 20f);
        // Killed outright although it is the best aligned of the three at 0.5°. The knife must
        // then choose -3° over 5°, even though the 5° enemy comes first in the list.
        dead.ApplyHit(dead.Transform.Position, Vector3.UnitZ, 1f, 9999, null);
        var a = KnifeRig.BareEnemy(at + Dir(5f) * 20f);
        var b = KnifeRig.BareEnemy(at + Dir(-3f) * 20f);
        var k = Place(at, Vector3.UnitZ);
        k.Launch(80f, new[] { dead, a, b }, 8f);
        Assert.True(Vector3.Dot(k.Transform.Forward, Vector3.Normalize(b.Transform.Position - at)) > 0.9999f);
    }

    [Theory]
    [InlineData(2.9f, false)] // within lead + near distance: flies straight
    [InlineData(4f, true)]
    public void HomingAimsShortOfTheTargetAndStopsNearIt(float distance, bool steers)
    {
        var at = new Vector3(0f, 1f, 0f);
        // 0.3² + 0.954² is about 1, so the target is the given distance away and some 17° to the
        // side. The cone of 0 at launch rules out aim assist, which leaves any turn to the homing.
        var target = at + new Vector3(distance * 0.3f, 0f, distance * 0.954f);
        var e = KnifeRig.BareEnemy(target);
        var k = Place(at, Vector3.UnitZ);
        k.Launch(10f, new[] { e }, 0f);
        Assert.Same(e, k.LockedHomingEnemy);
        k.ManualUpdate(new Vector3(0f, 1.5f, -6f));
        float turned = Vector3.Dot(Vector3.Normalize(k.Body!.Velocity), Vector3.UnitZ);
        Assert.Equal(steers, turned < 0.9999f);
        // Steering changes the direction only; the speed stays as launched.
        Assert.Equal(10f, k.Body.Velocity.Length(), 3);
    }

    [Fact]
    public void HomingTurnsTowardTheTargetInPlaneAndDropsItOncePassed()
    {
        var at = new Vector3(0f, 1f, 0f);
        var e = KnifeRig.BareEnemy(new Vector3(3f, 3f, 15f));
        var k = Place(at, Vector3.UnitZ);
        k.Launch(20f, new[] { e }, 0f);
        Run(k, 30);
        Assert.True(k.Transform.Position.X > 1f, $"turned toward x: {k.Transform.Position}");
        Assert.Equal(1f, k.Transform.Position.Y, 2); // no vertical homing at the default tuning
        // At 20 units a second the first 30 frames cover about 10 units and these 40 another 13,
        // which takes the knife beyond the enemy at z = 15 and makes it let go of its target.
        Run(k, 40);
        Assert.Null(k.LockedHomingEnemy);
    }

    [Fact]
    public void FloorLiftsASinkingKnifeAndDampsADescentInTheBand()
    {
        var low = Place(new Vector3(0f, 0.1f, 0f), new Vector3(0f, -1f, 5f));
        low.Launch(10f);
        low.ManualUpdate(Vector3.Zero);
        // The knife starts at 0.1, under the minimum height of 0.3. One update lifts it there and
        // takes away its downward speed, so it cannot sink again in the next step.
        Assert.Equal(0.3f, low.Transform.Position.Y, 4);
        Assert.True(low.Body!.Velocity.Y >= 0f);

        var band = Place(new Vector3(2f, 0.9f, 0f), new Vector3(0f, -1f, 5f));
        band.Launch(10f);
        // The launch direction is normalised, so the downward speed is 10 / √26, about 1.96. At
        // height 0.9 the knife is 0.6 above the floor of 0.3, half of the 1.2 band, and about 0.98
        // remains.
        float before = Vector3.Normalize(new Vector3(0f, -1f, 5f)).Y * 10f;
        band.ManualUpdate(Vector3.Zero);
        // Half-way down the 1.2 band: half the downward speed is left.
        Assert.Equal(before * 0.5f, band.Body!.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(0f, -1f, 1f, 1f)]
    [InlineData(2.3f, -1f, 1f, 1f)]          // leaving the stroke plane: no swell at the release
    [InlineData(5f, -1f, 1.8025f, 1f)]       // (5 / 2.5)^0.85 along; across, perspective alone keeps it narrow
    [InlineData(20f, -1f, 5.8563f, 2.5714f)] // across capped at 0.009 rad of view: 0.009 × 20 / 0.07
    [InlineData(80f, -1f, 10f, 10f)]         // the cap is above the largest scale that far
    [InlineData(20f, 2f, 2f, 2f)]
    public void FlightSizeFollowsTheCameraDistanceAndFarKnivesStaySlim(float distance, float overrideScale, float along, float across)
    {
        var k = Place(new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        k.VisualScaleOverride = overrideScale;
        k.Launch(10f);
        // The camera is put straight behind the knife at the same height, so the distance is
        // exactly the test value. One update is enough, because the size depends on the current
        // distance alone.
        k.ManualUpdate(new Vector3(0f, 2f, -distance));
        Assert.Equal(along, k.Visual!.LocalScale.Z, 3);
        Assert.Equal(across, k.Visual.LocalScale.X, 3);
        Assert.Equal(across, k.Visual.LocalScale.Y, 3);
        // The visual slides back as it grows so that the tip stays where it is: at a scale of
        // 1.8025 the tip moves to 1.8025 × visualTipZ and the shift of -0.8025 × visualTipZ brings
        // it back.
        Assert.Equal((1f - along) * k.visualTipZ, k.Visual.LocalPosition.Z, 3);
    }

    [Fact]
    public void PlacementGlowFadesFromFiveTimesOnRealTime()
    {
        var k = Place(new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        var blade = k.Visual!.Find("Blade")!.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        blade.GetPropertyBlock(block);
        Assert.Equal(4f * 5f, block.GetFloat("_RimIntensity"), 3);
        Assert.True(k.RequiresManualUpdate);
        Time.TimeScale = 0.15f;
        // Sixteen frames are 0.27 s of real time but only 0.04 s of game time at this scale, so a
        // fade on game time would still be glowing.
        for (int i = 0; i < 16; i++) { rig.Runtime.Tick(KnifeRig.Frame); k.ManualUpdate(Vector3.Zero); }
        Time.TimeScale = 1f;
        blade.GetPropertyBlock(block);
        Assert.Equal(4f, block.GetFloat("_RimIntensity"), 3);
        Assert.False(k.RequiresManualUpdate);
    }

    [Fact]
    public void KnifeHitsAnEnemyOnceAndSticksIntoTheFirstCollider()
    {
        SimpleEnemyTemplate.EnsureRegistered();
        var enemy = Templates.Instantiate<Enemy>(SimpleEnemyTemplate.TemplatePath, null, new Vector3(0f, 0f, 12f), Quaternion.Identity)!;
        int hp = enemy.Hp;
        var k = Place(new Vector3(0f, 1.2f, 0f), Vector3.UnitZ);
        k.Launch(80f);
        for (int i = 0; i < 30 && !k.IsStuck; i++) rig.Step(false, Vector2.Zero);
        Assert.True(k.IsStuck, "stuck in the enemy");
        Assert.True(k.HasHit(enemy));
        Assert.True(k.Transform.IsChildOf(enemy.Transform));
        Assert.False(k.IsLaunched);
        // Ten more frames with the knife sitting in the enemy would show a second hit; the health
        // must have dropped by one knife's damage only.
        for (int i = 0; i < 10; i++) rig.Step(false, Vector2.Zero);
        Assert.Equal(hp - k.damage, enemy.Hp);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void KnifeFliesThroughADeadEnemy()
    {
        SimpleEnemyTemplate.EnsureRegistered();
        var enemy = Templates.Instantiate<Enemy>(SimpleEnemyTemplate.TemplatePath, null, new Vector3(0f, 0f, 12f), Quaternion.Identity)!;
        enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 1f, 9999, null);
        var k = Place(new Vector3(0f, 1.2f, 0f), Vector3.UnitZ);
        k.Launch(80f);
        // Twenty frames at speed 80 are about 27 units, well past the enemy at z = 12, so the
        // knife has really gone through the place where it stood.
        for (int i = 0; i < 20; i++) rig.Step(false, Vector2.Zero);
        Assert.False(k.IsStuck);
        Assert.True(k.IsLaunched);
    }

    [Theory]
    [InlineData(40f, 2f)]    // flown in at size 10
    [InlineData(11.7f, 1f)]  // flown in at size 3.7
    public void StuckKnifeStartsAtAFifthOfItsFlightSizeAndShrinksAsTheCameraNears(float cameraDistance, float expected)
    {
        var target = new GameObject("Post");
        target.Transform.Position = new Vector3(0f, 1f, 5f);
        var col = target.AddComponent<BoxCollider>();
        col.Size = new Vector3(2f, 2f, 0.5f);
        SimpleEnemyTemplate.EnsureRegistered();
        var enemy = Templates.Instantiate<Enemy>(SimpleEnemyTemplate.TemplatePath, null, new Vector3(0f, 0f, 5f), Quaternion.Identity)!;
        var k = Place(new Vector3(0f, 1.2f, 4.5f), Vector3.UnitZ);
        k.Launch(2f);
        var cam = new Vector3(0f, 1.2f, 4.5f - cameraDistance);
        // The only update before the impact. It fixes the flight size for this camera distance,
        // and the loop below leaves out ManualUpdate so that the size is still the same when the
        // knife sticks.
        k.ManualUpdate(cam);
        for (int i = 0; i < 40 && !k.IsStuck; i++) { rig.Runtime.Tick(KnifeRig.Frame); Physics.Simulate(KnifeRig.Frame); }
        Assert.True(k.IsStuck);
        // A fifth of 10 is 2, while a fifth of 3.7 would be 0.74 and is held at the minimum of 1.
        Assert.Equal(expected, k.Visual!.LocalScale.X, 2);
        k.ManualUpdate(k.Transform.Position);
        Assert.Equal(1f, k.Visual.LocalScale.X, 3);
    }

    [Fact]
    public void DeflectedKnifeFallsAndSettlesWithItsMaterial()
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var k = Place(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
        k.Launch(30f);
        // Deflect moves the knife to the given contact point, hence z = 0.3 before any physics has
        // run.
        k.Deflect(new Vector3(0f, 1.5f, 0.3f));
        Assert.True(k.IsDeflected);
        Assert.Equal(0.3f, k.Transform.Position.Z, 4);
        // Up to seven seconds, one frame at a time, for the knife to drop onto the floor, whose
        // top is at y = 0, and come to rest.
        for (int i = 0; i < 60 * 7 && !k.IsSettled; i++) Run(k, 1);
        Assert.True(k.IsSettled);
        Assert.True(k.Transform.Position.Y < 1f);
        Assert.Same(KnifeTemplates.SettledMaterial, k.Visual!.Find("Blade")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        // A settled knife is finished: a late call to stick it to something must leave its state
        // alone.
        k.StickToShield(Vector3.Zero, floor.Transform);
        Assert.False(k.IsStuck);
    }
}
