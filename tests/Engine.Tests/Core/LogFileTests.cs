/*
 * Drives the static Log and the LogFile behind it against a temporary directory and a StringWriter
 * used as the console, then compares the text each one received. Log is shared state: the fields
 * capture its Output and ConsoleLevel, the constructor redirects Output, and Dispose puts both
 * back. Tests of the whole path assign Log.File and log through Log, while the tests of the size
 * bound and of failure build a LogFile directly. Listeners are removed in a finally block, because
 * a handler left on a static event would go on hearing later tests.
 */
using System.Globalization;
using Xunit;

namespace NeonVolley.Engine.Tests.Core;

/// <summary>The console shows warnings and worse, the log file every line; the file stays bounded and a broken one never stops the run.</summary>
public class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("nv-log-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this and consoleLevel hold the values
    /// Log had before Output was redirected.
    /// </summary>
    readonly TextWriter? output = Log.Output;
    readonly LogLevel consoleLevel = Log.ConsoleLevel;
    readonly StringWriter console = new();

    public LogFileTests() => Log.Output = console;

    public void Dispose()
    {
        // Closed before the directory is deleted, since some platforms refuse to remove an open
        // file; clearing Log.File then keeps later tests from writing to a disposed one.
        Log.File?.Dispose();
        Log.File = null;
        Log.Output = output;
        Log.ConsoleLevel = consoleLevel;
        Directory.Delete(dir, recursive: true);
    }

    string LogPath => Path.Combine(dir, LogFile.FileName);

    // The text after the time stamp.
    static string[] Texts(string path) => File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    [Fact]
    public void TheConsoleShowsWarningsAndTheFileEveryLineAsWritten()
    {
        Log.File = LogFile.In(dir, console);
        Log.ConsoleLevel = LogLevel.Warning;
        Log.Info("<color=cyan>[Active AB Tests]</color>");
        Log.Info("SetReso: 540x960 scale=1");
        Log.Warning("Audio: no playback device is ready");
        Log.Error("boom \u001b[2J");
        // Neither information line shows here and there is no time stamp. The escape character
        // arrives as the four characters \x1b, so it cannot drive a terminal.
        Assert.Equal(["warning: Audio: no playback device is ready", "error: boom \\x1b[2J"], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Read while Log.File is still open, so lines must reach the disk without waiting for
        // Dispose.
        Assert.Equal(["[Active AB Tests]", "SetReso: 540x960 scale=1", "warning: Audio: no playback device is ready", "error: boom \\x1b[2J"], Texts(LogPath));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", File.ReadAllLines(LogPath)[0]);

        // --verbose: the information lines reach the console too.
        Log.ConsoleLevel = LogLevel.Info;
        Log.Info("SetReso: 270x480 scale=0.5");
        Assert.EndsWith("SetReso: 270x480 scale=0.5" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void TheFileIsBoundedAndTheOlderLinesMoveToOneKeptCopy()
    {
        // A file left by an earlier run counts toward the bound.
        File.WriteAllText(LogPath, new string('x', 900) + "\n");
        // The old line takes 901 of the 1024 bytes. A new one is 25 bytes of stamp, 69 of text and
        // a line end, about 95, so one fits beside it and the next forces a turn. From then on a
        // file holds ten, and 200 lines turn it many times.
        var log = new LogFile(LogPath, maxBytes: 1024, console);
        var written = Enumerable.Range(0, 200).Select(i => $"line {i:D3} " + new string('.', 60)).ToArray();
        foreach (var line in written) log.Write(line);
        log.Dispose();

        Assert.True(new FileInfo(LogPath).Length <= 1024);
        Assert.True(new FileInfo(log.PreviousPath).Length <= 1024);
        var current = Texts(LogPath);
        var previous = Texts(log.PreviousPath);
        Assert.Equal(written[^1], current[^1]);
        // Nothing lost across the last turn: the kept copy ends where the current file starts.
        Assert.Equal(written[Array.IndexOf(written, current[0]) - 1], previous[^1]);
        // Later turns must replace the kept copy; a second numbered one would let disk use grow
        // past two files.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".2", StringComparison.Ordinal));
        Assert.Equal("", console.ToString());
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("link")]
    public void AFileThatCannotBeWrittenIsReportedOnceAndTheRunGoesOn(string kind)
    {
        // The path is blocked either by a directory of the same name or by a link whose target
        // does not exist yet.
        if (kind == "directory") Directory.CreateDirectory(LogPath);
        else File.CreateSymbolicLink(LogPath, Path.Combine(dir, "elsewhere.txt"));
        var log = new LogFile(LogPath, LogFile.DefaultMaxBytes, console);
        log.Write("first");
        log.Write("second");
        Assert.True(log.Failed);
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"warning: the log file {LogPath} cannot be written", Assert.Single(lines));
        // Opening through the link would have created its target, so its absence shows that the
        // link was not followed.
        Assert.False(File.Exists(Path.Combine(dir, "elsewhere.txt")));
        log.Dispose();
    }
    [Fact]
    public void ALineFormattedInPlaceReadsAsItsStringAndCostsNothingWithOnlyTheFile()
    {
        Log.File = LogFile.In(dir, console);
        Log.ConsoleLevel = LogLevel.Warning;
        var inv = CultureInfo.InvariantCulture;
        float dpi = 96f, slope = -0.123456789f;
        int frames = 42;
        string longTail = new('z', 300);
        static void Lines(float dpi, float slope, int frames, string tail)
        {
            var inv = CultureInfo.InvariantCulture;
            Log.Info(inv, $"Physical {dpi} MaxFps: {frames} dFps/Reso={slope}");
            Log.Info(inv, $"\tC: {slope:F2} {dpi}  S={frames}");
            Log.Info(inv, $"<color=cyan>tagged {frames}</color>");
            Log.Info(inv, $"bell \u0007 {frames}");
            Log.Info(inv, $"long {tail}");
        }
        Lines(dpi, slope, frames, longTail);
        // The tab passes through unchanged, while the tags are dropped and the bell character is
        // escaped. The 300-character tail must arrive whole.
        string[] expected =
        [
            string.Create(inv, $"Physical {dpi} MaxFps: {frames} dFps/Reso={slope}"),
            string.Create(inv, $"\tC: {slope:F2} {dpi}  S={frames}"),
            "tagged 42", "bell \\x07 42", "long " + longTail,
        ];
        Assert.Equal(expected, Texts(LogPath));

        // The plain lines, once warm, make no garbage; a listener of problems only does not change that.
        Action<LogLevel, string, Exception?> problems = (_, _, _) => { };
        Log.ProblemLogged += problems;
        try
        {
            void Pair(int i)
            {
                Log.Info(inv, $"Physical {dpi} MaxFps: {frames} dFps/Reso={slope}");
                Log.Info(inv, $"\tC: {slope:F2} {dpi}  S={i}");
            }
            // One-time setup costs fall on this first pair, before counting starts.
            Pair(0);
            // The counter covers the current thread only, so work on other threads cannot disturb
            // it. The 20 pairs that follow must add exactly zero bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Pair(i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally { Log.ProblemLogged -= problems; }

        // Readers of the text still get it: the console when it shows information lines, and every-line listeners.
        var heard = new List<string>();
        Action<LogLevel, string, Exception?> every = (_, m, _) => heard.Add(m);
        Log.MessageLogged += every;
        Log.ConsoleLevel = LogLevel.Info;
        try { Log.Info(inv, $"<b>SetReso</b>: {frames}x{dpi}"); }
        finally { Log.MessageLogged -= every; }
        // Listeners get the text with its tags still in; the console gets it stripped.
        Assert.Equal(["<b>SetReso</b>: 42x96"], heard);
        Assert.EndsWith("SetReso: 42x96" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void ProblemListenersHearWarningsAndWorseOnly()
    {
        var heard = new List<LogLevel>();
        Action<LogLevel, string, Exception?> problems = (level, _, _) => heard.Add(level);
        Log.ProblemLogged += problems;
        try
        {
            // The plain string and the interpolated overload of Info must both stay silent for
            // problem listeners.
            Log.Info("quiet");
            Log.Info(CultureInfo.InvariantCulture, $"quiet {1}");
            Log.Warning("w");
            Log.Error("e");
            Log.Exception(new InvalidOperationException("x"));
        }
        finally { Log.ProblemLogged -= problems; }
        Assert.Equal([LogLevel.Warning, LogLevel.Error, LogLevel.Exception], heard);
    }
}
