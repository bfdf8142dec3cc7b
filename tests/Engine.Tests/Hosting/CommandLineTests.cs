/*
 * Checks the text a host takes from outside: options through HostOptions.TryParse, and input
 * scripts through InputScript.Parse and Load. Wrong options come back as false with an error,
 * while a wrong script throws InputScriptException; both messages must stay on one line. A parsed
 * script does nothing until Feed is called with a frame number, and pointer events show in Input
 * once the runtime has ticked. The help text is itself used as test input, so it has to agree with
 * the reader.
 */
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // The seed's "-7" starts with a dash and is still taken as a value, whereas "--headless"
        // after --seed is refused in the test of bad options. The error is passed to Assert.True
        // so that a failure shows the parser's own words.
        Assert.True(HostOptions.TryParse(new[] { "--headless", "--frames", "600", "--data-dir", "/tmp/d", "--seed", "-7",
            "--size", "720x1280", "--scene", "showcase", "--input", "in.txt", "--level", "3", "--record", "out.rec", "--no-bosses" }, out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("showcase", o.Scene);
        Assert.Equal("in.txt", o.InputPath);
        Assert.Equal(3, o.Level);
        Assert.Equal("out.rec", o.RecordPath);
        Assert.True(o.NoBosses);
    }

    /// <summary>Every input line form --help shows, filled in as a reader would, is what the input reader takes.</summary>
    [Fact]
    public void TheHelpTextsInputGrammarIsWhatTheReaderTakes()
    {
        // Takes each quoted form that begins with FRAME out of the help text. A new form there
        // changes the count below and must be readable too.
        var forms = System.Text.RegularExpressions.Regex.Matches(HostOptions.Usage, "'(FRAME [^']*)'").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(4, forms.Count); // pointer, focus, key, time step
        var sample = new Dictionary<string, string> { ["FRAME"] = "12", ["ID"] = "0", ["X"] = "270", ["Y"] = "480", ["SECONDS"] = "0.0166667" };
        foreach (var form in forms)
        {
            // Placeholders get their sample value. Other words stay, cut to the first choice where
            // there are several, so 'lost|back' becomes 'lost'.
            var line = string.Join(' ', form.Split(' ').Select(w => sample.TryGetValue(w, out var v) ? v : w.Split('|')[0]));
            InputScript.Parse(line, "help"); // throws, naming the line, when the reader wants another form
        }
        InputScript.Parse(System.Text.RegularExpressions.Regex.Match(HostOptions.Usage, "e\\.g\\. '([^']*)'").Groups[1].Value, "help example");
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames ten", "--frames needs")]
    [InlineData("--size 540", "--size needs")]
    [InlineData("--size 10x10", "--size needs")]
    [InlineData("--seed --headless", "--seed needs")]
    [InlineData("--record", "--record needs")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    public void RejectsBadOptionsWithOneLine(string args, string expected)
    {
        // Arguments are split at spaces, so "--frames" alone tests a missing value and "--frames
        // 0" a value out of range.
        Assert.False(HostOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}

public class InputScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own runtime, ended by Dispose.
    /// </summary>
    readonly EngineRuntime runtime = new();
    public void Dispose() => runtime.Dispose();

    [Fact]
    public void EventsArriveOnTheirFrame()
    {
        var script = InputScript.Parse("# a stroke\n2 0 down 100 200\n2 0 move 110 210\n4 0 up 120.5 220\n");
        Assert.Equal(4, script.LastFrame);
        for (long f = 1; f <= 4; f++)
        {
            // Feed has to come before Tick: the tick is what turns the waiting events into this
            // frame's pointer state.
            script.Feed(f);
            runtime.Tick(1f / 60);
            var p = Input.GetPointer(0);
            if (f == 1) Assert.Null(p);
            // Both events of frame 2 arrive in one tick. The press is seen, the position is that
            // of the later move, and FrameEvents still holds the two of them.
            if (f == 2) { Assert.True(p!.PressedThisFrame); Assert.Equal(new System.Numerics.Vector2(110, 210), p.Position); Assert.Equal(2, Input.FrameEvents.Count); }
            // A frame without events keeps the pointer down but ends PressedThisFrame.
            if (f == 3) { Assert.True(p!.IsDown); Assert.False(p.PressedThisFrame); }
            if (f == 4) { Assert.True(p!.ReleasedThisFrame); Assert.False(p.IsDown); }
        }
    }

    /// <summary>
    /// The numbers sit at the edges: 1e39 is too large for a float, and 2147483648 is one more than
    /// the largest int.
    /// </summary>
    [Theory]
    [InlineData("1 0 down 5", "input:1: expected")]
    [InlineData("x 0 down 1 2", "frame 'x'")]
    [InlineData("0 0 down 1 2", "frame '0'")]
    [InlineData("1 -1 down 1 2", "pointer id '-1'")]
    [InlineData("1 0 press 1 2", "'press' is not down, move or up")]
    [InlineData("1 0 down 1 NaN", "is not two finite numbers")]
    [InlineData("1 0 down 1 1e39", "is not two finite numbers")]
    [InlineData("3 0 down 1 2\n2 0 up 1 2", "input:2: frame 2 comes before frame 3")]
    // Out of range is refused, never cut to fit.
    [InlineData("2147483648 0 down 1 2", "frame '2147483648' is not a frame number from 1 to 2147483647")]
    [InlineData("99999999999999999999 0 down 1 2", "frame '99999999999999999999'")]
    [InlineData("1 2147483648 down 1 2", "pointer id '2147483648'")]
    // Bytes of the file are shown escaped: no escape code reaches the terminal, no line break splits the message.
    [InlineData("1 0 \u001b[2J\u001b]0;pwned\u0007 1 2", "'\\x1b[2J\\x1b]0;pwned\\x07' is not down")]
    [InlineData("1 0 down\r 1 2 3", "got '1 0 down\\r 1 2 3'")]
    [InlineData("1 focus away", "'focus away' is not focus lost|back or key escape|f11|m|up|down|left|right")]
    [InlineData("5 key f11\n3 0 down 1 2", "frame 3 comes before frame 5")]
    public void MalformedLinesNameTheLine(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Contains(expected, e.Message);
        // No character below the space may appear, which covers line breaks and escape codes
        // alike.
        Assert.DoesNotContain(e.Message, c => c < ' ');
    }

    [Fact]
    public void WindowEventsArriveOnTheirFrameBesideThePointer()
    {
        var script = InputScript.Parse("2 focus lost\n2 0 down 1 2\n4 focus back\n6 key escape\n6 key f11\n");
        Assert.Equal(6, script.LastFrame);
        var seen = new List<(long, HostEvent)>();
        // This form of Feed hands window events to the callback. The pointer press on frame 2 does
        // not go that way, so it is missing from the list.
        for (long f = 1; f <= 6; f++) script.Feed(f, e => seen.Add((f, e)));
        // The two keys of frame 6 keep the order of their lines.
        Assert.Equal(new[] { (2L, HostEvent.FocusLost), (4L, HostEvent.FocusBack), (6L, HostEvent.Escape), (6L, HostEvent.F11) }, seen);
    }

    [Fact]
    public void OversizedOrEndlessScriptsAreRefused()
    {
        string path = Path.GetTempFileName();
        try
        {
            // SetLength makes the file one byte too long without writing its contents.
            using (var f = File.OpenWrite(path)) f.SetLength(InputScript.MaxBytes + 1);
            // /dev/zero never ends and has no useful length to ask for, so the limit must also
            // hold while reading.
            foreach (var p in new[] { path, "/dev/zero" })
            {
                if (!File.Exists(p)) continue;
                var e = Assert.Throws<InputScriptException>(() => InputScript.Load(p));
                Assert.Contains($"larger than {InputScript.MaxBytes} bytes", e.Message);
            }
        }
        finally { File.Delete(path); }
    }
}
