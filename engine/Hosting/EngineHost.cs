using System.Runtime.InteropServices;

namespace NeonVolley.Engine;

/// <summary>
/// What both hosts share: the runtime, the command line, seeded randomness, the data directory and the scripted input.
/// A host creates its backends, then calls <see cref="Start"/> and drives frames with <see cref="Step"/>.
/// </summary>
public abstract class EngineHost : IDisposable
{
    public HostOptions Options { get; }
    public EngineRuntime Runtime { get; private set; } = null!;
    /// <summary>Focus-loss and Esc pause of this run (made by <see cref="Start"/>).</summary>
    public PauseController Pause { get; private set; } = null!;
    /// <summary>Pointer events to replay; loaded from --input at start unless set before.</summary>
    public InputScript? Script { get; set; }
    /// <summary>Writes the play (--record); opened at start unless set before.</summary>
    public PlayRecorder? Recorder { get; set; }
    /// <summary>Frames stepped so far (the script's frame numbers count from 1).</summary>
    public long FramesRun { get; private set; }

    StopSignals? signals;
    InstanceLock? instanceLock;
    LogFile? logFile;
    // Made once: a method group passed per frame would allocate a delegate each step.
    readonly Action<HostEvent> hostEvent;

    protected EngineHost(HostOptions options)
    {
        Options = options;
        hostEvent = OnHostEvent;
    }

    /// <summary>Registers the engine systems with this host's backends.</summary>
    protected abstract void AddSystems(EngineRuntime runtime);

    /// <summary>The data directory for this run: --data-dir, else the host's default.</summary>
    protected abstract string ResolveDataDirectory();

    /// <summary>
    /// Builds the runtime and the scene. Throws <see cref="InputScriptException"/> for a bad --input file and
    /// <see cref="DataDirectoryException"/> when the data directory cannot be used, both before any play.
    /// </summary>
    public void Start(Action<EngineRuntime>? buildScene)
    {
        Script ??= Options.InputPath != null ? InputScript.Load(Options.InputPath) : null;
        Recorder ??= Options.RecordPath != null ? PlayRecorder.Open(Options.RecordPath, Options) : null;
        string dataPath = ResolveDataDirectory();
        // Before any file of the folder is read: a second game on it would save over the first one's progress.
        instanceLock = InstanceLock.Acquire(dataPath);
        OpenLogFile(dataPath);
        Application.Reset();
        Application.IsHeadless = Options.Headless;
        signals = new StopSignals();
        Runtime = new EngineRuntime();
        Pause = new PauseController(Runtime);
        Rand.Reseed(Options.Seed);
        Application.DataPath = dataPath;
        Prefs.Use(KeyValueStore.Open(Application.DataPath));
        AddSystems(Runtime);
        var physics = Runtime.GetSystem<PhysicsWorld>();
        if (physics != null) physics.Deterministic = DeterministicPhysics;
        StaticResets.RunAll();
        buildScene?.Invoke(Runtime);
    }

    /// <summary>Every line of this run goes to the log file of its data directory, whatever the console shows.</summary>
    void OpenLogFile(string dataPath)
    {
        logFile = LogFile.In(dataPath, Log.Output);
        Log.File = logFile;
        var program = System.Reflection.Assembly.GetEntryAssembly();
        string? version = program?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        Log.Info($"Log: {program?.GetName().Name} {version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, data directory {Printable.Escape(dataPath)}");
    }

    /// <summary>Headless runs and replayed input step physics repeatably; live play takes the faster solver.</summary>
    protected virtual bool DeterministicPhysics => Options.Headless || Script != null;

    /// <summary>One frame: the script's events for it, then the engine's tick.</summary>
    public void Step(float realDelta)
    {
        FramesRun++;
        Script?.Feed(FramesRun, hostEvent);
        Runtime.Tick(realDelta);
        Recorder?.Capture(FramesRun, realDelta);
    }

    /// <summary>A window event (from the desktop or a script): focus and Esc go to the pause.</summary>
    protected virtual void OnHostEvent(HostEvent e)
    {
        Recorder?.Note(e);
        switch (e)
        {
            case HostEvent.FocusLost: Pause.SetFocused(false); break;
            case HostEvent.FocusBack: Pause.SetFocused(true); break;
            case HostEvent.Escape: Pause.Escape(); break;
            case HostEvent.Mute:
                AudioMixer.ToggleMute();
                Pause.Overlay?.Sound.Refresh();
                break;
            case HostEvent.Up or HostEvent.Down or HostEvent.Left or HostEvent.Right: Pause.Key(e); break;
        }
    }

    public bool ShouldStop => Application.QuitRequested || (Options.Frames > 0 && FramesRun >= Options.Frames);

    /// <summary>What a quit saves (the quit handlers, then the store), for a run that is about to end.</summary>
    protected void SaveAsQuit()
    {
        Application.RaiseQuitting();
        if (Prefs.Store.HasUnsavedChanges) Prefs.Save();
    }

    public virtual void Dispose()
    {
        Recorder?.Dispose();
        Recorder = null;
        signals?.Dispose();
        signals = null;
        if (Runtime != null)
        {
            SaveAsQuit();
            Runtime.Dispose();
            Runtime = null!;
        }
        if (Log.File == logFile) Log.File = null;
        logFile?.Dispose();
        logFile = null;
        // Last: the folder is free only once everything of this run is written.
        instanceLock?.Dispose();
        instanceLock = null;
    }
}
