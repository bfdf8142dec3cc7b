using System.Diagnostics;

namespace NeonVolley.Bench;

/// <summary>Times a repeated action after a warm-up and reports mean, 99th percentile and allocations per call.</summary>
static class Measure
{
    public readonly record struct Result(string Name, double MeanMs, double P99Ms, double MaxMs, double BytesPerCall, int Calls)
    {
        public override string ToString() =>
            $"{Name,-44} mean {MeanMs,8:F3} ms   p99 {P99Ms,8:F3} ms   max {MaxMs,8:F3} ms   {BytesPerCall,8:F1} B/call   ({Calls} calls)";
    }

    public static Result Run(string name, Action action, int warmup, int calls)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[calls];
        // Read after the array is made, so the array is not counted; allocations on other threads
        // are not seen.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        // Needs at least one call. On the sorted times, 1140 calls take index 1128 as the 99th
        // percentile, while 100 calls take index 99, the maximum.
        var r = new Result(name, times.Average(), times[(int)(calls * 0.99)], times[^1], (double)bytes / calls, calls);
        Console.WriteLine(r);
        return r;
    }

    /// <summary>
    /// Runs the measured side (<c>true</c>) and its twin (<c>false</c>) once a round, alternating which goes first so
    /// a drift of the shared machine falls on both alike.
    /// </summary>
    public static (List<T> On, List<T> Off) Alternating<T>(int rounds, Func<bool, T> run)
    {
        var on = new List<T>();
        var off = new List<T>();
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { on.Add(run(true)); off.Add(run(false)); }
            else { off.Add(run(false)); on.Add(run(true)); }
        }
        return (on, off);
    }

    /// <summary>A positive whole number from the environment variable <paramref name="name"/>, else <paramref name="fallback"/>.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;
}
