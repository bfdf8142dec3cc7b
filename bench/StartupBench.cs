using System.Diagnostics;
using System.Globalization;

namespace NeonVolley.Bench;

/// <summary>
/// Time to the first frame: the built program and `tools/play.sh` with nothing changed, in the window and headless.
/// Each start is timed twice: by the program itself (its "Start: first frame" line, from the process start, which for
/// play.sh is the script's own start as it execs the program) and from here, from the spawn to that line.
/// </summary>
static class StartupBench
{
    const int Runs = 5;

    public static void Run()
    {
        string? root = FindRoot();
        if (root == null) { Console.WriteLine("startup: skipped, the repository root was not found"); return; }
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        string built = Path.Combine(root, "app", "bin", "Release", "net10.0", "NeonVolley");
        string data = Path.Combine(TempData.Path, "startup");
        // play.sh publishes when something changed: once here, untimed, so the timed starts find nothing to do.
        Start(root, "bash", ["tools/play.sh", "--headless", "--frames", "1", "--data-dir", data], wait: 600_000);
        var cases = new List<(string Name, string File, string[] Args)>();
        foreach (bool headless in window ? new[] { false, true } : new[] { true })
        {
            // --verbose: the start line is an information line.
            string[] host = headless ? ["--verbose", "--headless", "--frames", "2", "--data-dir", data] : ["--verbose", "--frames", "2", "--data-dir", data];
            if (File.Exists(built)) cases.Add(($"built program (dotnet build), {(headless ? "headless" : "window")}", built, host));
            cases.Add(($"bash tools/play.sh, nothing changed, {(headless ? "headless" : "window")}", "bash", ["tools/play.sh", .. host]));
        }
        if (!File.Exists(built)) Console.WriteLine($"startup: {built} is not built (dotnet build app -c Release); its figures are left out");
        if (!window) Console.WriteLine("startup: no display, the window figures are left out");
        foreach (var (name, file, args) in cases)
        {
            var own = new double[Runs]; var outside = new double[Runs];
            for (int i = 0; i < Runs; i++) (own[i], outside[i]) = Start(root, file, args, wait: 60_000);
            Console.WriteLine($"startup, {name}: first frame {GameBench.Fig(own, "F0")} ms by the program, {GameBench.Fig(outside, "F0")} ms from the spawn (min / median of {Runs})");
        }
    }

    /// <summary>Runs one start; the program's own figure and the time from the spawn to its line (NaN without one).</summary>
    static (double Own, double Outside) Start(string root, string file, string[] args, int wait)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        double own = double.NaN, outside = double.NaN;
        // The log goes to standard error.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        const string mark = "Start: first frame ";
        for (string? line = p.StandardError.ReadLine(); line != null; line = p.StandardError.ReadLine())
        {
            int at = line.IndexOf(mark, StringComparison.Ordinal);
            if (at < 0 || !double.IsNaN(own)) continue;
            outside = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var rest = line[(at + mark.Length)..];
            int space = rest.IndexOf(' ');
            if (space > 0) double.TryParse(rest[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out own);
        }
        if (!p.WaitForExit(wait)) p.Kill(entireProcessTree: true);
        return (own, outside);
    }

    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NeonVolley.slnx"))) return dir.FullName;
        return null;
    }
}
