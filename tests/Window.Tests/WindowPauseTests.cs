using NeonVolley.Engine.RaylibBackend;
using Raylib_cs;
using Xunit;

namespace NeonVolley.Window.Tests;

/// <summary>The desktop habits in the real window: focus loss and Esc pause behind the overlay, F11 fills the screen.</summary>
[Collection(WindowCollection.Name)]
public class WindowPauseTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("nv-pause-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Skips without a window, or fails where one is required (CI).</summary>
    internal static void RequireWindow()
    {
        bool canOpen = DisplayCheck.CanOpenWindow(out var reason);
        if (!canOpen && Environment.GetEnvironmentVariable("NEONVOLLEY_REQUIRE_WINDOW") == "1") Assert.Fail("a window is required here: " + reason);
        Skip.IfNot(canOpen, reason);
    }

    (int ExitCode, string Output, ImageStats? Shot, (int W, int H) Size) Play(string script, int frames, bool shot = true)
    {
        string input = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(input, script);
        string png = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
        string data = Path.Combine(dir, "data");
        string logFile = Path.Combine(data, "neon-volley.log");
        if (File.Exists(logFile)) File.Delete(logFile);
        var run = WindowScreenshotTests.RunProgram($"--level 3 --frames {frames} --input \"{input}\" --data-dir \"{data}\"" +
                                                   (shot ? $" --screenshot \"{png}\"" : ""));
        // The pause and window lines are information: the run's log file has them, the console does not.
        run.Output += File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        if (!shot || !File.Exists(png)) return (run.ExitCode, run.Output, null, (0, 0));
        var image = Raylib.LoadImage(png);
        try { return (run.ExitCode, run.Output, ImageStats.Of(image), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void AFocusLossPausesBehindTheOverlayAndFocusBackResumes()
    {
        RequireWindow();
        var playing = Play("", 100);
        var lost = Play("40 focus lost\n", 100);
        var back = Play("40 focus lost\n70 focus back\n", 100);
        Assert.True(lost.ExitCode == 0, lost.Output);
        Assert.Contains("Pause: the game is paused (the window lost focus)", lost.Output);
        Assert.DoesNotContain("Pause: play resumes", lost.Output);
        // IndexOf gives -1 for a missing resume line, which exceeds no index, so absence fails as
        // well as wrong order.
        Assert.True(back.Output.IndexOf("Pause: play resumes", StringComparison.Ordinal) >
                    back.Output.IndexOf("Pause: the game is paused", StringComparison.Ordinal), back.Output);
        // The veil dims the glowing floor; back in play it glows again (the quality ladder may have stepped down
        // meanwhile on a loaded machine, so the resumed floor is compared with the paused one).
        Assert.True(lost.Shot!.Value.LowerHalfLuma < playing.Shot!.Value.LowerHalfLuma * 0.6,
            $"paused floor {lost.Shot.Value.LowerHalfLuma:F1} vs playing {playing.Shot.Value.LowerHalfLuma:F1}");
        Assert.True(back.Shot!.Value.LowerHalfLuma > lost.Shot.Value.LowerHalfLuma * 1.8,
            $"resumed floor {back.Shot.Value.LowerHalfLuma:F1} vs playing {playing.Shot.Value.LowerHalfLuma:F1}, paused {lost.Shot.Value.LowerHalfLuma:F1}");
    }

    [SkippableFact]
    public void EscPausesAndASecondEscQuits()
    {
        RequireWindow();
        var paused = Play("40 key escape\n", 100);
        Assert.Contains("Pause: the game is paused (Esc)", paused.Output);
        // The frame limit is far off, so exit code 0 has to come from the second Esc; a run that
        // outlasts RunProgram's time limit returns -1.
        var quit = Play("40 key escape\n60 key escape\n", 100_000, shot: false);
        Assert.True(quit.ExitCode == 0, quit.Output); // well before the 100 000th frame
    }

    [SkippableFact]
    public void F11FillsTheScreen()
    {
        RequireWindow();
        var full = Play("20 key f11\n", 60);
        Assert.Contains("Window: fullscreen", full.Output);
        // Twice the windowed area is 1,036,800 pixels: 1920x1080 passes, 1280x720 does not.
        Assert.True(full.Size.W * full.Size.H > 540 * 960 * 2, $"{full.Size.W}x{full.Size.H}");
        Assert.True(full.Shot!.Value.DistinctColours > 500);
    }
}
