using NeonVolley.Bench;
using NeonVolley.Engine;

// Benchmarks of frame cost. Usage: dotnet run -c Release --project bench [-- all|engine|physics|showcase|steady|framework|game|game-idle|levelload|modular|showcase-window|game-window]
Log.ConsoleLevel = LogLevel.Warning;
string which = args.Length > 0 ? args[0] : "all";
var benches = new Dictionary<string, Action>
{
    ["engine"] = EngineBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["showcase"] = ShowcaseBench.Headless,
    ["steady"] = ShowcaseBench.Steady,
    ["framework"] = FrameworkBench.Run,
    ["game"] = GameBench.Headless,
    ["game-idle"] = GameBench.Idle,
    ["levelload"] = LevelLoadBench.Run,
    ["modular"] = ModularBench.Headless,
    ["presentation"] = PresentationBench.Run,
    ["game-window"] = GameBench.Window,
    ["showcase-window"] = ShowcaseBench.Window,
    ["bosses"] = BossBench.Headless, ["bosses-window"] = BossBench.Window,
    ["kinds2"] = KindsBench2.Headless, ["kinds2-window"] = KindsBench2.Window,
};
foreach (var (name, run) in KindsBench.Cases) benches[name] = run;
if (which == "all") foreach (var b in benches.Values) b();
else if (benches.TryGetValue(which, out var bench)) bench();
else { Console.Error.WriteLine($"unknown bench '{which}'; choose one of: all, {string.Join(", ", benches.Keys)}"); return 2; }
return 0;
