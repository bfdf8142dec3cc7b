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

    /// <summary>Null rendering and UI drawing. <paramref name="keepFrames"/> gathers each render frame for assertions; a headless run skips it.</summary>
    public static void AddHeadless(EngineRuntime runtime, bool keepFrames = true) =>
        Add(runtime, new NullRenderBackend { WantsFrames = keepFrames }, new NullUiRenderer(), new NullAudioBackend());
}
