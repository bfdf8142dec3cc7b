/*
 * Runs iterator methods as routines that pause on yielded values. RoutineScheduler.Start runs a
 * body up to its first wait, and each Tick then polls the stored wait and steps the routines that
 * are ready. Step calls Begin on a yielded instruction before reading Ready, so a timed wait
 * counts from the moment it is yielded. Stopping only clears IsRunning; the entry leaves the list
 * at the end of a Tick, which lets routines be stopped while the list is being walked.
 */
using System.Collections;

namespace NeonVolley.Engine;

/// <summary>Something a routine can wait on.</summary>
public abstract class YieldInstruction
{
    internal abstract void Begin();
    internal abstract bool Ready { get; }
}

/// <summary>Waits scaled seconds (stalls while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Set anew by each Begin, so an instance can be reused in sequence, but two routines waiting
    /// on it at once would share the later deadline.
    /// </summary>
    double due;
    internal override void Begin() => due = Time.GameTime + seconds;
    /// <summary>
    /// The small tolerance keeps rounding in the summed time from delaying the wait by a frame.
    /// </summary>
    internal override bool Ready => Time.GameTime + 1e-9 >= due;
}

/// <summary>Waits real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double due;
    internal override void Begin() => due = Time.RealTime + seconds;
    internal override bool Ready => Time.RealTime + 1e-9 >= due;
}

/// <summary>
/// The condition is tested once when yielded and then on each Tick; even if it is true at once, the
/// routine resumes a frame later.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override void Begin() { }
    internal override bool Ready => condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override void Begin() { }
    internal override bool Ready => !condition();
}

/// <summary>An operation that finishes later (asset loads, web requests); routines can wait on it.</summary>
public class AsyncOperation : YieldInstruction
{
    /// <summary>
    /// Written after Progress; being volatile, a thread that sees true also sees Progress at 1.
    /// </summary>
    volatile bool isDone;
    public bool IsDone => isDone;
    public float Progress { get; protected set; }
    /// <summary>
    /// Raised once. A handler added after completion is not called, so check IsDone first.
    /// </summary>
    public event Action<AsyncOperation>? Completed;
    internal override void Begin() { }
    internal override bool Ready => isDone;

    /// <summary>Marks the operation done. Call on the main thread; callbacks run at once.</summary>
    public void Complete()
    {
        if (isDone) return;
        Progress = 1f;
        isDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>A running resumable routine.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    /// <summary>
    /// Earliest frame to resume in, used only while waiting is null.
    /// </summary>
    internal long resumeFrame;
    public Behaviour? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    internal Routine(Behaviour? owner) => Owner = owner;
    internal override void Begin() { }
    /// <summary>
    /// Another routine waiting on this one continues whether it finished, failed, was stopped or
    /// never started.
    /// </summary>
    internal override bool Ready => !IsRunning;
}

/// <summary>Steps routines: at once up to the first wait, then once per frame after the frame's update logic.</summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> running = new();
    bool anyStopped;

    public int Count => running.Count;

    /// <summary>
    /// The first segment runs inside this call, so the returned routine may already have ended.
    /// </summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner);
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        r.stack.Push(body);
        running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Starts a routine that belongs to no behaviour (engine services).</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    public void Stop(Routine r) { if (r.IsRunning) { r.IsRunning = false; anyStopped = true; } }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running) if (r.Owner == owner) Stop(r);
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in running) if (r.Owner != null && r.Owner.GameObject == go) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next.</summary>
    internal void Tick()
    {
        // Nothing is removed until the loop ends, so indices below n stay valid.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            // Deactivating the owner ends the routine for good; reactivating it does not resume
            // it.
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)) { Stop(r); continue; }
            if (!IsReady(r)) continue;
            long a = AllocationProbe.Start();
            Step(r);
            AllocationProbe.Stop(a, r.Owner?.GetType() ?? typeof(RoutineScheduler), "routine");
        }
        if (anyStopped) { running.RemoveAll(static r => !r.IsRunning); anyStopped = false; }
    }

    /// <summary>
    /// A plain yield in frame 10 sets resumeFrame to 11, so a Tick later in frame 10 does not
    /// resume it.
    /// </summary>
    static bool IsReady(Routine r) => r.waiting switch
    {
        null => Time.FrameCount >= r.resumeFrame,
        YieldInstruction y => y.Ready,
        _ => true,
    };

    void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of '{(r.Owner == null ? "engine" : r.Owner.IsDestroyed ? "destroyed" : r.Owner.GameObject.Name)}'");
                moved = false;
                // An exception ends the whole chain; outer enumerators are not resumed.
                r.stack.Clear();
            }
            // The body may have stopped its own routine, directly or by deactivating its owner.
            if (!r.IsRunning) return;
            if (!moved)
            {
                if (r.stack.Count > 0) r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue; // resume the outer routine at once
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    r.waiting = null; r.resumeFrame = Time.FrameCount + 1; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                case YieldInstruction wait:
                    wait.Begin(); r.waiting = wait;
                    // A wait that is already over still costs a frame. A finished Routine is the
                    // exception: it stays in waiting and lets the next Tick resume, even in the
                    // same frame.
                    if (wait.Ready && wait is not Routine) { r.waiting = null; r.resumeFrame = Time.FrameCount + 1; }
                    return;
                default:
                    r.waiting = null; r.resumeFrame = Time.FrameCount + 1; return;
            }
        }
    }
}
