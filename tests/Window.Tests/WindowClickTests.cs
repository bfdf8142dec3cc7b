using System.Diagnostics;
using Xunit;

namespace NeonVolley.Window.Tests;

/// <summary>
/// Clicks as a quick finger or a touchpad makes them, press and release in one go (`xdotool click 1`), on the paused
/// overlay of the real window: each lands.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowClickTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("nv-click-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    static bool Has(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    static void RequireWindowAndXdotool()
    {
        WindowPauseTests.RequireWindow();
        // tools/setup-debian.sh installs it: where a window is required, a missing one is a failure, not a skip.
        if (Environment.GetEnvironmentVariable("NEONVOLLEY_REQUIRE_WINDOW") == "1") Assert.True(Has("xdotool"), "xdotool is not installed");
        Skip.IfNot(Has("xdotool"), "xdotool is not installed");
    }

    static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>
    /// Starts the game paused by Esc, clicks instantly at window pixel (x, y) (540 × 960, top-left origin) and
    /// returns the program's output once <paramref name="until"/> shows or the wait ends.
    /// </summary>
    (string Output, Process Program) ClickOnPaused(int x, int y, string until)
    {
        string input = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(input, "30 key escape\n");
        string dll = Path.Combine(AppContext.BaseDirectory, "NeonVolley.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --verbose --level 3 --frames 20000 --input \"{input}\" --data-dir \"{Path.Combine(dir, "data")}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory,
        };
        var program = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        program.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        program.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        bool Seen(string s) { lock (output) return output.ToString().Contains(s, StringComparison.Ordinal); }
        bool WaitFor(string s, int ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms && !Seen(s) && !program.HasExited) Thread.Sleep(50);
            return Seen(s);
        }
        Assert.True(WaitFor("Pause: the game is paused (Esc)", 60_000), output.ToString());
        string window = Xdotool("search --sync --name \"Neon Volley\"").Split('\n')[0];
        Xdotool($"mousemove --window {window} {x} {y}");
        Thread.Sleep(300); // the overlay sees the pointer arrive first, as a finger would not need
        Xdotool("click 1");
        WaitFor(until, 10_000);
        lock (output) return (output.ToString(), program);
    }

    [SkippableFact]
    public void AnInstantClickOnResumeResumesAndOneOnQuitQuits()
    {
        RequireWindowAndXdotool();
        // Resume at (0, -110) and Quit at (0, -300) of the 1080 × 1920 reference: half of it in a 540 × 960 window.
        var (resumed, first) = ClickOnPaused(270, 480 + 55, "Pause: play resumes");
        try { Assert.Contains("Pause: play resumes", resumed); }
        finally { if (!first.HasExited) first.Kill(true); first.Dispose(); }

        var (_, second) = ClickOnPaused(270, 480 + 150, "play: frames");
        try
        {
            Assert.True(second.WaitForExit(20_000), "Quit did not end the program");
            Assert.Equal(0, second.ExitCode);
        }
        finally { if (!second.HasExited) second.Kill(true); second.Dispose(); }
    }
}
