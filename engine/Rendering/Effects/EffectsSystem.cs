namespace NeonVolley.Engine;

/// <summary>
/// Steps every enabled particle system (on scaled or real time, each as it asks) and every enabled trail once per
/// frame, after late updates and before the frame is gathered: at <see cref="FrameStage.Render"/>, or earlier in that
/// stage when a particle or trail renderer is gathered first, so the order of systems does not matter. Created on
/// first use. Stop actions that deactivate objects wait for the end of the frame, out of the render system's loop.
/// </summary>
public sealed class EffectsSystem : IEngineSystem
{
    // Room for a volley's trails and a level's effects at once: a registration in play grows nothing.
    const int Room = 512;
    readonly List<ParticleSystem> systems = new(Room);
    readonly List<TrailRenderer> trails = new(Room);
    readonly List<ParticleSystem> toDisable = new(Room);
    long steppedFrame = -1;

    public static EffectsSystem? Current => EngineRuntime.Current?.GetSystem<EffectsSystem>();

    /// <summary>The running engine's effects system, added when missing.</summary>
    public static EffectsSystem Ensure()
    {
        var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("effects need a running EngineRuntime");
        return runtime.GetSystem<EffectsSystem>() ?? runtime.AddSystem(new EffectsSystem());
    }

    public int ParticleSystemCount => systems.Count;
    public int TrailCount => trails.Count;

    /// <summary>
    /// The running engine's effects system when its frames are drawn (a render system whose backend wants frames), for
    /// renderers reserving room in the shared meshes; null headless, where nothing is built.
    /// </summary>
    internal static EffectsSystem? ForDrawing =>
        EngineRuntime.Current?.GetSystem<RenderSystem>() is { Backend.WantsFrames: true } ? Ensure() : null;

    /// <summary>The ribbon meshes the trails share frame by frame.</summary>
    internal SharedMeshBuffers Ribbons { get; } = TrailRenderer.NewRibbonBuffers();
    /// <summary>The billboard meshes the particle renderers share frame by frame.</summary>
    internal SharedMeshBuffers Billboards { get; } = ParticleSystemRenderer.NewBillboardBuffers();

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.Render) StepFrame();
        else if (stage == FrameStage.EndFrame) ApplyDeferredStopActions();
    }

    /// <summary>Advances everything by this frame's time, once per frame however often it is called.</summary>
    internal void StepFrame()
    {
        if (steppedFrame == Time.FrameCount) return;
        steppedFrame = Time.FrameCount;
        Advance(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Steps every system and trail by the given game and real seconds. The frame loop does this itself; tools and
    /// benchmarks call it to run effects outside it.
    /// </summary>
    public void Advance(float scaledDelta, float realDelta)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.Advance(ps.Main.UseUnscaledTime ? realDelta : scaledDelta)) continue;
            // Destruction is deferred by the scene anyway; deactivation would reshuffle the renderer lists mid-gather.
            if (ps.Main.StopAction == ParticleSystemStopAction.Disable) toDisable.Add(ps);
            else ps.ApplyStopAction();
        }
        for (int i = 0; i < trails.Count; i++) trails[i].Advance(scaledDelta);
    }

    void ApplyDeferredStopActions()
    {
        for (int i = 0; i < toDisable.Count; i++) toDisable[i].ApplyStopAction();
        toDisable.Clear();
    }

    internal void Register(ParticleSystem ps) => Add(systems, ps, ref ps.registryIndex);
    internal void Unregister(ParticleSystem ps) => Remove(systems, ps, ref ps.registryIndex, static (p, i) => p.registryIndex = i);
    internal void Register(TrailRenderer t) => Add(trails, t, ref t.registryIndex);
    internal void Unregister(TrailRenderer t) => Remove(trails, t, ref t.registryIndex, static (x, i) => x.registryIndex = i);

    static void Add<T>(List<T> list, T item, ref int index) where T : class
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return;
        index = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; setIndex(list[i], i); }
        list.RemoveAt(last);
        index = -1;
    }

    public void Shutdown()
    {
        foreach (var ps in systems) ps.registryIndex = -1;
        foreach (var t in trails) t.registryIndex = -1;
        systems.Clear();
        trails.Clear();
        toDisable.Clear();
    }
}
