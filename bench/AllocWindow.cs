using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// The authored levels in the window under the level strokes: bytes the main thread allocates between drawn frames
/// in play after each load's first 300 frames, and the gen0 collections over those frames (any thread). NV_LEVEL=N
/// plays one level, NV_ALLOC_FRAMES sets the frames per level (3,600 by default; 40,000 is about five minutes here).
/// </summary>
static class AllocWindow
{
    const int LevelWarmFrames = 300;

    public static void Run()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason)) { Console.WriteLine("alloc window: skipped, " + reason); return; }
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        string? only = Environment.GetEnvironmentVariable("NV_LEVEL");
        int frames = Measure.Setting("NV_ALLOC_FRAMES", 3600);
        foreach (var (index, name) in LevelPlay.Levels)
            if (string.IsNullOrEmpty(only) || only == index.ToString(System.Globalization.CultureInfo.InvariantCulture))
                RunLevel(index, name, frames);
    }

    static void RunLevel(int index, string name, int frames)
    {
        var options = new HostOptions { Frames = frames, DataDir = TempData.Path + "-allocw-" + Guid.NewGuid().ToString("N")[..8], Level = index };
        using var host = new WindowHost(options, vsync: false, paced: false) { Script = LevelPlay.Strokes(frames) };
        Main? main = null;
        host.Start(_ => main = GameScene.Build(index));
        var age = new LevelPlay.LevelAge(() => main);
        long total = 0, last = -1;
        int steady = 0, allocating = 0, gen0 = 0, lastGen0 = -1;
        long firstAt = -1;
        double firstSeconds = -1, lastSeconds = 0;
        bool wasSteady = false;
        // NV_ALLOC_SITES=1: the hooks and systems behind the bytes, summed over the frames in play.
        AllocationProbe.Enabled = Environment.GetEnvironmentVariable("NV_ALLOC_SITES") == "1";
        var bySite = new Dictionary<string, long>();
        // Nothing in here allocates: it runs between the frames it measures.
        host.FrameDrawn += () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            int g = GC.CollectionCount(0);
            age.Tick();
            bool isSteady = age.Steady(LevelWarmFrames);
            if (wasSteady && isSteady && last >= 0)
            {
                steady++;
                long d = now - last;
                if (d > 0) { allocating++; total += d; if (firstAt < 0) firstAt = host.FramesRun; }
                gen0 += g - lastGen0;
                double t = Raylib_cs.Raylib.GetTime();
                if (firstSeconds < 0) firstSeconds = t;
                lastSeconds = t;
            }
            if (AllocationProbe.Enabled)
            {
                // Frame by frame, so the frame that ends play (a level's last hits) is not booked to play.
                if (wasSteady && isSteady && last >= 0 && AllocationProbe.Sites.Count > 0)
                    foreach (var (site, b) in AllocationProbe.Sites) bySite[site] = bySite.GetValueOrDefault(site) + b;
                AllocationProbe.Clear();
            }
            wasSteady = isSteady;
            last = GC.GetAllocatedBytesForCurrentThread();
            lastGen0 = g;
        };
        int gen0Run = GC.CollectionCount(0);
        double runStart = Raylib_cs.Raylib.GetTime();
        host.Run();
        gen0Run = GC.CollectionCount(0) - gen0Run;
        double runSeconds = Raylib_cs.Raylib.GetTime() - runStart;
        AllocationProbe.Enabled = false;
        Console.WriteLine($"allocation, {name} in the window with strokes ({frames} frames, {age.Loads} loads, {steady} frames in play after each load's first {LevelWarmFrames}, {Math.Max(0, lastSeconds - firstSeconds):F0} s of them; load {WindowBench.Load()}):");
        Console.WriteLine($"  {total} B in {allocating} frames, {(steady > 0 ? (double)total / steady : 0):F1} B/frame, {gen0} gen0 collections" +
                          (firstAt >= 0 ? $" (first allocating frame {firstAt})" : ""));
        Console.WriteLine($"  the whole run (loads and level ends too): {gen0Run} gen0 collections in {runSeconds:F0} s");
        if (bySite.Count > 0) Console.WriteLine("  by site (nested sites count in their callers too): " +
                                                string.Join(", ", bySite.OrderByDescending(x => x.Value).Take(16).Select(x => $"{x.Key} {x.Value} B")));
    }
}
