using System.Collections.Concurrent;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>Something a platform service advances once per frame on the main thread (load timers, delayed callbacks).</summary>
public interface IFrameTicked
{
    /// <param name="unscaledDeltaTime">real seconds of this frame; slow motion does not slow the platform.</param>
    void Tick(float unscaledDeltaTime);
}

/// <summary>
/// Hands work to the main thread. Web-request completions and SDK callbacks arrive on other threads; they are queued
/// here and run at the start of the next frame, before any behaviour reads the state they change.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Queues an action for the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the main thread.</summary>
    public static int Pending => queue.Count;

    /// <summary>Runs the queued actions; ones queued while draining wait for the next frame.</summary>
    internal static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback"); }
        }
    }

    /// <summary>Drops anything left from an earlier run.</summary>
    [StaticReset]
    internal static void Clear() { while (queue.TryDequeue(out _)) { } }
}

/// <summary>
/// The engine system that gives the platform services their frame: it drains <see cref="MainThread"/> and ticks the
/// services that asked for it, at the start of each frame. It is added to the running engine on first use.
/// </summary>
public sealed class PlatformFrameSystem : IEngineSystem
{
    readonly List<IFrameTicked> ticked = new();

    /// <summary>The system of the running engine, added when missing; null when no engine runs.</summary>
    public static PlatformFrameSystem? Ensure()
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null) return null;
        return runtime.GetSystem<PlatformFrameSystem>() ?? runtime.AddSystem(new PlatformFrameSystem());
    }

    /// <summary>Ticks <paramref name="service"/> every frame of the running engine (once, however often it is asked).</summary>
    public static void Register(IFrameTicked service)
    {
        var system = Ensure();
        if (system != null && !system.ticked.Contains(service)) system.ticked.Add(service);
    }

    public static void Unregister(IFrameTicked service) => EngineRuntime.Current?.GetSystem<PlatformFrameSystem>()?.ticked.Remove(service);

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.BeginFrame) return;
        long a = AllocationProbe.Start();
        MainThread.Drain();
        AllocationProbe.Stop(a, typeof(MainThread), "Drain");
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < ticked.Count; i++)
        {
            a = AllocationProbe.Start();
            try { ticked[i].Tick(dt); }
            catch (Exception e) { Log.Exception(e, ticked[i].GetType().Name + " tick"); }
            AllocationProbe.Stop(a, ticked[i].GetType(), "Tick");
        }
    }

    public void Shutdown() => ticked.Clear();
}
