/*
 * Tests the slow-motion scale, the hit stop laid over it, and the camera shake, all of which must
 * keep to real time while game time is slowed or halted. TimeController holds the wanted scale,
 * and TimeManager sets the actual scale to 0 for a stop and then goes back to the wanted one. The
 * tests pass time with Advance, which ticks the runtime until the real clock reaches its goal.
 * Scale and singletons are static, so Dispose resets the scale after each test.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class TimeControlTests : IDisposable
{
    readonly EngineRuntime runtime = new();

    /// <summary>
    /// A fixed seed makes the random part of the shakes the same on every run.
    /// </summary>
    public TimeControlTests() => Rand.Reseed(3);

    public void Dispose()
    {
        TimeController.SetNormal();
        runtime.Dispose();
    }

    void Advance(double realSeconds, float step = 0.01f)
    {
        // The small allowance absorbs rounding in the summed steps. Without it, Advance(0.02f)
        // could run a third tick and go past a hit stop's end, which these tests place to within
        // one tick.
        double end = Time.RealTime + realSeconds - 1e-6;
        while (Time.RealTime < end) runtime.Tick(step);
    }

    [Fact]
    public void SlowAndNormalSetTheScaleAndTheStepTogether()
    {
        TimeController.SetSlow(0.15f);
        Assert.Equal(0.15f, TimeController.DesiredTimeScale);
        Assert.Equal(0.15f, Time.TimeScale);
        // 0.02 × 0.15 = 0.003. Scaling the step with time keeps 50 fixed steps per real second at
        // any speed.
        Assert.Equal(0.003f, Time.FixedDeltaTime, 6);
        TimeController.SetSlow(0.05f);               // the last call wins
        Assert.Equal(0.001f, Time.FixedDeltaTime, 6);
        TimeController.SetNormal();
        Assert.Equal((1f, 1f, 0.02f), (TimeController.DesiredTimeScale, Time.TimeScale, Time.FixedDeltaTime));
    }

    [Fact]
    public void AHitStopDuringBulletTimeReturnsToTheSlowScale()
    {
        TimeController.SetSlow(0.15f);
        runtime.Tick(0.01f);
        TimeManager.Instance.RequestHitStop(0.03f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(TimeManager.Instance.GameObject.Persistent);
        Advance(0.02f);
        // 0.02 s of the requested 0.03 s have passed. The countdown has to use real time, since
        // scaled time stands still at 0.
        Assert.Equal(0f, Time.TimeScale);
        Advance(0.01f);
        Assert.Equal(0.15f, Time.TimeScale);
        Assert.Equal(0.003f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void ANewRequestReplacesTheTimeLeftEvenWhenShorter()
    {
        TimeManager.Instance.RequestHitStop(0.06f);
        Advance(0.01f);
        // The new end is 0.01 + 0.03 = 0.04 s. Keeping the longer time would stop until 0.06, and
        // adding the two until 0.09.
        TimeManager.Instance.RequestHitStop(0.03f);
        Advance(0.02f);
        Assert.True(TimeManager.Instance.IsStopping);
        Advance(0.01f);                              // 0.04 s after the first request
        Assert.False(TimeManager.Instance.IsStopping);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AHitStopWithoutADurationIsIgnored(float duration)
    {
        TimeManager.Instance.RequestHitStop(duration);
        Assert.False(TimeManager.Instance.IsStopping);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void DisablingOrDestroyingTheManagerEndsTheStop()
    {
        TimeController.SetSlow(0.15f);
        var tm = TimeManager.Instance;
        tm.RequestHitStop(1f);
        tm.Enabled = false;
        // Disabling releases time at once, with no tick in between, while destroying the manager
        // takes effect on the tick below.
        Assert.Equal(0.15f, Time.TimeScale);
        tm.Enabled = true;
        tm.RequestHitStop(1f);
        EngineObject.Destroy(tm.GameObject);
        runtime.Tick(0.01f);
        Assert.Equal(0.15f, Time.TimeScale);
        // Asking for the instance after the destruction yields a new manager, so a reference kept
        // from before must not be reused.
        Assert.NotSame(tm, TimeManager.Instance);
    }

    [Fact]
    public void TheHitStopControllerTellsItsListenersAndStopsTime()
    {
        var hs = new GameObject("Level").AddComponent<HitStopController>();
        Vector3? heard = null;
        hs.onHit = p => heard = p;
        hs.Trigger(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), heard);
        Assert.Equal(0f, Time.TimeScale);
        // An exact match is possible because no tick has run since the trigger.
        Assert.Equal(0.06f, TimeManager.Instance.HitStopRemaining);
    }

    (CameraShake shake, CameraImpulseSource source) Rig()
    {
        // The source sits on the shake's own object, so a test can read there what each shake sent
        // out.
        var go = new GameObject("Shake", new GameObject("Pan").Transform);
        var source = go.AddComponent<CameraImpulseSource>();
        return (go.AddComponent<CameraShake>(), source);
    }

    [Fact]
    public void ShakesAreRateLimitedOnRealTime()
    {
        var (_, source) = Rig();
        runtime.Tick(0.01f);
        CameraShake.Shake(1f);
        Advance(0.05f);
        CameraShake.Shake(1f);                        // 0.05 s later: dropped
        Assert.Equal(1, source.ImpulseCount);
        // The impulse lies in the XY plane and is half as long as the strength: 1 gives 0.5, and
        // the 2 below gives 1. Only the length is checked, since the direction is random.
        Assert.Equal(0.5f, new Vector2(source.LastImpulse.X, source.LastImpulse.Y).Length(), 4);
        Assert.Equal(0f, source.LastImpulse.Z);
        Advance(0.04f);
        // 0.09 s after the accepted shake. The dropped one at 0.05 s did not restart the waiting
        // time.
        CameraShake.Shake(2f);
        Assert.Equal(2, source.ImpulseCount);
        Assert.Equal(1f, source.LastImpulse.Length(), 4);
    }

    [Fact]
    public void AZeroShakeMovesNothingButBlocksTheNextOnes()
    {
        var (_, source) = Rig();
        runtime.Tick(0.01f);
        CameraShake.Shake(0f);
        Advance(0.05f);
        CameraShake.Shake(1f);
        Assert.Equal(0, source.ImpulseCount);
        Advance(0.04f);
        CameraShake.Shake(1f);
        Assert.Equal(1, source.ImpulseCount);
    }

    [Fact]
    public void AnImpulseMovesTheCameraAndSettlesOnRealTime()
    {
        var (_, source) = Rig();
        var cam = new GameObject("Cam", source.Transform);
        runtime.Tick(0.01f);
        TimeController.SetSlow(0.05f);                 // the shake must not crawl in slow motion
        source.GenerateImpulse(new Vector3(1.25f, 0f, 0f));
        float peak = 0f;
        // Ten ticks are about 0.17 real seconds but only 0.008 of game time, too little for a
        // shake on scaled time to reach the expected peak.
        for (int i = 0; i < 10; i++) { runtime.Tick(1f / 60f); peak = MathF.Max(peak, MathF.Abs(cam.Transform.Position.X)); }
        Assert.InRange(peak, 0.1f, 0.35f);
        Advance(1.5f, 1f / 60f);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }

    [Fact]
    public void TheLatestRigAnswersAndADestroyedOneIsForgotten()
    {
        Rig();
        var (second, source) = Rig();
        Assert.Same(second, CameraShake.Instance);
        EngineObject.Destroy(second.GameObject);
        runtime.Tick(0.01f);
        // The first rig still exists but does not take over again.
        Assert.Null(CameraShake.Instance);
        CameraShake.Shake(1f);                         // no rig: nothing, no error
    }
}
