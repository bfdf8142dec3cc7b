using NeonVolley.App;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;

WindowsConsole.AttachToParent();

// The GL context check runs in a child of this program, so a driver that crashes takes only the child down.
if (GlContextCheck.RunIfChild(out int contextCheckExit)) return contextCheckExit;

// Checked before HostOptions sees the arguments, because the bot has its own option set; the slice
// drops the word "bot".
if (args.Length > 0 && args[0] == "bot")
{
    RaylibDecoders.Install();
    return BotCommand.Run(args[1..]);
}

if (!HostOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine("NeonVolley: " + error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(ProgramVersion.Line);
    return 0;
}
// The console shows warnings and errors; every line goes to the log file in the data directory.
Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
if (!SceneCatalog.TryGet(options.Scene, options, out var buildScene))
{
    Console.Error.WriteLine($"NeonVolley: unknown scene '{Printable.Escape(options.Scene, 40)}' (choose one of: {string.Join(", ", SceneCatalog.Names)})");
    return 2;
}

InputScript? script = null;
PlayRecorder? recorder = null;
try
{
    if (options.InputPath != null) script = InputScript.Load(options.InputPath);
    if (options.RecordPath != null) recorder = PlayRecorder.Open(options.RecordPath, options);
}
catch (InputScriptException e)
{
    Console.Error.WriteLine("NeonVolley: " + e.Message);
    return 2;
}

// PNG images and compressed audio decode through raylib's CPU-only code, safe without a window.
RaylibDecoders.Install();

if (options.Headless)
{
    using var host = new HeadlessHost(options) { Script = script, Recorder = recorder };
    if (!TryStart(host)) return 1;
    return Finish(host, host.Run());
}

var display = DisplayCheck.Probe(out var reason);
if (reason.Length > 0)
{
    // No host has taken the recorder at this point, so it must be disposed here by hand.
    recorder?.Dispose();
    Console.Error.WriteLine($"NeonVolley: cannot open the window: {reason}");
    return 1;
}
WindowHost window;
try
{
    // The probed display is held until the window's constructor has finished, then released, even
    // if the constructor throws.
    using (display) window = new WindowHost(options) { Script = script, Recorder = recorder };
}
catch (WindowUnavailableException e)
{
    recorder?.Dispose();
    Console.Error.WriteLine($"NeonVolley: cannot open the window: {e.Message}");
    return 1;
}
using (window)
{
    if (!TryStart(window)) return 1;
    return Finish(window, window.Run());
}

bool TryStart(EngineHost host)
{
    try { host.Start(buildScene); return true; }
    catch (DataDirectoryException e)
    {
        Console.Error.WriteLine($"NeonVolley: {e.Message} ({e.Hint})");
        return false;
    }
}

// A recorded or replayed game ends with its outcome on one line, so a play and its replay can be compared.
int Finish(EngineHost host, int code)
{
    if (SceneCatalog.Tally != null) Console.WriteLine(SceneCatalog.Tally.Line(host.FramesRun));
    return code;
}
