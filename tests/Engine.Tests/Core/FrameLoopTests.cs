/*
 * Pins down the engine's frame loop: callback order, fixed steps, pausing, destruction, delayed
 * calls, routines and level clearing. Most tests put a Recorder on a named object, advance the
 * runtime with Tick or Frames, and compare the strings it left in the shared Trace list. Trace is
 * static so that the nested helper classes can write to it, and the constructor empties it before
 * each test. Frames steps 1/60 s by default, and the delays used here are chosen to fall clearly
 * between frame counts.
 */
using System.Collections;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.Core;

public class FrameLoopTests : EngineTest
{
    /// <summary>
    /// One list for the whole class works because xUnit runs the tests of a class one after
    /// another.
    /// </summary>
    static readonly List<string> Trace = new();

    /// <summary>
    /// Entries have the form "name.Event", so a test with several recorders gives their objects
    /// different names to tell them apart.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        string Tag => GameObject.Name;
        protected internal override void Awake() => Trace.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Trace.Add(Tag + ".OnEnable");
        protected internal override void Start() => Trace.Add(Tag + ".Start");
        protected internal override void FixedUpdate() => Trace.Add(Tag + ".Fixed");
        protected internal override void Update() => Trace.Add(Tag + ".Update");
        protected internal override void LateUpdate() => Trace.Add(Tag + ".Late");
        protected internal override void OnDisable() => Trace.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Trace.Add(Tag + ".OnDestroy");
        /// <summary>
        /// The two entries bracket a one-frame wait: co0 shows when the routine starts, co1 where
        /// in a later frame it resumes.
        /// </summary>
        public IEnumerator Co() { Trace.Add(Tag + ".co0"); yield return null; Trace.Add(Tag + ".co1"); }
        public void Ping() => Trace.Add(Tag + ".Ping");
    }

    /// <summary>
    /// Records just the three stages the tests place around the behaviour callbacks; tracing others
    /// would change the exact list expected in the stage order test.
    /// </summary>
    sealed class StageProbe : IEngineSystem
    {
        public void OnStage(FrameStage stage) { if (stage is FrameStage.Events or FrameStage.Animate or FrameStage.Render) Trace.Add(stage.ToString()); }
    }

    public FrameLoopTests() => Trace.Clear();

    [Fact]
    public void FrameRunsStagesInOrderAndRoutinesResumeAfterUpdates()
    {
        Runtime.AddSystem(new StageProbe());
        var r = new GameObject("a").AddComponent<Recorder>();

        // Awake and OnEnable run inside AddComponent, while Start waits for the first tick and so
        // appears in the list below.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Trace);
        r.StartRoutine(r.Co());
        Assert.Equal("a.co0", Trace[^1]); // runs at once up to its first wait
        Trace.Clear();
        Runtime.Tick(0.02f); // exactly one fixed step at 0.02
        Assert.Equal(new[] { "a.Start", "a.Fixed", "Events", "a.Update", "a.co1", "Animate", "a.Late", "Render" }, Trace);
    }

    [Fact]
    public void ComponentOnInactiveObjectAwakesOnFirstActivation()
    {
        var go = new GameObject("r", active: false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(Trace);
        // Frames passing do not wake a component on an inactive object; only the activation does.
        Frames(2);
        Assert.Empty(Trace);
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Trace);
        Frames(1);
        Assert.Contains("r.Start", Trace);
        go.SetActive(false);
        Assert.Equal("r.OnDisable", Trace[^1]);
        go.SetActive(true);
        // The second activation enables the component again but must not repeat Awake.
        Assert.Single(Trace, "r.Awake");
    }

    [Fact]
    public void ChildOfInactiveParentStaysInactiveUntilParentActivates()
    {
        var parent = new GameObject("p", active: false);
        // The child is never deactivated itself; it is inactive only through its parent, so
        // activating the parent is enough to wake it.
        var child = new GameObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(Trace);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Trace);
    }

    /// <summary>
    /// Each row keeps scale / step at 50: 1 / 0.02, 0.15 / 0.003 and 0.05 / 0.001. Slow motion
    /// therefore still gets fifty steps per real second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.15f, 0.003f)]
    [InlineData(0.05f, 0.001f)]
    public void FixedStepsRunFiftyTimesPerRealSecondWhenStepFollowsTimeScale(float scale, float step)
    {
        var r = new GameObject("f").AddComponent<Recorder>();
        Time.TimeScale = scale; Time.FixedDeltaTime = step;
        // A second of warm-up, dropped from the trace, before the measured 600 frames. Those last
        // 10 s, so 500 steps are due, with one either way for rounding of the leftover time.
        Frames(60);
        Trace.Clear();
        Frames(600);
        int steps = Trace.Count(t => t == "f.Fixed");
        Assert.InRange(steps, 499, 501);
    }

    [Theory]
    // real frame, seconds the logic sees, fixed steps of 0.02 s (with the 1/60 s the first frame left over)
    [InlineData(0.5f, 0.5f, 17)]   // the longest frame the rules use reaches the logic whole; physics takes 1/3 s
    [InlineData(0.2f, 0.2f, 10)]
    [InlineData(5f, 1f, 17)]       // a stall: the logic sees 1 s, physics still 1/3 s
    public void LongFramesReachTheLogicWhilePhysicsStaysBounded(float frame, float seen, int steps)
    {
        var r = new GameObject("f").AddComponent<Recorder>();
        // Leaves 1/60 s, about 0.0167, in hand, which is less than one step of 0.02 and so carries
        // over into the long frame.
        Frames(1);
        Trace.Clear();
        double before = Time.RealTime;
        Runtime.Tick(frame);
        Assert.Equal(seen, Time.UnscaledDeltaTime, 5);
        Assert.Equal(seen, Time.FrameDeltaTime, 5);
        // RealTime follows the limited frame too: the 5 s stall moves it by 1 s only.
        Assert.Equal(seen, Time.RealTime - before, 5);
        // For the 0.5 s frame, physics gets 1/3 + 1/60 = 0.35 s, which holds 17 steps of 0.02
        // (0.34). For 0.2 s it gets about 0.2167 s, which holds 10.
        Assert.Equal(steps, Trace.Count(t => t == "f.Fixed"));
    }

    [Fact]
    public void APausedRuntimeRunsNoLogicButStillTakesEventsAndDraws()
    {
        var r = new GameObject("f").AddComponent<Recorder>();
        Runtime.AddSystem(new StageProbe());
        // Runs Start before the pause, so that the trace afterwards concerns only recurring
        // callbacks and the waiting routine.
        Frames(1);
        r.StartRoutine(r.Co());
        Trace.Clear();
        double game = Time.GameTime;
        Runtime.Paused = true;
        Frames(30);
        // Exact equality is meant: thirty paused frames may not add even a fraction to game time.
        Assert.Equal(game, Time.GameTime);
        Assert.DoesNotContain(Trace, t => t.StartsWith("f.", StringComparison.Ordinal));
        Assert.Contains("Events", Trace);
        Assert.Contains("Render", Trace);
        Assert.DoesNotContain("Animate", Trace);
        Runtime.Paused = false;
        Trace.Clear();
        Frames(1);
        Assert.Contains("f.Update", Trace);
        Assert.Contains("f.co1", Trace); // the routine resumes where it stood
    }

    [Fact]
    public void NoFixedStepsAtTimeScaleZero()
    {
        var r = new GameObject("f").AddComponent<Recorder>();
        Time.TimeScale = 0f;
        Frames(120);
        Assert.DoesNotContain("f.Fixed", Trace);
        Assert.Contains("f.Update", Trace); // frames still run
        Assert.Equal(0, Time.GameTime);
        // 120 frames make 2 s of real time; the bound of 1.9 leaves room for rounding.
        Assert.True(Time.RealTime > 1.9);
    }

    [Fact]
    public void DestroyHappensAtEndOfFrameAndDestroyedMeansMissing()
    {
        var go = new GameObject("victim");
        var child = new GameObject("v", go.Transform);
        var r = child.AddComponent<Recorder>();
        // Destroy only marks the object. Its children and their components go with it at the end
        // of the frame, and from then on all of them convert to false.
        EngineObject.Destroy(go);
        Assert.True(go); // still there until the frame ends
        Frames(1);
        Assert.False(go);
        Assert.False(child);
        Assert.False(r);
        Assert.Null(Scene.Current!.Find("victim"));
        Assert.Contains("v.OnDestroy", Trace);
        Assert.True(Trace.IndexOf("v.OnDisable") < Trace.IndexOf("v.OnDestroy"));
        Assert.DoesNotContain(Scene.Current.Roots, g => g == go);
    }

    [Fact]
    public void DelayedDestroyUsesScaledTime()
    {
        var go = new GameObject("later");
        // The 0.5 s count in game time. The 120 frames at scale 0 add nothing; 25 frames at scale
        // 1 make about 0.42 s, still too early, and 35 make about 0.58 s, which is past it.
        EngineObject.Destroy(go, 0.5f);
        Time.TimeScale = 0f;
        Frames(120);
        Assert.True(go);
        Time.TimeScale = 1f;
        Frames(25);
        Assert.True(go);
        Frames(10);
        Assert.False(go);
    }

    [Fact]
    public void DestroyedComponentIsNotFound()
    {
        var go = new GameObject("g");
        var r = go.AddComponent<Recorder>();
        // No frame runs after this call, so the component must be gone at once, while the object
        // that carried it lives on.
        EngineObject.DestroyImmediate(r);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go);
    }

    [Fact]
    public void DelayedCallsFireByNameAndCancelByName()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        // Due after 0.1 s: 3 frames are 0.05 s, too early, and 8 frames are about 0.13 s, so the
        // call has fired by then.
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        Frames(3);
        Assert.DoesNotContain("i.Ping", Trace);
        Frames(5);
        Assert.Single(Trace, "i.Ping");
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        r.CancelInvoke(nameof(Recorder.Ping));
        Frames(20);
        // Twenty frames are well past the second delay, so a single entry means that only the
        // first call ran and the cancelled one did not.
        Assert.Single(Trace, "i.Ping");
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
    }

    /// <summary>
    /// PrepareInvoke does the allocating work ahead of time without scheduling anything. Calling it
    /// twice must do no harm, and Ping must not fire until Invoke is called.
    /// </summary>
    [Fact]
    public void APreparedCallsFirstInvokeMakesNothingAndFiresOnce()
    {
        var r = new GameObject("p").AddComponent<Recorder>();
        var warm = new GameObject("w").AddComponent<Recorder>();
        r.PrepareInvoke(nameof(Recorder.Ping));
        r.PrepareInvoke(nameof(Recorder.Ping));
        // Another's call first: the list of pending calls has its room and the path is compiled.
        warm.Invoke(nameof(Recorder.Ping), 10f);
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
        Frames(5);
        Assert.DoesNotContain("p.Ping", Trace);
        // With nothing pending this has no call to remove, and it must not throw away what was
        // prepared either, because the Invoke measured next may not allocate a byte.
        r.CancelInvoke(nameof(Recorder.Ping));
        // The counter covers this thread alone, so work on other threads does not disturb it. Keep
        // anything that allocates, assertions included, out of the gap between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Invoke(nameof(Recorder.Ping), 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Frames(10);
        Assert.Single(Trace, "p.Ping");
    }

    [Fact]
    public void InvokeOfUnknownMethodLogsAndDoesNothing()
    {
        var errors = new List<string>();
        void Listener(LogLevel l, string m, Exception? _) { if (l == LogLevel.Error) errors.Add(m); }
        Log.MessageLogged += Listener;
        try
        {
            var r = new GameObject("x").AddComponent<Recorder>();
            // Preparing an unknown name stays silent; the error belongs to Invoke. It is looked
            // for after two frames, so the test leaves open whether it is logged at the call or
            // when the call falls due.
            r.PrepareInvoke("NoSuchMethod");
            Assert.Empty(errors);
            r.Invoke("NoSuchMethod", 0f);
            Frames(2);
            Assert.Contains(errors, e => e.Contains("NoSuchMethod"));
        }
        finally { Log.MessageLogged -= Listener; }
    }

    [Fact]
    public void RoutineWaitsRespectTheirClocks()
    {
        var host = new GameObject("h").AddComponent<Recorder>();
        var log = new List<string>();
        // WaitForSeconds counts scaled time and WaitForSecondsRealtime real time, while a nested
        // routine holds up its outer one until it has finished.
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); log.Add("real"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        IEnumerator Inner() { log.Add("inner"); yield return null; }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        host.StartRoutine(Outer());
        Assert.Equal(new[] { "inner" }, log); // nested runs at once up to its wait
        Time.TimeScale = 0f;
        // Forty frames are about 0.67 s of real time and no game time. The one-frame wait ends
        // first, then the real 0.5 s, and the scaled wait has not moved.
        Frames(40);
        Assert.Equal(new[] { "inner", "outer", "real" }, log);
        Time.TimeScale = 1f;
        Frames(40);
        Assert.Equal("scaled", log[^1]);
    }

    [Fact]
    public void RoutinesStopWithTheirObject()
    {
        var host = new GameObject("h").AddComponent<Recorder>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        host.StartRoutine(Forever());
        Frames(3);
        host.GameObject.SetActive(false);
        // Read after the deactivation, so any later increase could come only from a routine that
        // is still running.
        int at = ticks;
        Frames(3);
        Assert.Equal(at, ticks);
        // The routine is removed from the scene's list, not merely suspended.
        Assert.Equal(0, Scene.Current!.Routines.Count);
    }

    [Fact]
    public void ExceptionInBehaviourIsLoggedAndFrameGoesOn()
    {
        var thrower = new GameObject("t").AddComponent<Thrower>();
        var r = new GameObject("r").AddComponent<Recorder>();
        int exceptions = 0;
        void Listener(LogLevel l, string m, Exception? _) { if (l == LogLevel.Exception) exceptions++; }
        Log.MessageLogged += Listener;
        try { Frames(2); } finally { Log.MessageLogged -= Listener; }
        // One exception for each of the two frames: a behaviour that throws is not switched off,
        // and it stops neither the other object's Update nor the next frame.
        Assert.Equal(2, exceptions);
        Assert.Equal(2, Trace.Count(t => t == "r.Update"));
    }

    sealed class Thrower : Behaviour { protected internal override void Update() => throw new InvalidOperationException("boom"); }

    [Fact]
    public void PersistentObjectsSurviveLevelClear()
    {
        var keep = new GameObject("keep"); keep.DontDestroyOnLoad();
        var drop = new GameObject("drop");
        // No frame runs before the assertions, so the clear has to take effect immediately, unlike
        // Destroy.
        Scene.Current!.DestroyAllExceptPersistent();
        Assert.True(keep);
        Assert.False(drop);
    }

    static int resets;
    /// <summary>
    /// The hook is private and nothing here calls it directly; RunAll has to reach it through the
    /// attribute.
    /// </summary>
    [StaticReset] static void CountReset() => resets++;

    [Fact]
    public void StaticResetHooksRun()
    {
        // The counter is static and may already have been raised by an earlier RunAll, so the test
        // checks for an increase of exactly one, not for a fixed total.
        int before = resets;
        StaticResets.RunAll();
        Assert.Equal(before + 1, resets);
    }
}
