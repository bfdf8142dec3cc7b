/*
 * Drives the player rig inside a running headless game and checks the camera, the game clock and
 * the knives thrown. Pointer events are queued first and take effect only when the fixture steps,
 * so the tests alternate between queueing and stepping. A press starts bullet time, moves place
 * pending knives, and the end of the stroke throws them and starts the recharge. The defeat tests
 * check that the same stroke logic and the defeat's own slow motion share one time scale without
 * undoing each other.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class PlayerTests
{
    const float Short = 1080f; // the fixture's screen is 1080 x 1920

    /// <summary>
    /// Both coordinates are fractions of the short side, so a height of 0.8 is pixel 864, well
    /// below the top at 1920. The event is only queued here and needs a step to be seen.
    /// </summary>
    static void Pointer(PointerPhase phase, float nx, float ny) =>
        Input.Enqueue(new PointerEvent(0, phase, new Vector2(nx * Short, ny * Short)));

    [Fact]
    public void TheLevelHangsItsCameraInTheRigWithoutMovingIt()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var player = f.Level.Player!;
        var cam = f.Level.LevelCamera!;
        Assert.Equal(PlayerRig.ShakeName, cam.Transform.Parent!.Name);
        Assert.Equal(PlayerRig.PanName, cam.Transform.Parent.Parent!.Name);
        // The world position survives the move under two new parents, while the local rest
        // position below is zero, so the parents carry the whole offset.
        Assert.Equal(new Vector3(0f, 3.4f, -6.5f), cam.Transform.Position);
        Assert.Equal(Vector3.Zero, player.CamRestLocalPosition);
        Assert.Equal(60f, player.RestFov);
        Assert.Same(cam, player.SlowCam);
        Assert.Same(cam, player.Spawner!.Cam);
        Assert.Equal(0f, player.Transform.Position.Y);
        Assert.Same(player.GetComponent<HitStopController>(), f.Level.hitStop);
    }

    [Fact]
    public void ADrawingSlowsTimePansAndWidensTheViewAndTheReleaseThrowsAtFullSpeed()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var player = f.Level.Player!;
        var cam = player.SlowCam!;
        // The rig alone: a volley that kills the runner would hand the camera to the kill cam.
        player.Spawner!.OnKnivesLaunched -= f.Level.KillCam!.TryEngage;
        int started = 0, ended = 0;
        player.OnBulletTimeStarted += () => started++;
        player.OnBulletTimeEnded += () => ended++;
        (float scale, float step, int count)? atLaunch = null;
        // Reads the clock inside the launch event itself, which proves that normal time is back
        // before the knives leave and not merely some frames later.
        player.Spawner!.OnKnivesLaunched += k => atLaunch = (Time.TimeScale, Time.FixedDeltaTime, k.Count);

        Pointer(PointerPhase.Down, 0.3f, 0.8f);
        f.Step(3);
        Assert.Equal(BulletTimeManager.State.Active, player.BulletTime!.CurrentState);
        Assert.Equal(0.15f, Time.TimeScale);
        // The physics step shrinks with the time scale: 0.02 × 0.15 = 0.003.
        Assert.Equal(0.003f, Time.FixedDeltaTime, 6);
        Assert.Equal(1, started);

        // Half the short side to the right: 1.25 units of pan and 8 degrees wider, reached on real time.
        for (int i = 1; i <= 30; i++) { Pointer(PointerPhase.Move, 0.3f + 0.5f * i / 30f, 0.8f); f.Step(); }
        f.Run(1f);
        Assert.Equal(1.25f, cam.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, cam.Transform.LocalPosition.Y, 2);
        Assert.Equal(68f, cam.FieldOfView, 1);
        int placed = player.Spawner.PendingCount;
        Assert.InRange(placed, 2, 30);
        // Pending knives and the remaining budget add up to 30 during a stroke.
        Assert.Equal(30 - placed, player.BulletTime.CurrentKnives);

        Pointer(PointerPhase.Up, 0.8f, 0.8f);
        f.Step(3);
        Assert.Equal((1f, 0.02f, placed), atLaunch);
        Assert.Equal(1, ended);
        Assert.Equal(BulletTimeManager.State.Recharging, player.BulletTime.CurrentState);
        f.Run(1.5f);
        Assert.Equal(0f, cam.Transform.LocalPosition.X, 2);
        Assert.Equal(60f, cam.FieldOfView, 1);
    }

    [Fact]
    public void WithInputOffAHeldFingerEndsBulletTimeAndThrowsWhatWasPlaced()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var player = f.Level.Player!;
        int thrown = 0;
        player.Spawner!.OnKnivesLaunched += k => thrown += k.Count;
        Pointer(PointerPhase.Down, 0.2f, 0.8f);
        for (int i = 1; i <= 10; i++) { Pointer(PointerPhase.Move, 0.2f + 0.04f * i, 0.8f); f.Step(); }
        int placed = player.Spawner.PendingCount;
        Assert.True(placed > 0);

        // No release is queued in this test, so the throw has to come from the rig closing the
        // stroke when it finds input switched off.
        player.InputEnabled = false;
        player.CameraControlEnabled = false;
        // Taken before the next step, so any later pan or ease back to rest would show as a
        // difference.
        var frozen = player.SlowCam!.Transform.LocalPosition;
        f.Step();
        Assert.Equal(placed, thrown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotEqual(BulletTimeManager.State.Active, player.BulletTime!.CurrentState);
        f.Step(10);
        Assert.Equal(frozen, player.SlowCam.Transform.LocalPosition);
        Assert.Equal(0, player.Spawner.PendingCount);
    }

    [Fact]
    public void APlayerWhoDoesNothingIsPunchedDefeatedAndTheLevelReloads()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        // Kept in a local because the fixture moves on to a new level after the defeat, and the
        // wait below compares against this one.
        var played = f.Level;
        var player = played.Player!;
        var shake = player.GetComponentInChildren<CameraImpulseSource>()!;
        f.StepUntil(() => played.DeathSequenceStarted, 60f);
        Assert.False(player.InputEnabled);
        Assert.False(player.CameraControlEnabled);
        Assert.Equal(0.05f, Time.TimeScale);
        Assert.Equal(1, shake.ImpulseCount);
        Assert.Contains(played.Enemies, e => e.PunchImpactReached);

        f.Run(0.35f);
        Assert.Equal(1f, Time.TimeScale);
        f.StepUntil(() => played.End, 2f);
        Assert.False(played.Cleared);
        // The level can be null between unloading and reloading, so the wait needs a level that is
        // both different and present. The stored index then stays at 0, since a defeat does not
        // advance.
        f.StepUntil(() => f.Main.Level != played && f.Main.Level != null, 5f);
        Assert.Equal(0, f.StoredLevelIndex());
        Assert.NotNull(f.Level.Player);
        Assert.True(f.Level.Player!.InputEnabled);
    }

    [Fact]
    public void ADefeatWhileDrawingKeepsItsSlowMotion()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var level = f.Level;
        var player = level.Player!;
        int thrown = 0;
        player.Spawner!.OnKnivesLaunched += k => thrown += k.Count;
        Pointer(PointerPhase.Down, 0.2f, 0.8f);
        for (int i = 1; i <= 10; i++) { Pointer(PointerPhase.Move, 0.2f + 0.04f * i, 0.8f); f.Step(); }
        Assert.Equal(0.15f, Time.TimeScale);

        level.BeginDeath(); // beaten with the finger still down
        f.Step(3);
        Assert.True(thrown > 0); // the drawing still ends as a release and is thrown
        // Ending the stroke would normally set the scale back to 1, as in the release test. Here
        // the defeat's 0.05 must win, in the requested scale as well as the applied one.
        Assert.Equal(0.05f, Time.TimeScale);
        Assert.Equal(0.05f, TimeController.DesiredTimeScale);
        f.Run(0.35f);
        Assert.Equal(1f, Time.TimeScale); // the defeat itself gives normal time back
    }
}
