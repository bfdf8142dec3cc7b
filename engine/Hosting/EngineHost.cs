namespace NeonVolley.Engine;

/// <summary>
/// What both hosts share: the runtime, the command line, seeded randomness, the data directory and the scripted input.
/// A host creates its backends, then calls <see cref="Start"/> and drives frames with <see cref="Step"/>.
/// </summary>
public abstract class EngineHost : IDisposable
{
    public HostOptions Options { get; }
    public EngineRuntime Runtime { get; private set; } = null!;
    /// <summary>Pointer events to replay; loaded from --input at start unless set before.</summary>
    public InputScript? Script { get; set; }
    /// <summary>Writes the play (--record); opened at start unless set before.</summary>
    public PlayRecorder? Recorder { get; set; }
    /// <summary>Frames stepped so far (the script's frame numbers count from 1).</summary>
    public long FramesRun { get; private set; }

    protected EngineHost(HostOptions options) { Options = options; }

    /// <summary>Registers the engine systems with this host's backends.</summary>
    protected abstract void AddSystems(EngineRuntime runtime);

    /// <summary>The data directory for this run: --data-dir, else the host's default.</summary>
    protected abstract string ResolveDataDirectory();

    /// <summary>Builds the runtime and the scene. Throws <see cref="InputScriptException"/> for a bad --input file.</summary>
    public void Start(Action<EngineRuntime>? buildScene)
    {
        Script ??= Options.InputPath != null ? InputScript.Load(Options.InputPath) : null;
        Recorder ??= Options.RecordPath != null ? PlayRecorder.Open(Options.RecordPath, Options) : null;
        Application.Reset();
        Application.IsHeadless = Options.Headless;
        Runtime = new EngineRuntime();
        Rand.Reseed(Options.Seed);
        Application.DataPath = ResolveDataDirectory();
        Prefs.Use(KeyValueStore.Open(Application.DataPath));
        AddSystems(Runtime);
        StaticResets.RunAll();
        buildScene?.Invoke(Runtime);
    }

    /// <summary>One frame: the script's events for it, then the engine's tick.</summary>
    public void Step(float realDelta)
    {
        FramesRun++;
        Script?.Feed(FramesRun);
        Runtime.Tick(realDelta);
        Recorder?.Capture(FramesRun, realDelta);
    }

    public bool ShouldStop => Application.QuitRequested || (Options.Frames > 0 && FramesRun >= Options.Frames);

    public virtual void Dispose()
    {
        Recorder?.Dispose();
        Recorder = null;
        if (Runtime == null) return;
        Application.RaiseQuitting();
        if (Prefs.Store.HasUnsavedChanges) Prefs.Save();
        Runtime.Dispose();
        Runtime = null!;
    }
}
