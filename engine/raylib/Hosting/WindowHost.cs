using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// The desktop host: a resizable portrait window at the display's refresh rate, raylib rendering, UI and input,
/// the mouse's left button as pointer 0, Esc to quit. Construct only after <see cref="DisplayCheck.CanOpenWindow"/>.
/// </summary>
public sealed class WindowHost : EngineHost
{
    public const string Title = "Neon Volley";
    readonly RaylibInput input = new();
    RaylibRenderBackend? render;
    RaylibUiRenderer? ui;
    int appliedTargetFps = -1;
    bool focused = true;

    /// <summary>After each frame is on the screen (for benchmarks).</summary>
    public event Action? FrameDrawn;

    /// <summary>The raylib backend (for benchmarks: pass timings and draw statistics).</summary>
    public RaylibRenderBackend? Backend => render;

    /// <summary>Frames per second measured over the run (after the first second), for benchmarks.</summary>
    public double MeasuredFps { get; private set; }

    readonly bool paced;

    /// <param name="vsync">Off only for measuring what the machine can draw; players get the display's pacing.</param>
    /// <param name="paced">Off only for measuring: frames are not held back to the target frame rate the game sets.</param>
    public WindowHost(HostOptions options, bool vsync = true, bool paced = true) : base(options)
    {
        this.paced = paced;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(options.Width, options.Height, Title);
        Raylib.SetExitKey(KeyboardKey.Escape);
        int monitor = Raylib.GetCurrentMonitor();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.SetRefreshRate(Raylib.GetMonitorRefreshRate(monitor));
        var scale = Raylib.GetWindowScaleDPI();
        Screen.SetDpi(Screen.DefaultDpi * (scale.X > 0 ? scale.X : 1f));
    }

    protected override string ResolveDataDirectory() => DataDirectory.Resolve(Options.DataDir);

    protected override void AddSystems(EngineRuntime runtime)
    {
        render = new RaylibRenderBackend(Screen.Width, Screen.Height);
        EngineSystems.Add(runtime, render, null, new RaylibAudioBackend(), uiSystem => ui = new RaylibUiRenderer(uiSystem));
    }

    /// <summary>Runs until the window closes, Esc, a quit request or --frames; returns the exit code.</summary>
    public int Run()
    {
        long measuredFrames = 0;
        double measureStart = -1;
        while (!Raylib.WindowShouldClose() && !ShouldStop)
        {
            ApplyTargetFrameRate();
            if (Raylib.IsWindowResized())
            {
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                render!.Resize(Screen.Width, Screen.Height);
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; Application.RaisePaused(!focused); }
            input.Poll(Screen.Height);

            bool last = Options.Frames > 0 && FramesRun + 1 >= Options.Frames;
            if (last && Options.ScreenshotPath != null) render!.RequestScreenshot(Path.GetFullPath(Options.ScreenshotPath));
            Raylib.BeginDrawing();
            Step(Raylib.GetFrameTime());
            render!.DrawFrame();
            Raylib.EndDrawing();
            FrameDrawn?.Invoke();

            double now = Raylib.GetTime();
            if (now >= 1.0) { if (measureStart < 0) measureStart = now; else measuredFrames++; }
            if (measureStart >= 0 && now > measureStart) MeasuredFps = measuredFrames / (now - measureStart);
        }
        return 0;
    }

    void ApplyTargetFrameRate()
    {
        int want = !paced ? 0 : Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Screen.RefreshRate;
        if (want == appliedTargetFps) return;
        appliedTargetFps = want;
        Raylib.SetTargetFPS(want);
    }

    public override void Dispose()
    {
        base.Dispose();
        ui?.Dispose();
        render?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
