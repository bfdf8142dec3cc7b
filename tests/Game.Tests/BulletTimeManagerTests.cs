/*
 * Drives a BulletTimeManager frame by frame, without a level, and checks its states, knife count
 * and events. Frame ticks the engine first, so that the clock has moved, and then hands the
 * manager the pointer; ConsumeStep spends knives between frames. A press leads from Ready to
 * Active, and a release leads to Recharging if knives were spent or straight back to Ready if not.
 * The test class is constructed anew for each test, so the manager and the event log start fresh.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class BulletTimeManagerTests : IDisposable
{
    readonly EngineRuntime runtime = new();
    readonly BulletTimeManager bt;
    readonly List<string> events = new();

    public BulletTimeManagerTests()
    {
        bt = new GameObject("Rig").AddComponent<BulletTimeManager>();
        bt.OnBulletTimeStarted += p => events.Add("started");
        // Logging the state along with the event shows that the manager has already left Active
        // when it raises it.
        bt.OnBulletTimeEnded += p => events.Add("ended:" + bt.CurrentState);
        bt.OnRechargingStarted += p => events.Add("recharging");
        bt.OnReady += () => events.Add("ready");
        bt.OnKnivesDepleted += () => events.Add("depleted");
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>One frame of <paramref name="realSeconds"/>, then the manager's update with the pointer.</summary>
    void Frame(bool down, float realSeconds = 1f / 60f, Vector2 pointer = default)
    {
        runtime.Tick(realSeconds);
        // The recharge has to follow the real seconds given to Tick. If it counted 123f as
        // seconds, the budget would be full after one frame.
        bt.ManualUpdate(123f, down, pointer);
    }

    [Fact]
    public void TheWorkedBudgetOfOneDrawing()
    {
        Time.TimeScale = 0.15f; // slow motion must not slow the recharge
        Frame(true, pointer: new Vector2(0.2f, 0.3f));
        Assert.Equal(BulletTimeManager.State.Active, bt.CurrentState);
        Assert.Equal(30, bt.CurrentKnives);
        for (int i = 0; i < 12; i++) Assert.True(bt.ConsumeStep());
        Assert.Equal(18, bt.CurrentKnives);
        // 18 of 30 knives are left, which is 0.6.
        Assert.Equal(0.6f, bt.Gauge, 5);

        Frame(false, pointer: new Vector2(0.4f, 0.5f));
        Assert.Equal(BulletTimeManager.State.Recharging, bt.CurrentState);
        Assert.Equal(12, bt.LastPlacedKnifeCount);
        // The 18 unspent knives are not carried over: the count restarts at 0, so a full recharge
        // takes a second however few were placed.
        Assert.Equal(0, bt.CurrentKnives);
        Assert.Equal(new Vector2(0.4f, 0.5f), bt.ReleasePointer);
        Assert.Equal(new[] { "started", "ended:Recharging", "recharging" }, events);

        // One knife per 1/30 s of real time; a frame of 0.5 s returns 15 at once.
        Frame(false, 0.5f);
        Assert.Equal(15, bt.CurrentKnives);
        Frame(false, 0.1f);
        Assert.Equal(18, bt.CurrentKnives);
        // 0.5 + 0.1 + 0.399 makes 0.999 s, just short of the thirtieth knife; the 2 ms frame after
        // it crosses the full second.
        Frame(false, 0.4f - 1e-3f);
        Assert.Equal(BulletTimeManager.State.Recharging, bt.CurrentState);
        Frame(false, 2e-3f);
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
        Assert.Equal(30, bt.CurrentKnives);
        Assert.Equal("ready", events[^1]);
    }

    [Fact]
    public void APressAndReleaseWithoutKnivesReturnsToReady()
    {
        Frame(true);
        Frame(false);
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
        // No recharging event appears, and the state is already Ready when the end is reported.
        Assert.Equal(new[] { "started", "ended:Ready", "ready" }, events);
        Assert.Equal(0, bt.LastPlacedKnifeCount);
    }

    [Fact]
    public void AFingerHeldThroughTheRechargeWaitsForAFreshPress()
    {
        Frame(true);
        bt.ConsumeStep();
        Frame(false);
        Frame(true);                    // pressed while recharging: ignored (no coyote time)
        Assert.Equal(BulletTimeManager.State.Recharging, bt.CurrentState);
        // 1.1 s refills the budget, but the finger is still down from before. Becoming Ready does
        // not turn a held finger into a press; it takes a release and a new press.
        Frame(true, 1.1f);
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
        Frame(true);
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
        Frame(false);
        Frame(true);
        Assert.Equal(BulletTimeManager.State.Active, bt.CurrentState);
    }

    [Theory]
    [InlineData(0.2f, 0.8f, true)]   // 6 missing = 0.2 s left: accepted
    [InlineData(0.2f, 0.7f, false)]  // 9 missing = 0.3 s left
    [InlineData(0.1f, 0.0f, false)]  // a whole second left: ignored, and the recharge goes on
    public void ThePressWithinTheCoyoteWindowStartsTheNextDrawing(float coyote, float waited, bool accepted)
    {
        bt.coyoteLeadTime = coyote;
        Frame(true);
        bt.ConsumeStep();
        Frame(false);
        // The extra 0.1 ms keeps rounding from losing a knife at the boundary: 0.8 s must give 24
        // knives, leaving 6 × 1/30 = 0.2 s, exactly the window.
        if (waited > 0f) Frame(false, waited + 1e-4f);
        int before = bt.CurrentKnives;
        Assert.Equal(accepted, bt.IsAcceptingInput);
        Frame(true, 1e-4f);
        Assert.Equal(accepted ? BulletTimeManager.State.Active : BulletTimeManager.State.Recharging, bt.CurrentState);
        // An accepted press starts with all 30 knives although the recharge was not finished; a
        // refused one leaves the count as it was.
        Assert.Equal(accepted ? 30 : before, bt.CurrentKnives);
    }

    [Fact]
    public void TheBudgetRunsOutOnceAndAnEmptyBudgetChangesNothing()
    {
        Frame(true);
        for (int i = 0; i < 29; i++) bt.ConsumeStep();
        // The thirtieth step still succeeds and the thirty-first is refused, with a single
        // depleted event for both together.
        Assert.True(bt.ConsumeStep());
        Assert.False(bt.ConsumeStep());
        Assert.False(bt.HasKnives);
        Assert.Equal(0, bt.CurrentKnives);
        Assert.Equal(1, events.Count(e => e == "depleted"));
    }

    [Fact]
    public void WithoutABudgetEveryReleaseReturnsToReady()
    {
        bt.maxKnives = 0;
        bt.ManualReset();
        // The gauge has to be a plain 0 here, where dividing 0 knives by a budget of 0 would give
        // NaN.
        Assert.Equal(0f, bt.Gauge);
        Frame(true);
        Assert.False(bt.ConsumeStep());
        Frame(false);
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
    }

    [Fact]
    public void AResetMidDrawingForgetsTheHeldFinger()
    {
        Frame(true);
        bt.ManualReset();
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
        Frame(true);                    // the finger still down counts as a fresh press after a reset
        Assert.Equal(BulletTimeManager.State.Active, bt.CurrentState);
        Assert.Equal(2, events.Count(e => e == "started"));
    }
}
