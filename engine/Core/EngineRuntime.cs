namespace NeonVolley.Engine;

/// <summary>Points of the frame at which engine systems (physics, UI, animation, rendering, audio) do their work.</summary>
public enum FrameStage
{
    /// <summary>After time and input are updated, before any fixed step.</summary>
    BeginFrame,
    /// <summary>After the behaviours' FixedUpdate of one fixed step.</summary>
    FixedStep,
    /// <summary>Pointer and UI events, after the fixed steps.</summary>
    Events,
    /// <summary>After updates, routines and timers: animation is evaluated here.</summary>
    Animate,
    /// <summary>After late updates: the frame is drawn.</summary>
    Render,
    /// <summary>After end-of-frame destruction.</summary>
    EndFrame,
}

public interface IEngineSystem
{
    void OnStage(FrameStage stage);
    void Shutdown() { }
}

/// <summary>
/// One running engine: the scene, the systems and the frame loop. Hosts call <see cref="Tick"/> once per frame.
/// Frame order: fixed steps → pointer and UI events → updates → routines and timers → animation → late updates →
/// render → end-of-frame destruction.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    public static EngineRuntime? Current { get; private set; }

    readonly List<IEngineSystem> systems = new();
    readonly Dictionary<Type, IEngineSystem> byType = new();
    double fixedAccumulator;

    public Scene Scene { get; } = new();
    public int MaxFixedStepsPerFrame { get; set; } = 64;
    /// <summary>Fixed steps run in the last frame (diagnostics).</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>
    /// While true a frame runs no game logic: no time passes, no fixed step, update, routine, delayed call,
    /// animation or late update runs; pointer events still reach the UI (a pause overlay) and the frame is drawn.
    /// </summary>
    public bool Paused { get; set; }

    public EngineRuntime()
    {
        Current?.Dispose();
        Time.Reset();
        Input.Reset();
        Current = this;
        Scene.Current = Scene;
    }

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        byType[system.GetType()] = system;
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        if (byType.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var x in systems) if (x is T t) return t;
        return null;
    }

    public void Tick(float realDelta)
    {
        if (Paused) { TickPaused(); return; }
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        Dispatch(FrameStage.BeginFrame);
        Scene.RunPendingStarts();

        int steps = 0;
        if (Time.TimeScale > 0f)
        {
            fixedAccumulator += Time.PhysicsFrameDeltaTime;
            // A small tolerance keeps float noise from dropping a step that is due.
            while (fixedAccumulator >= Time.FixedDeltaTime * 0.9999 && steps < MaxFixedStepsPerFrame)
            {
                fixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                try { Scene.RunFixedUpdate(); Dispatch(FrameStage.FixedStep); }
                finally { Time.InFixedStep = false; }
                steps++;
                if (Time.TimeScale <= 0f) break; // a hit stop started inside the step
            }
            if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;
            if (fixedAccumulator < 0) fixedAccumulator = 0;
        }
        FixedStepsLastFrame = steps;

        Dispatch(FrameStage.Events);
        Scene.RunPendingStarts();
        Scene.RunUpdate();
        Scene.Routines.Tick();
        Scene.Invoker.Tick();
        Dispatch(FrameStage.Animate);
        Scene.RunLateUpdate();
        Dispatch(FrameStage.Render);
        Scene.ProcessDestroyQueue();
        Dispatch(FrameStage.EndFrame);
    }

    void TickPaused()
    {
        Time.BeginFrame(0f);
        Input.BeginFrame();
        Dispatch(FrameStage.BeginFrame);
        Scene.RunPendingStarts();
        FixedStepsLastFrame = 0;
        Dispatch(FrameStage.Events);
        Dispatch(FrameStage.Render);
        Scene.ProcessDestroyQueue();
        Dispatch(FrameStage.EndFrame);
    }

    static readonly string[] StageNames = Enum.GetNames<FrameStage>();

    void Dispatch(FrameStage stage)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                long a = AllocationProbe.Start();
                systems[i].OnStage(stage);
                AllocationProbe.Stop(a, systems[i].GetType(), StageNames[(int)stage]);
            }
            catch (Exception e) { Log.Exception(e, $"{systems[i].GetType().Name} at {stage}"); }
        }
    }

    public void Dispose()
    {
        if (Current != this) return;
        Scene.DestroyAllExceptPersistent();
        foreach (var r in Scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            try { systems[i].Shutdown(); } catch (Exception e) { Log.Exception(e, "shutdown of " + systems[i].GetType().Name); }
        }
        systems.Clear();
        Current = null;
        Scene.Current = null;
    }
}
