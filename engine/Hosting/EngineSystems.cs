namespace NeonVolley.Engine;

/// <summary>
/// Registers the engine systems in the order their work must happen within each frame stage:
/// physics, UI events, animation, effects (meshes rebuilt before rendering collects them), rendering, UI layout, audio.
/// </summary>
public static class EngineSystems
{
    public static void Add(EngineRuntime runtime, IRenderBackend renderBackend, IUiRenderer? uiRenderer, IAudioBackend audioBackend,
        Func<UiSystem, IOverlayRenderer?>? uiOverlay = null)
    {
        runtime.AddSystem(new PhysicsWorld());
        runtime.AddSystem(new EventSystem());
        runtime.AddSystem(new AnimationSystem());
        runtime.AddSystem(new EffectsSystem());
        var render = runtime.AddSystem(new RenderSystem(renderBackend));
        var ui = runtime.AddSystem(new UiSystem(uiRenderer));
        var overlay = uiOverlay?.Invoke(ui);
        if (overlay != null) render.AddOverlay(overlay);
        runtime.AddSystem(new AudioSystem(audioBackend));
    }

    /// <summary>Null rendering and UI drawing: what would be drawn is kept for assertions.</summary>
    public static void AddHeadless(EngineRuntime runtime) => Add(runtime, new NullRenderBackend(), new NullUiRenderer(), new NullAudioBackend());
}
