/*
 * Picks a benchmark by the first argument and runs it, or runs each registered one in turn when
 * the argument is absent or "all". The keys are also used by child processes: PresentationBench
 * starts this program again with "presentation" as the first argument, so renaming that key breaks
 * its window runs. An unknown name goes to standard error with the choices and exits with 2; a
 * finished run exits with 0.
 */
using NeonVolley.Bench;
using NeonVolley.Engine;

// Benchmarks of frame cost against raw twins (docs/performance.md). Usage: bash tools/bench.sh [name ...]; an unknown name lists them.
Log.ConsoleLevel = LogLevel.Warning;
string which = args.Length > 0 ? args[0] : "all";
var benches = new Dictionary<string, Action>
{
    ["engine"] = EngineBench.Run,
    ["physics"] = () => BenchConfig.Run<PhysicsBench>(),
    ["showcase"] = ShowcaseBench.Headless,
    ["steady"] = ShowcaseBench.Steady,
    ["framework"] = FrameworkBench.Run,
    ["game"] = () => BenchConfig.Run<GameFrameBench>(),
    ["game-frames"] = GameBench.Frames,
    ["soak"] = GameBench.Soak,
    ["soak-restarts"] = RestartSoak.Headless, ["soak-restarts-window"] = RestartSoak.Window,
    ["game-idle"] = GameBench.Idle, ["alloc"] = AllocCheck.Run, ["alloc-window"] = AllocWindow.Run, ["alloc-steady"] = AllocSteady.Run,
    ["levelload"] = LevelLoadBench.Run, ["startup"] = StartupBench.Run,
    ["mix"] = () => BenchConfig.Run<MixBench>(),
    ["modular"] = ModularBench.Headless,
    ["presentation"] = PresentationBench.Run,
    ["blasts"] = BlastBench.Run,
    ["game-window"] = WindowBench.Game, ["levels-window"] = WindowBench.Levels,
    ["showcase-window"] = ShowcaseBench.Window,
    ["bosses"] = BossBench.Headless, ["bosses-window"] = BossBench.Window,
    ["kinds2"] = KindsBench2.Headless, ["kinds2-window"] = KindsBench2.Window,
};
// Assigning through the indexer lets a case replace an entry above that has the same name, where
// Add would throw.
foreach (var (name, run) in KindsBench.Cases) benches[name] = run;
if (which == "all") foreach (var b in benches.Values) b();
else if (benches.TryGetValue(which, out var bench)) bench();
else { Console.Error.WriteLine($"unknown bench '{which}'; choose one of: all, {string.Join(", ", benches.Keys)}"); return 2; }
return 0;
