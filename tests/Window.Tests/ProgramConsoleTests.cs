using Xunit;

namespace NeonVolley.Window.Tests;

/// <summary>What the real program prints: a quiet console, every line in the log file, --verbose, --version.</summary>
[Collection(WindowCollection.Name)]
public class ProgramConsoleTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("nv-console-").FullName;
    public void Dispose() => Directory.Delete(data, true);

    string LogText => File.ReadAllText(Path.Combine(data, "neon-volley.log"));

    static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // Lines the service framework writes at every start: the AB-test groups and the resolution it applies.
    static readonly string[] StartLines = ["[Active AB Tests]", "SetReso: ", "SystemService.ManualStart: refreshRate="];

    [Fact]
    public void AHeadlessStartIsSilentWhileTheLogFileHoldsEveryLineAndVerboseShowsThem()
    {
        var quiet = WindowScreenshotTests.RunProgram($"--headless --frames 120 --data-dir \"{data}\"");
        Assert.Equal(0, quiet.ExitCode);
        Assert.Equal("", quiet.Output.Trim());
        string log = LogText;
        foreach (var line in StartLines) Assert.Contains(line, log);

        var verbose = WindowScreenshotTests.RunProgram($"--headless --frames 120 --verbose --data-dir \"{data}\"");
        Assert.Equal(0, verbose.ExitCode);
        foreach (var line in StartLines) Assert.Contains(line, verbose.Output);
    }

    [SkippableFact]
    public void AWindowStartPrintsAtMostTwoWarnings()
    {
        WindowPauseTests.RequireWindow();
        var run = WindowScreenshotTests.RunProgram($"--frames 120 --data-dir \"{data}\"");
        Assert.True(run.ExitCode == 0, run.Output);
        // A machine without a sound card says so (raylib's line and ours); nothing else reaches the terminal.
        var lines = Lines(run.Output);
        Assert.True(lines.Length <= 2, run.Output);
        Assert.All(lines, l => Assert.StartsWith("warning: ", l));
        foreach (var line in StartLines) Assert.Contains(line, LogText);
    }

    [Fact]
    public void VersionPrintsTheGamesVersionAndExitsZero()
    {
        var run = WindowScreenshotTests.RunProgram("--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^NeonVolley \d+\.\d+\.\d+( \(commit [0-9a-f]{12}\))?$", run.Output.Trim());
    }
}
