/*
 * Holds the settings of one run and turns the command line into them. TryParse walks the arguments
 * once from left to right, filling a new instance whose property defaults stand for every option
 * not given, and stops at the first bad argument with a one-line error. Values are read by a local
 * function that moves the loop's own index, then checked by TryInt, TryParseSize or a blank test.
 * The property setters check nothing, so the limits hold only for values that came through
 * TryParse.
 */
using System.Globalization;

namespace NeonVolley.Engine;

/// <summary>The program's command line. Parse errors are one line naming the option, for exit code 2.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Also set by the HeadlessHost constructor, so it is true there even when the flag was not
    /// given.
    /// </summary>
    public bool Headless { get; set; }
    /// <summary>Exit after this many frames (0 = run until closed).</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Null leaves the choice to the host; the headless one then makes a temporary directory and
    /// deletes it on dispose.
    /// </summary>
    public string? DataDir { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>
    /// Tells an explicit "--seed 1" from the default seed, which has the same value.
    /// </summary>
    public bool SeedGiven { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>
    /// Any name that is not blank passes the parser; it is not compared with the scenes listed in
    /// the usage text.
    /// </summary>
    public string Scene { get; set; } = "game";
    public string? InputPath { get; set; }
    /// <summary>Write the play (time steps and pointer events) to this file, for --input to replay.</summary>
    public string? RecordPath { get; set; }
    /// <summary>Start at this level index (saved as a debug move would).</summary>
    public int? Level { get; set; }
    /// <summary>Play the level table without the boss roster (a roster level is the table's own level).</summary>
    public bool NoBosses { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Show every log line on the console, not only warnings and errors (the log file has them all anyway).</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// The default size, scene names and key names are typed out here by hand, so a change to
    /// Width, Height or the key table of InputScript needs the same change in this text.
    /// </summary>
    public const string Usage =
        "usage: NeonVolley [options]\n" +
        "  --headless          run without a window (null rendering and audio, fixed 60 Hz frame clock)\n" +
        "  --frames N          exit after N frames\n" +
        "  --screenshot FILE   write the last frame as PNG (window only)\n" +
        "  --data-dir DIR      keep saved data in DIR instead of the user's data directory\n" +
        "  --seed N            seed the game's randomness\n" +
        "  --size WxH          window or screen size in pixels (default 540x960)\n" +
        "  --scene NAME        start a scene: game (default), showcase, framework\n" +
        "  --level N           start the game at level index N\n" +
        "  --no-bosses         play the level table without the boss roster\n" +
        "  --input FILE        replay events, one a line: 'FRAME ID down|move|up X Y' (frame from 1, pointer id\n" +
        "                      0 for the mouse, pixels from the bottom-left), 'FRAME focus lost|back',\n" +
        "                      'FRAME key escape|f11|m|up|down|left|right', and in a recorded play\n" +
        "                      'FRAME dt SECONDS' (its time step); e.g. '12 0 down 270 480'\n" +
        "  --record FILE       write the play (time steps, pointer and window events) for --input\n" +
        "  --verbose           show every log line on the console (it always shows warnings and errors;\n" +
        "                      every line is in neon-volley.log in the data directory)\n" +
        "  --version           show the game's version\n" +
        "  --help              show this text\n" +
        "  bot [options]       (first argument) the bot plays levels headless; 'bot --help' lists its options";

    /// <summary>
    /// On false, options keeps whatever was set before the bad argument, so use it only on true. A
    /// repeated option overwrites the earlier value, and --help does not end the parse: a bad
    /// option after it still fails.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances i past the value it returns, so call it once per option. For "--frames 60"
            // at i = 0 it returns "60" and leaves i at 1, and the loop goes on at 2.
            string? Value()
            {
                // Only a double dash marks the next option, so "--seed -5" gets its value, while
                // "--frames --headless" yields null and leaves i in place.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--help": case "-h": options.Help = true; break;
                case "--no-bosses": options.NoBosses = true; break;
                case "--version": options.Version = true; break;
                case "--verbose": options.Verbose = true; break;
                case "--frames":
                    // A missing value arrives as null, which TryInt rejects like any malformed
                    // number. An explicit 0 is refused too; running without a limit means leaving
                    // the option out.
                    if (!TryInt(Value(), 1, out int frames)) { error = "--frames needs a whole number of frames ≥ 1"; return false; }
                    options.Frames = frames; break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, out int seed)) { error = "--seed needs a whole number"; return false; }
                    options.Seed = seed; options.SeedGiven = true; break;
                case "--level":
                    if (!TryInt(Value(), 0, out int level)) { error = "--level needs a level index ≥ 0"; return false; }
                    options.Level = level; break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(options.ScreenshotPath)) { error = "--screenshot needs a file name"; return false; }
                    break;
                case "--data-dir":
                    options.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(options.DataDir)) { error = "--data-dir needs a directory"; return false; }
                    break;
                case "--input":
                    options.InputPath = Value();
                    if (string.IsNullOrWhiteSpace(options.InputPath)) { error = "--input needs a file name"; return false; }
                    break;
                case "--record":
                    options.RecordPath = Value();
                    if (string.IsNullOrWhiteSpace(options.RecordPath)) { error = "--record needs a file name"; return false; }
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return false; }
                    options.Scene = scene; break;
                case "--size":
                    var size = Value();
                    if (!TryParseSize(size, out int w, out int h)) { error = $"--size needs WIDTHxHEIGHT between 64 and 8192, got '{Printable.Escape(size, 40)}'"; return false; }
                    options.Width = w; options.Height = h; break;
                default:
                    // Stray words land here as well: in "--headless 5" the flag takes no value, so
                    // "5" is read as an option.
                    error = $"unknown option '{Printable.Escape(a, 40)}' (see --help)"; return false;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.Headless && options.ScreenshotPath != null) { error = "--screenshot needs the window; it cannot be used with --headless"; return false; }
        return true;
    }

    /// <summary>
    /// Accepts an optional sign and digits only: spaces, decimals and numbers beyond 32 bits fail.
    /// A number below min is still left in value, so rely on the result.
    /// </summary>
    static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;

    static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        // For "540x960" x is 3, giving "540" and "960". Requiring x > 0 rejects both a missing
        // separator (-1) and an empty width (0); a second separator stays in the height text and
        // fails there, as do signs and spaces.
        return x > 0 && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
