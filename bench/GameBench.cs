using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// One headless game frame on the bench level (20 enemies, a 30-knife volley every <see cref="VolleyDriver.Cycle"/>
/// frames). The baseline is the physics of the same scene copied into a plain Jitter2 world (knives in flight
/// included) and stepped at the game's rate: the floor under anything the frame could cost.
/// </summary>
[Config(typeof(BenchConfig))]
public class GameFrameBench
{
    [Params("simple", "mixed")]
    public string Enemies { get; set; } = "simple";

    HeadlessHost? host;
    JitterTwin? twin;
    readonly VolleyDriver driver = new();
    double accumulator;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBenchScene.StartHeadless(driver, mixed: Enemies == "mixed");
        var spawner = GameBenchScene.FindSpawner(host.Runtime);
        // Copy the world while a volley is in the air.
        for (int i = 0; i < 400 && GameBenchScene.KnivesInFlight(spawner) < 25; i++) Frame();
        twin = new JitterTwin(host.Runtime.GetSystem<PhysicsWorld>()!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        twin?.Dispose();
        host?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2, same bodies")]
    public void RawPhysics()
    {
        accumulator += HeadlessHost.FrameTime;
        while (accumulator >= PhysicsBench.Step) { twin!.Step(PhysicsBench.Step); accumulator -= PhysicsBench.Step; }
    }

    [Benchmark(Description = "game frame, 20 enemies, volleys")]
    public void Frame()
    {
        driver.Feed();
        host!.Step(HeadlessHost.FrameTime);
    }
}

/// <summary>Frame by frame on the bench level: mean, 99th percentile, allocations, and a ten-minute soak.</summary>
static class GameBench
{
    const int BusiestAuthoredLevel = 9;

    /// <summary>Strokes across the lower half of a 540 × 960 screen, each 40 moves long, then released (about 15 knives).</summary>
    internal static InputScript Strokes(int frames)
    {
        var sb = new StringBuilder();
        for (int start = 30; start + 60 < frames; start += 90)
        {
            sb.Append(start).Append(" 0 down 60 420\n");
            for (int i = 1; i <= 40; i++) sb.Append(start + i).Append(" 0 move ").Append(60 + i * 10.5f).Append(' ').Append(420 + (i % 8) * 6).Append('\n');
            sb.Append(start + 42).Append(" 0 up 480 440\n");
        }
        return InputScript.Parse(sb.ToString(), "bench strokes");
    }

    /// <summary>The busiest authored level with nobody touching the screen: runners, animation, physics and services only.</summary>
    public static void Idle()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = BusiestAuthoredLevel });
        host.Start(_ => GameScene.Build(BusiestAuthoredLevel));
        Measure.Run($"game frame headless, level {BusiestAuthoredLevel + 1}, runners only", () => host.Step(HeadlessHost.FrameTime), 120, 300);
    }

    /// <summary>Three fresh runs of 1,200 frames after the warm-up, simple and mixed enemies; min and median across the runs.</summary>
    public static void Frames()
    {
        Frames(mixed: false);
        Frames(mixed: true);
    }

    static void Frames(bool mixed)
    {
        const int runs = 3, frames = 1200;
        var mean = new double[runs]; var p99 = new double[runs]; var max = new double[runs]; var bytes = new double[runs];
        var busyMean = new double[runs]; var busyCount = new int[runs];
        for (int run = 0; run < runs; run++)
        {
            var driver = new VolleyDriver();
            using var host = GameBenchScene.StartHeadless(driver, mixed: mixed);
            var spawner = GameBenchScene.FindSpawner(host.Runtime);
            var times = new double[frames];
            double busy = 0;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                driver.Feed();
                long t0 = Stopwatch.GetTimestamp();
                host.Step(HeadlessHost.FrameTime);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (GameBenchScene.KnivesInFlight(spawner) >= 30) { busy += times[i]; busyCount[run]++; }
            }
            bytes[run] = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
            mean[run] = times.Average();
            Array.Sort(times);
            p99[run] = times[(int)(frames * 0.99)];
            max[run] = times[^1];
            busyMean[run] = busyCount[run] > 0 ? busy / busyCount[run] : double.NaN;
        }
        Console.WriteLine($"game frame headless, {GameBenchScene.Enemies} {(mixed ? "enemies of every kind" : "simple enemies")}, a 30-knife volley every {VolleyDriver.Cycle} frames ({runs} runs of {frames} frames; min / median):");
        Console.WriteLine($"  mean {Fig(mean)} ms   p99 {Fig(p99)} ms   max {Fig(max)} ms   allocated {Fig(bytes, "F0")} B/frame");
        Console.WriteLine($"  frames with 30 knives in flight: {string.Join(", ", busyCount)} per run, mean {Fig(busyMean)} ms");
    }

    /// <summary>Ten minutes of play at 60 frames a second against targets that never die: per-minute cost and memory.</summary>
    public static void Soak()
    {
        const int minutes = 10, perMinute = 3600;
        var driver = new VolleyDriver();
        using var host = GameBenchScene.StartHeadless(driver);
        var spawner = GameBenchScene.FindSpawner(host.Runtime);
        var cost = new double[minutes]; var managed = new double[minutes]; var working = new double[minutes];
        for (int m = 0; m < minutes; m++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perMinute; i++) { driver.Feed(); host.Step(HeadlessHost.FrameTime); }
            cost[m] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / perMinute;
            managed[m] = GC.GetTotalMemory(true) / 1048576.0; // live objects only
            working[m] = Environment.WorkingSet / 1048576.0;
        }
        Console.WriteLine($"soak, {minutes} minutes of play, {driver.Volleys} volleys, {spawner?.StuckCount ?? 0} knives stuck at the end, {spawner?.PooledCount ?? 0} in the pool:");
        Console.WriteLine("  ms/frame by minute: " + string.Join(" ", cost.Select(c => c.ToString("F3"))));
        Console.WriteLine("  managed MB by minute: " + string.Join(" ", managed.Select(c => c.ToString("F1"))));
        Console.WriteLine("  working set MB by minute: " + string.Join(" ", working.Select(c => c.ToString("F1"))));
        // The first minute warms caches and pools; compare the second minute with the last.
        Console.WriteLine($"  minute 2 to minute {minutes}: frame cost {Change(cost[1], cost[^1]):+0.0;-0.0} %, managed {Change(managed[1], managed[^1]):+0.0;-0.0} %, working set {Change(working[1], working[^1]):+0.0;-0.0} %");
    }

    static double Change(double from, double to) => (to - from) / from * 100.0;

    /// <summary>"min / median" of the runs (NaN left out), or "n/a" when there are none.</summary>
    public static string Fig(double[] values, string format = "F3")
    {
        var sorted = Sorted(values);
        if (sorted.Length == 0) return "n/a";
        return $"{sorted[0].ToString(format)} / {sorted[sorted.Length / 2].ToString(format)}";
    }

    /// <summary>The middle value (the upper of the two middle ones for an even count), NaN left out; NaN when none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = Sorted(values);
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    static double[] Sorted(IEnumerable<double> values) => values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
}
