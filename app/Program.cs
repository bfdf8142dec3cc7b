using NeonVolley.App;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;

// PNG images and compressed audio decode through raylib's CPU-only code, safe without a window.
RaylibDecoders.Install();

if (args.Length > 0 && args[0] == "bot") return BotCommand.Run(args[1..]);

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
if (!SceneCatalog.TryGet(options.Scene, options, out var buildScene))
{
    Console.Error.WriteLine($"NeonVolley: unknown scene '{options.Scene}' (choose one of: {string.Join(", ", SceneCatalog.Names)})");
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

if (options.Headless)
{
    using var host = new HeadlessHost(options) { Script = script, Recorder = recorder };
    host.Start(buildScene);
    int code = host.Run();
    if (SceneCatalog.Tally != null) Console.WriteLine(SceneCatalog.Tally.Line(host.FramesRun));
    return code;
}

if (!DisplayCheck.CanOpenWindow(out var reason))
{
    recorder?.Dispose();
    Console.Error.WriteLine($"NeonVolley: cannot open the window: {reason}");
    return 1;
}
using (var host = new WindowHost(options) { Script = script, Recorder = recorder })
{
    host.Start(buildScene);
    int code = host.Run();
    if (SceneCatalog.Tally != null) Console.WriteLine(SceneCatalog.Tally.Line(host.FramesRun));
    return code;
}
