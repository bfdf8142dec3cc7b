/*
 * Runs the built program as a child process and checks what it leaves behind: exit code, console
 * text and a screenshot. The window tests first ask DisplayCheck whether a window can open, then
 * call RunProgram, load the picture and compare coarse measurements with wide thresholds, so small
 * rendering differences do not matter. ImageStats supplies those measurements for the scene test,
 * while the stroke test counts pixels itself. RunProgram and ImageStats also serve
 * WindowPauseTests.
 */
using System.Diagnostics;
using NeonVolley.Engine.RaylibBackend;
using Raylib_cs;
using Xunit;

namespace NeonVolley.Window.Tests;

/// <summary>Starts the real program in a window, takes a screenshot and checks that it shows the scene.</summary>
[Collection(WindowCollection.Name)]
public class WindowScreenshotTests
{
    static bool WindowRequired => Environment.GetEnvironmentVariable("NEONVOLLEY_REQUIRE_WINDOW") == "1";

    [SkippableTheory]
    [InlineData("showcase")]
    [InlineData("game")]
    public void ScreenshotShowsTheScene(string scene)
    {
        bool canOpen = DisplayCheck.CanOpenWindow(out var reason);
        if (!canOpen && WindowRequired) Assert.Fail("a window is required here but cannot be opened: " + reason);
        Skip.IfNot(canOpen, reason);

        string shot = Path.Combine(Path.GetTempPath(), $"neon-volley-{scene}-{Environment.ProcessId}.png");
        string data = Path.Combine(Path.GetTempPath(), $"neon-volley-window-data-{Environment.ProcessId}");
        // A picture left by an earlier run with the same process id would satisfy the existence
        // check below; deleting a file that is not there raises no error.
        File.Delete(shot);
        var run = RunProgram($"--scene {scene} --frames 150 --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(run.ExitCode == 0, $"program exited with {run.ExitCode}: {run.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var stats = ImageStats.Of(image);
            // Not blank, not one flat colour: a dark sky, a bright grid, figures or walls, and the UI.
            Assert.True(stats.DistinctColours > 500, $"only {stats.DistinctColours} colours");
            // Bright means luma above 140 and dark below 25, so the two fractions need not add up
            // to 1. The upper bound rejects a washed-out picture.
            Assert.True(stats.BrightFraction is > 0.02 and < 0.7, $"bright fraction {stats.BrightFraction:F3}");
            Assert.True(stats.DarkFraction > 0.15, $"dark fraction {stats.DarkFraction:F3}");
            // The upper part is the dark sky, the lower part the glowing floor.
            Assert.True(stats.LowerHalfLuma > stats.UpperHalfLuma * 1.5, $"floor {stats.LowerHalfLuma:F1} vs sky {stats.UpperHalfLuma:F1}");
            // The grid is tinted (blue-cyan by default), not grey.
            Assert.True(stats.MeanBlue > stats.MeanRed * 1.3, $"blue {stats.MeanBlue:F1} red {stats.MeanRed:F1}");
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free, so they
            // are released even when an assertion throws.
            Raylib.UnloadImage(image);
            File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A stroke in bullet time leaves the violet trail under the finger: a transparent draw, which only shows when the
    /// renderer keeps its program bound across blend changes.
    /// </summary>
    [SkippableFact]
    public unsafe void AStrokeLeavesItsVioletTrail()
    {
        bool canOpen = DisplayCheck.CanOpenWindow(out var reason);
        if (!canOpen && WindowRequired) Assert.Fail("a window is required here but cannot be opened: " + reason);
        Skip.IfNot(canOpen, reason);

        string tag = Environment.ProcessId.ToString();
        string shot = Path.Combine(Path.GetTempPath(), $"neon-volley-stroke-{tag}.png");
        string data = Path.Combine(Path.GetTempPath(), $"neon-volley-stroke-data-{tag}");
        string input = Path.Combine(Path.GetTempPath(), $"neon-volley-stroke-{tag}.txt");
        // The press comes at frame 60 and the moves follow one per frame, 9 pixels further right
        // each time, with y cycling through 350 to 362. The run stops at 95 and the script holds
        // no release, so the picture is taken with the finger still down.
        var lines = new List<string> { "60 0 down 100 350" };
        for (int i = 1; i < 40; i++) lines.Add($"{60 + i} 0 move {100 + i * 9} {350 + i % 5 * 3}");
        File.WriteAllLines(input, lines);
        try
        {
            var run = RunProgram($"--level 0 --input \"{input}\" --frames 95 --screenshot \"{shot}\" --data-dir \"{data}\"");
            Assert.True(run.ExitCode == 0, $"program exited with {run.ExitCode}: {run.Output}");
            var image = Raylib.LoadImage(shot);
            int violet = 0;
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                // The band of the stroke, 350 pixels above the bottom; the grid there is cyan, the knives white.
                for (int y = image.Height - 420; y < image.Height - 280; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        // In a picture 960 high the band covers rows 540 to 679. Image rows count
                        // from the top while the script's y counts from the bottom, so y 350 lies
                        // near row 610.
                        var c = pixels[y * image.Width + x];
                        // Red must beat green by more than 20, which drops cyan (red below green)
                        // and white (red equal to green) however bright they are.
                        if (c.B > 150 && c.R > 90 && c.R > c.G + 20) violet++;
                    }
            }
            finally { Raylib.UnloadImageColors(pixels); Raylib.UnloadImage(image); }
            Assert.True(violet > 300, $"only {violet} violet pixels along the stroke");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(input);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A plain Fact, since the option is rejected without a display being needed. RunProgram joins
    /// both output streams, so the exact match also proves that nothing else was printed.
    /// </summary>
    [Fact]
    public void BadOptionIsOneLineAndExitCodeTwo()
    {
        var run = RunProgram("--frames zero");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("NeonVolley: --frames needs a whole number of frames ≥ 1", run.Output.Trim());
    }

    /// <summary>
    /// The arguments go onto the command line as they are, so callers must quote paths that may
    /// contain spaces.
    /// </summary>
    internal static (int ExitCode, string Output) RunProgram(string arguments)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "NeonVolley.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If they were read only after the exit, a
        // full pipe would block the child and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed. The -1 fails the callers' exit code
        // checks, and the text printed so far is dropped.
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        // Reading Result waits for each stream to end. Errors follow the normal output, whatever
        // order they were printed in.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>Coarse facts about a screenshot: enough to tell a rendered scene from a blank or broken one.</summary>
readonly record struct ImageStats(int DistinctColours, double BrightFraction, double DarkFraction, double UpperHalfLuma, double LowerHalfLuma, double MeanRed, double MeanBlue)
{
    /// <summary>
    /// Walks the pixels once. An image without pixels gives NaN averages, and comparisons with NaN
    /// are false, so threshold checks on them fail.
    /// </summary>
    public static unsafe ImageStats Of(Image image)
    {
        var colours = new HashSet<int>();
        long bright = 0, dark = 0, n = 0;
        double upper = 0, lower = 0, red = 0, blue = 0;
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = pixels[y * image.Width + x];
                    // Keeps six bits per channel, so nearly equal shades count as one: 200 and 203
                    // both become 50, 204 becomes 51.
                    colours.Add((c.R >> 2) << 12 | (c.G >> 2) << 6 | (c.B >> 2));
                    // Rec. 709 weights, applied directly to the stored values. Pure green gives
                    // about 182 and counts as bright; pure blue gives about 18 and counts as dark.
                    double luma = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
                    if (luma > 140) bright++;
                    if (luma < 25) dark++;
                    if (y < image.Height / 2) upper += luma; else lower += luma;
                    red += c.R; blue += c.B; n++;
                }
        }
        finally { Raylib.UnloadImageColors(pixels); }
        // Row 0 is the top, and for an even height each half holds n / 2 pixels.
        double half = n / 2.0;
        return new ImageStats(colours.Count, bright / (double)n, dark / (double)n, upper / half, lower / half, red / n, blue / n);
    }
}
