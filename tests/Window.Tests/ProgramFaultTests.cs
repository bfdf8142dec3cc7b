/*
 * Launches the built game as a child process amid failing displays, stop signals, odd data
 * directories and bad input, and judges it by its exit code, its stderr and the play time saved in
 * prefs.json. Short runs go through Run, which waits for the end. Tests that disturb a live game
 * take the process from Start or StartWithDefaultSignals, wait for its first save and only then
 * act, so that a later save can be told from the first. Tests that need a window start a private
 * Xvfb server and skip when it is not installed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit;

namespace NeonVolley.Window.Tests;

/// <summary>The real program against hostile surroundings: displays that fail, signals, unusable folders, endless files.</summary>
public partial class ProgramFaultTests : IDisposable
{
    /// <summary>
    /// Only a name is made here: the game may create the directory itself, or a test may put a file
    /// in its place first. xUnit builds a new instance for each test case, so the random suffix
    /// keeps the cases apart.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "nv-fault-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The path may hold a directory, a plain file (the test that blocks the directory with one) or
    /// nothing, when the game stopped before creating it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
        else if (File.Exists(data)) File.Delete(data);
    }

    static string Dll => Path.Combine(AppContext.BaseDirectory, "NeonVolley.dll");

    static Process Start(string arguments, string? display = null, params (string Name, string Value)[] environment) =>
        StartProgram("dotnet", $"\"{Dll}\" {arguments}", display, environment);

    /// <summary>
    /// A shell that starts the tests in the background leaves SIGINT and SIGQUIT ignored, and the runtime keeps an
    /// inherited ignore; the child gets the default dispositions, as a game started from a terminal has them.
    /// </summary>
    static Process StartWithDefaultSignals(string arguments) =>
        StartProgram("/usr/bin/env", $"--default-signal=INT,QUIT dotnet \"{Dll}\" {arguments}", null);

    static Process StartProgram(string program, string commandLine, string? display, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo(program, commandLine)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // With a null display the child keeps the DISPLAY it inherits. The named variables are set
        // last, so they win over both.
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Runs the game to its end. After two minutes the whole process tree is killed and -1 comes
    /// back, so a hang shows up as a wrong exit code instead of blocking the test run.
    /// </summary>
    static (int ExitCode, string Stderr) Run(string arguments, string? display = null, params (string Name, string Value)[] environment)
    {
        using var p = Start(arguments, display, environment);
        // Both reads start before the wait, because a child that fills a pipe nobody empties would
        // block and never exit. The stdout text is drained and dropped.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>A private X server on a free display number, stopped on dispose; null when Xvfb is not installed.</summary>
    sealed class PrivateDisplay : IDisposable
    {
        readonly Process server;
        public string Name { get; }

        PrivateDisplay(Process server, string name) { this.server = server; Name = name; }

        /// <summary>
        /// A missing Xvfb gives null, which callers turn into a skip; an installed one that does
        /// not report a display within ten seconds throws, so the test fails.
        /// </summary>
        public static PrivateDisplay? Start(string extraArguments)
        {
            if (!File.Exists("/usr/bin/Xvfb")) return null;
            // The server picks a free number itself: lock files that killed servers leave behind would make a
            // guessed number look taken.
            var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $"-displayfd 1 -screen 0 800x600x24 -nolisten tcp {extraArguments}")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            // The empty handler only keeps stderr flowing, so the server cannot stall on a full
            // pipe.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // With -displayfd 1 the server writes its chosen number to its standard output: a line
            // "99" becomes the display name ":99". If the server dies first, the line is null and
            // fails to parse.
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int n) || p.HasExited)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                throw new InvalidOperationException("Xvfb did not start a private display");
            }
            return new PrivateDisplay(p, $":{n}");
        }

        /// <summary>
        /// The lost-display test disposes in mid-run and again in its finally block; without this
        /// flag the second call would query a Process that is already disposed, which throws.
        /// </summary>
        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (!server.HasExited)
            {
                // SIGTERM lets the server remove its lock and socket; a kill would leave them behind.
                Kill(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill();
            }
            server.Dispose();
        }
    }

    /// <summary>
    /// The option "-extension GLX" switches that extension off in the server. Exit code 139 would
    /// be 128 + 11, a child killed by SIGSEGV.
    /// </summary>
    [SkippableFact]
    public void ADisplayWithoutOpenGlEndsWithOneLineAndExitCodeOne()
    {
        using var display = PrivateDisplay.Start("-extension GLX");
        Skip.If(display == null, "Xvfb is not installed");
        var run = Run($"--frames 30 --data-dir \"{data}\"", display!.Name);
        Assert.Equal(1, run.ExitCode); // not 139: no native crash
        Assert.Equal($"NeonVolley: cannot open the window: display '{display.Name}' has no GLX extension, so no OpenGL window can be made", run.Stderr.Trim());
    }

    /// <summary>
    /// PrivateDisplay learns the number without connecting to the server, so the game is its first
    /// client and can be the one whose departure ends it.
    /// </summary>
    [SkippableFact]
    public void ADisplayThatGoesAwayWithItsLastClientStillGivesTheWindow()
    {
        // Such a server ends when the program's display check hangs up, unless the check holds its connection.
        using var display = PrivateDisplay.Start("-terminate");
        Skip.If(display == null, "Xvfb is not installed");
        var run = Run($"--frames 30 --data-dir \"{data}\"", display!.Name);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so the softer signals go through
    /// libc. The result is 0 when the signal was sent and -1 on failure.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// The frame count is far too high to be reached, so a clean exit here comes from the signal.
    /// The order matters: first save, more play, signal, then a comparison of the two saved times.
    /// </summary>
    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(1)]  // SIGHUP: the terminal closed
    [InlineData(3)]  // SIGQUIT
    public void AStopSignalTakesTheQuitPathAndItsSave(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        // The env command replaces itself with dotnet and keeps its process id, so p.Id is the
        // game and the signal reaches it directly.
        using var p = StartWithDefaultSignals($"--headless --frames 2000000000 --data-dir \"{data}\"");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        double PlayTime() => SavedPlayTime(data);
        try
        {
            double saved = WaitForFirstSave(p, data);
            Assert.True(saved >= 0, "the run never saved");
            Thread.Sleep(1500); // frames run unpaced: many seconds of play pass that only the quit would save
            Assert.Equal(0, Kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the run did not stop");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
            // With 2 saved before the signal, the record must now show more than 7; an exit that
            // skipped the save would leave the old figure.
            Assert.True(PlayTime() > saved + 5, $"play time {PlayTime()} after the quit, {saved} before");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>The play time in the saved service record, or -1 while there is none.</summary>
    static double SavedPlayTime(string data)
    {
        // A missing file or folder raises an IOException, unreadable text a JsonException and an
        // absent entry a KeyNotFoundException. Each counts as "no record yet", so callers can poll
        // while the game is still starting or writing.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            // The record is JSON kept as a string inside the outer JSON, hence the second parse.
            string record = doc.RootElement.GetProperty("Qelto.HyperCasual.SystemService.SaveData").GetProperty("value").GetString()!;
            using var r = JsonDocument.Parse(record);
            return r.RootElement.GetProperty("totalPlayTime").GetDouble();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return -1; }
    }

    static double WaitForFirstSave(Process p, string data)
    {
        // Polling ends at the first save, after 60 seconds or when the game exits. The file is
        // read once more afterwards, so a save made just before the exit still counts, and a
        // result of -1 means none came.
        var clock = Stopwatch.StartNew();
        while (SavedPlayTime(data) < 0 && clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited) Thread.Sleep(50);
        return SavedPlayTime(data);
    }

    [Fact]
    public void ASecondGameOnTheSameDataDirectoryStopsBeforeTouchingIt()
    {
        using var first = Start($"--headless --frames 2000000000 --data-dir \"{data}\"");
        var firstErr = first.StandardError.ReadToEndAsync();
        var firstOut = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The first save proves that the first game is up and using the directory before the
            // second one tries it.
            Assert.True(WaitForFirstSave(first, data) >= 0, "the first run never saved");
            // The first game goes on saving: its in-flight ".name.<random>.tmp" files come and go between the looks.
            string[] Files() => Directory.GetFiles(data).Where(f => !(Path.GetFileName(f).StartsWith('.') && f.EndsWith(".tmp"))).Order().ToArray();
            // Only names are compared, since the first game may rewrite the contents at any time.
            var files = Files();
            var second = Run($"--headless --frames 60 --data-dir \"{data}\"");
            Assert.Equal(1, second.ExitCode);
            Assert.Equal($"NeonVolley: the data directory {data} is in use by another running game (choose another with --data-dir)", second.Stderr.Trim());
            Assert.Equal(files, Files());
            Assert.False(first.HasExited, "the first run stopped");
        }
        finally
        {
            // This also runs after a failed assertion. Waiting for the exit matters, because the
            // last run below needs the directory released.
            if (!first.HasExited) { Kill(first.Id, 15); first.WaitForExit(30_000); }
        }
        // Once the first has gone (however it went) the folder is free again.
        Assert.Equal(0, Run($"--headless --frames 30 --data-dir \"{data}\"").ExitCode);
    }

    /// <summary>
    /// A FIFO without a writer can block its reader and /dev/zero has no end, so a careless load
    /// would hang until Run gives up with -1. The game must instead set the entry aside under one
    /// prefs.json.corrupt-* name and save a fresh store.
    /// </summary>
    [Theory]
    [InlineData("a lone surrogate")]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    public void AHostileStoreFileDoesNotStopTheGame(string what)
    {
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        switch (what)
        {
            // The doubled backslash puts the escape itself in the file: well-formed JSON around
            // half of a surrogate pair, which is not valid text.
            case "a lone surrogate": File.WriteAllText(prefs, "{ \"Qelto.HyperCasual.SystemService.SaveData\": { \"type\": \"string\", \"value\": \"a\\ud800b\" } }"); break;
            case "a FIFO": using (var p = Process.Start("mkfifo", new[] { prefs })!) p.WaitForExit(); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(prefs, "/dev/zero"); break;
        }
        var run = Run($"--headless --frames 60 --data-dir \"{data}\"");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(SavedPlayTime(data) >= 0, "the fresh store was not saved");
        Assert.Single(Directory.GetFileSystemEntries(data, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Mesa's override variables make the driver claim an older version or hide one extension. In
    /// the last case the game's own line reports a crash, yet its exit code must still be 1.
    /// </summary>
    [SkippableTheory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "gives OpenGL 2.1")]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "3.1", "gives OpenGL 3.1")]
    [InlineData("MESA_EXTENSION_OVERRIDE", "-GL_ARB_framebuffer_object", "crashed (signal 11)")]
    public void AnOpenGlTooOldForTheGameEndsWithOneLineAndExitCodeOne(string variable, string value, string expected)
    {
        using var display = PrivateDisplay.Start("");
        Skip.If(display == null, "Xvfb is not installed");
        var run = Run($"--frames 30 --data-dir \"{data}\"", display!.Name, (variable, value));
        Assert.Equal(1, run.ExitCode); // not 139
        // Mesa or X may add lines of their own, so only those that begin with the program's name
        // are counted, and there must be exactly one.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("NeonVolley:", StringComparison.Ordinal));
        Assert.StartsWith($"NeonVolley: cannot open the window: ", line);
        Assert.Contains(expected, line);
        Assert.EndsWith("OpenGL 3.3 core" + (expected.StartsWith("crashed") ? " context" : ""), line.Trim());
    }

    [SkippableFact]
    public void ALostDisplaySavesWhatTheQuitWouldAndExitsOne()
    {
        // There is no using here, because the test itself takes the server away while the game
        // runs; the finally block covers an earlier failure.
        var display = PrivateDisplay.Start("");
        Skip.If(display == null, "Xvfb is not installed");
        using var p = Start($"--frames 2000000000 --data-dir \"{data}\"", display!.Name);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            double saved = WaitForFirstSave(p, data);
            Assert.True(saved >= 0, "the run never saved");
            Thread.Sleep(3000);
            display.Dispose();
            Assert.True(p.WaitForExit(30_000), "the run did not stop");
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("NeonVolley: the connection to the display", stderr.Result);
            // Three seconds pass between the first save and the loss, against a required gain of
            // more than one, so the old record alone cannot pass.
            Assert.True(SavedPlayTime(data) > saved + 1, $"play time {SavedPlayTime(data)} after the loss, {saved} before");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            display.Dispose();
        }
    }

    [Fact]
    public void ADataDirectoryThatIsAFileStopsTheRunBeforePlay()
    {
        // The text doubles as a marker: reading it back at the end shows that the game did not
        // overwrite the file.
        File.WriteAllText(data, "a file");
        var run = Run($"--headless --frames 60 --data-dir \"{data}\"");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"NeonVolley: the data directory {data} is a file, not a directory (choose another with --data-dir)", run.Stderr.Trim());
        Assert.Equal("a file", File.ReadAllText(data));
    }

    /// <summary>
    /// An account the user database does not know, with a clean environment (no HOME, no XDG_DATA_HOME): the run
    /// asks for --data-dir instead of keeping the saves in a shared temporary folder.
    /// </summary>
    [SkippableFact]
    public void NoHomeAndNoXdgDataHomeAsksForADataDirectory()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/setpriv") && Environment.UserName == "root", "needs root and setpriv to act out an unknown account");
        using var display = PrivateDisplay.Start("");
        Skip.If(display == null, "Xvfb is not installed");
        const string stranger = "--reuid 54321 --regid 54321 --clear-groups";
        // Builds a command run under the unknown user id. The environment is emptied so that HOME
        // and XDG_DATA_HOME are absent, then gets back only what is needed to find dotnet and the
        // display. The root folder serves as working directory, since the stranger may not be
        // allowed into the test's own.
        ProcessStartInfo Stranger(string command)
        {
            var psi = new ProcessStartInfo("/usr/bin/setpriv", $"{stranger} {command}")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = "/",
            };
            psi.Environment.Clear();
            psi.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH");
            psi.Environment["DISPLAY"] = display!.Name;
            if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { } root) psi.Environment["DOTNET_ROOT"] = root;
            return psi;
        }
        // Under the stranger's id, a build folder closed to other users would fail for a reason
        // unrelated to this test, so readability is tried first.
        using (var probe = Process.Start(Stranger($"test -r \"{Dll}\""))!)
        {
            probe.WaitForExit();
            Skip.If(probe.ExitCode != 0, "the build folder is not readable by another account");
        }
        using var p = Process.Start(Stranger($"dotnet \"{Dll}\" --frames 30"))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the run did not stop");
        Assert.Equal(1, p.ExitCode);
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("NeonVolley: there is no home folder to keep the saved data in (HOME and XDG_DATA_HOME are not set) (give a data directory with --data-dir)", lines);
    }

    /// <summary>
    /// The limit is 8 × 1024 × 1024 bytes, and an endless device is sure to pass it. Refused
    /// options exit with 2, while an unusable display or data directory exits with 1.
    /// </summary>
    [Fact]
    public void AnEndlessInputScriptIsRefusedWithOneLineAndExitCodeTwo()
    {
        var run = Run($"--headless --frames 60 --input /dev/zero --data-dir \"{data}\"");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("NeonVolley: /dev/zero: input file is larger than 8388608 bytes; refused", run.Stderr.Trim());
    }

    /// <summary>
    /// The argument carries a real ESC byte followed by "[2J", the clear-screen sequence. The
    /// message must show it as the four characters \x1b, so that printing the error does not wipe
    /// the terminal.
    /// </summary>
    [Fact]
    public void EscapeCodesInAnOptionAreShownEscaped()
    {
        var run = Run("--size \"\u001b[2J10x10\"");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("NeonVolley: --size needs WIDTHxHEIGHT between 64 and 8192, got '\\x1b[2J10x10'", run.Stderr.Trim());
    }
}
