using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>The window could not be opened (no display answered, no GL); the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop host: a resizable portrait window at the display's refresh rate, raylib rendering, UI and input,
/// the mouse's left button as pointer 0 (every press and release, in order). Focus loss pauses, Esc pauses and Esc
/// again quits, F11 toggles fullscreen, M mutes.
/// Construct only after <see cref="DisplayCheck.CanOpenWindow"/>; a window that still fails to open throws
/// <see cref="WindowUnavailableException"/> instead of letting raylib crash later.
/// </summary>
public sealed class WindowHost : EngineHost
{
    public const string Title = "Neon Volley";
    readonly RaylibInput input = new();
    RaylibRenderBackend? render;
    RaylibUiRenderer? ui;
    int appliedTargetFps = -1;
    bool focused = true;
    (int Width, int Height) windowedSize;

    /// <summary>After each frame is on the screen (for benchmarks).</summary>
    public event Action? FrameDrawn;

    /// <summary>The raylib backend (for benchmarks: pass timings and draw statistics).</summary>
    public RaylibRenderBackend? Backend => render;

    /// <summary>The UI renderer (for benchmarks that replay the UI).</summary>
    internal RaylibUiRenderer? Ui => ui;

    /// <summary>Frames per second measured over the run (after the first second), for benchmarks.</summary>
    public double MeasuredFps { get; private set; }
    /// <summary>Milliseconds of the last frame spent in the engine's step and in drawing and presenting (for benchmarks).</summary>
    public double LastStepMs { get; private set; }
    public double LastDrawMs { get; private set; }

    readonly bool paced, vsync;
    bool appliedUnpaced;
    readonly ShotSequence? sequence = ShotSequence.FromEnvironment();

    /// <param name="vsync">Off only for measuring what the machine can draw; players get the display's pacing.</param>
    /// <param name="paced">Off only for measuring: frames are not held back to the target frame rate the game sets.</param>
    public WindowHost(HostOptions options, bool vsync = true, bool paced = true) : base(options)
    {
        this.paced = paced;
        this.vsync = vsync;
        NativeLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(options.Width, options.Height, Title);
        // DisplayCheck.Probe is what keeps raylib from a failed start; a start that fails and still returns is
        // caught here, before any call that would need the window.
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException($"the display '{Printable.Escape(Environment.GetEnvironmentVariable("DISPLAY"))}' did not give a window (see the GLFW line above)");
        // A display that goes away mid-play: the quit's save, one line, exit 1 (Xlib would end the run unsaved).
        DisplayLoss.Install(SaveAsQuit);
        SetIcon();
        // Esc is the pause key; only a second Esc quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Screen.MinimumWidth, Screen.MinimumHeight);
        if (options.Width < Screen.MinimumWidth || options.Height < Screen.MinimumHeight)
        {
            Log.Warning($"Window: {options.Width}x{options.Height} is below the smallest window, {Screen.MinimumWidth}x{Screen.MinimumHeight}; it is enlarged");
            Raylib.SetWindowSize(Math.Max(options.Width, Screen.MinimumWidth), Math.Max(options.Height, Screen.MinimumHeight));
        }
        input.UseEventQueue();
        int monitor = Raylib.GetCurrentMonitor();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.SetRefreshRate(Raylib.GetMonitorRefreshRate(monitor));
        var scale = Raylib.GetWindowScaleDPI();
        Screen.SetDpi(Screen.DefaultDpi * (scale.X > 0 ? scale.X : 1f));
    }

    /// <summary>The window's icon, painted by tools/ArtGen with the other pictures.</summary>
    public const string IconPath = "Icon/NeonVolley.png";

    static void SetIcon()
    {
        string path = Path.Combine(Assets.Root, IconPath);
        var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
        if (image.Width <= 0)
        {
            Log.Warning($"Window: no icon: {Printable.Escape(path)} cannot be read");
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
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
            if (nowFocused != focused) { focused = nowFocused; OnHostEvent(focused ? HostEvent.FocusBack : HostEvent.FocusLost); }
            // The queue of presses, not the key state: a tap shorter than a frame still counts.
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
                if (key == (int)KeyboardKey.Escape) OnHostEvent(HostEvent.Escape);
                else if (key == (int)KeyboardKey.F11) OnHostEvent(HostEvent.F11);
                else if (key == (int)KeyboardKey.M) OnHostEvent(HostEvent.Mute);
                // The arrows belong to the pause screen; in play they are not the host's.
                else if (Pause.IsPaused && ArrowEvent(key) is { } arrow) OnHostEvent(arrow);
            }
            input.Poll(Screen.Height);

            bool last = Options.Frames > 0 && FramesRun + 1 >= Options.Frames;
            if (last && Options.ScreenshotPath != null) render!.RequestScreenshot(Path.GetFullPath(Options.ScreenshotPath));
            if (sequence != null && sequence.Due(FramesRun + 1) is { } shot) render!.RequestScreenshot(shot);
            Raylib.BeginDrawing();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Step(sequence != null ? Script?.StepFor(FramesRun + 1, ShotSequence.FrameTime) ?? ShotSequence.FrameTime : Raylib.GetFrameTime());
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            long pa = AllocationProbe.Start();
            render!.DrawFrame();
            AllocationProbe.Stop(pa, typeof(RaylibRenderBackend), "DrawFrame");
            Raylib.EndDrawing();
            FrameShown();
            if (render!.Profile is { } profile) profile.Lap(ref profile.Present);
            LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            FrameDrawn?.Invoke();

            double now = Raylib.GetTime();
            if (now >= 1.0) { if (measureStart < 0) measureStart = now; else measuredFrames++; }
            if (measureStart >= 0 && now > measureStart) MeasuredFps = measuredFrames / (now - measureStart);
        }
        return 0;
    }

    static HostEvent? ArrowEvent(int key) => key switch
    {
        (int)KeyboardKey.Up => HostEvent.Up,
        (int)KeyboardKey.Down => HostEvent.Down,
        (int)KeyboardKey.Left => HostEvent.Left,
        (int)KeyboardKey.Right => HostEvent.Right,
        _ => null,
    };

    protected override void OnHostEvent(HostEvent e)
    {
        if (e == HostEvent.F11) ToggleFullscreen();
        else base.OnHostEvent(e);
    }

    /// <summary>F11: the window fills its monitor, or goes back to the size it had.</summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && windowedSize.Width > 0)
            Raylib.SetWindowSize(windowedSize.Width, windowedSize.Height);
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Window: fullscreen" : "Window: windowed");
    }

    void ApplyTargetFrameRate()
    {
        if (vsync && Time.Unpaced != appliedUnpaced)
        {
            appliedUnpaced = Time.Unpaced;
            if (appliedUnpaced) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            else Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        int want = !paced || Time.Unpaced ? 0 : Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Screen.RefreshRate;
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
