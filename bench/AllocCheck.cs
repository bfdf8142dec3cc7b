using System.Diagnostics.Tracing;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// Bytes allocated by steady frames of play on the bench level: after the pools have warmed (knives, blood, sparks,
/// delayed calls; 100 s of play by default), volley cycles (30 by default) are stepped one frame at a time and every frame that allocates is named, with the
/// types the runtime's allocation sampler saw over a long run (NV_ALLOC_TYPES=1) and the hooks and systems that
/// allocated them (NV_ALLOC_SITES=1).
/// </summary>
static class AllocCheck
{
    static readonly int WarmFrames = Measure.Setting("NV_ALLOC_WARM", 6000), Cycles = Measure.Setting("NV_ALLOC_CYCLES", 30);

    public static void Run()
    {
        // NV_LEVEL=N plays that level alone (the bench level's runs are left out).
        string? only = Environment.GetEnvironmentVariable("NV_LEVEL");
        if (string.IsNullOrEmpty(only))
        {
            Run(mixed: false);
            Run(mixed: true);
        }
        foreach (var (index, name) in LevelPlay.Levels)
            if (string.IsNullOrEmpty(only) || only == index.ToString(System.Globalization.CultureInfo.InvariantCulture))
                RunLevel(index, name);
    }

    /// <summary>
    /// An authored level played with strokes for a minute (losses replay it, a clear moves on): bytes of the frames
    /// in play after each level's first <see cref="LevelWarmFrames"/> frames; loads and the end of a level are not
    /// play.
    /// </summary>
    static void RunLevel(int index, string name)
    {
        int frames = Measure.Setting("NV_ALLOC_FRAMES", 3600);
        // The game decodes its sprites as it loads a level; without the decoders the level would load them empty.
        RaylibDecoders.Install();
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = index, Frames = frames, DataDir = TempData.Path + "-alloc" })
        { Script = LevelPlay.Strokes(frames) };
        Main? main = null;
        host.Start(_ => main = GameScene.Build(index));
        var age = new LevelPlay.LevelAge(() => main);
        AllocationProbe.Enabled = Environment.GetEnvironmentVariable("NV_ALLOC_SITES") == "1";
        var lines = new List<string>();
        var bySite = new Dictionary<string, long>();
        long total = 0;
        int steady = 0, allocating = 0;
        // Bytes and frames in play of each load: what grows to a high-water mark shows in the first ones only.
        var perLoad = new List<(long Bytes, int Frames)>();
        for (int i = 0; i < frames; i++)
        {
            bool counted = age.Steady(LevelWarmFrames);
            AllocationProbe.Clear();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(HeadlessHost.FrameTime);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            age.Tick();
            if (!counted || !age.Steady(LevelWarmFrames)) continue;
            steady++;
            while (perLoad.Count < age.Loads) perLoad.Add((0, 0));
            perLoad[age.Loads - 1] = (perLoad[age.Loads - 1].Bytes + d, perLoad[age.Loads - 1].Frames + 1);
            if (d == 0) continue;
            allocating++;
            total += d;
            if (lines.Count < LinesShown) lines.Add($"    frame {i} ({age.Frames} into the level): {d} B{Sites()}");
            foreach (var (site, b) in AllocationProbe.Sites) bySite[site] = bySite.GetValueOrDefault(site) + b;
        }
        AllocationProbe.Enabled = false;
        Console.WriteLine($"allocation, {name} headless with strokes ({frames} frames, {age.Loads} loads, {steady} frames in play after each load's first {LevelWarmFrames}):");
        Console.WriteLine($"  {total} B in {allocating} frames, {(steady > 0 ? (double)total / steady : 0):F1} B/frame");
        Console.WriteLine("  by load (bytes / frames in play): " + string.Join(", ", perLoad.Where(x => x.Frames > 0).Select(x => $"{x.Bytes} / {x.Frames}")));
        foreach (var l in lines) Console.WriteLine(l);
        if (bySite.Count > 0) Console.WriteLine("  by site over the run (nested sites count in their callers too): " +
                                                string.Join(", ", bySite.OrderByDescending(x => x.Value).Take(SitesShown).Select(x => $"{x.Key} {x.Value} B")));
    }

    const int LevelWarmFrames = 300;
    static readonly int SitesShown = Measure.Setting("NV_ALLOC_SITES_SHOWN", 16);
    static readonly int LinesShown = Measure.Setting("NV_ALLOC_LINES", 12);

    static void Run(bool mixed)
    {
        var driver = new VolleyDriver();
        using var host = GameBenchScene.StartHeadless(driver, warmFrames: WarmFrames, mixed: mixed);
        int frames = Cycles * VolleyDriver.Cycle, allocating = 0, busy = 0;
        long total = 0;
        var spawner = GameBenchScene.FindSpawner(host.Runtime);
        var lines = new List<string>();
        AllocationProbe.Enabled = Environment.GetEnvironmentVariable("NV_ALLOC_SITES") == "1";
        for (int i = 0; i < frames; i++)
        {
            driver.Feed();
            AllocationProbe.Clear();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(HeadlessHost.FrameTime);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (GameBenchScene.KnivesInFlight(spawner) >= 30) busy++;
            if (d == 0) continue;
            allocating++;
            total += d;
            if (lines.Count < 20) lines.Add($"    frame {i} ({i % VolleyDriver.Cycle} into the cycle): {d} B{Sites()}");
        }
        Console.WriteLine($"allocation, steady play on the bench level, {(mixed ? "enemies of every kind" : "simple enemies")} ({WarmFrames} frames of warm-up, then {Cycles} volley cycles, {frames} frames, {busy} with 30 knives in flight):");
        Console.WriteLine($"  {total} B in {allocating} frames, {(double)total / frames:F1} B/frame");
        AllocationProbe.Enabled = false;
        foreach (var l in lines) Console.WriteLine(l);
        if (Environment.GetEnvironmentVariable("NV_ALLOC_TYPES") == "1") Types(driver, host);
    }

    static string Sites() => AllocationProbe.Enabled
        ? " — " + string.Join(", ", AllocationProbe.Sites.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value} B"))
        : "";

    /// <summary>A minute of play per 3,600 frames under the allocation sampler (one sample per ~100 KB): what allocates.</summary>
    static void Types(VolleyDriver driver, HeadlessHost host)
    {
        using var sampler = new AllocationSampler();
        for (int i = 0; i < 60000; i++) { driver.Feed(); host.Step(HeadlessHost.FrameTime); }
        Console.WriteLine("  sampled types over 60,000 more frames: " + string.Join(", ", sampler.Types.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value}")));
    }

    sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }
}
