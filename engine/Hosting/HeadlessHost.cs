namespace NeonVolley.Engine;

/// <summary>
/// Runs the frame loop with no window, GPU or audio device: a fixed 60 Hz frame clock, null rendering and audio,
/// scripted pointer input, seeded randomness and (without --data-dir) a temporary data directory removed at the end.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const float FrameTime = 1f / 60f;
    /// <summary>Frames a headless run lasts when --frames is not given.</summary>
    public const int DefaultFrames = 600;
    string? tempDir;

    public HeadlessHost(HostOptions options) : base(options)
    {
        options.Headless = true;
        Screen.SetSize(options.Width, options.Height);
        Screen.SetDpi(Screen.DefaultDpi);
        Screen.SetRefreshRate(60);
    }

    // Nothing looks at a headless run's frames: gathering them would be work thrown away.
    protected override void AddSystems(EngineRuntime runtime) => EngineSystems.AddHeadless(runtime, keepFrames: false);

    protected override string ResolveDataDirectory()
    {
        if (Options.DataDir != null) return DataDirectory.Resolve(Options.DataDir);
        tempDir = Path.Combine(Path.GetTempPath(), "neon-volley-headless-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        return DataDirectory.Resolve(tempDir);
    }

    /// <summary>
    /// Runs until --frames or a quit request; returns the exit code. Without --frames a recorded play runs exactly its
    /// recorded frames, other scripts run <see cref="DefaultFrames"/> or a second past their last event.
    /// </summary>
    public int Run()
    {
        long frames = Options.Frames > 0 ? Options.Frames
            : Script is { HasSteps: true } ? Script.LastStepFrame
            : Math.Max(DefaultFrames, (Script?.LastFrame ?? 0) + 60);
        while (!Application.QuitRequested && FramesRun < frames)
        {
            Step(NextFrameTime);
            FrameShown();
        }
        return 0;
    }

    /// <summary>The next frame's time step: the recorded one when the script has it, else the fixed 60 Hz step.</summary>
    public float NextFrameTime => Script?.StepFor(FramesRun + 1, FrameTime) ?? FrameTime;

    public override void Dispose()
    {
        base.Dispose();
        if (tempDir != null)
        {
            try { Directory.Delete(tempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
