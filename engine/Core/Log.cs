using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace NeonVolley.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// The engine's log. The console shows warnings and worse unless <see cref="ConsoleLevel"/> says otherwise (--verbose
/// shows every line); the log file, when one is open, and the listeners get every line. Rich-text colour tags become
/// terminal colours on a terminal and are stripped elsewhere.
/// </summary>
public static partial class Log
{
    /// <summary>Listeners see every line with its tags intact (the analytics forwarder, the debug menu).</summary>
    public static event Action<LogLevel, string, Exception?>? MessageLogged;

    /// <summary>Listeners of warnings and worse only: a quieter line is never made a string for them.</summary>
    public static event Action<LogLevel, string, Exception?>? ProblemLogged;

    /// <summary>Lower levels than this are not written to the console (listeners still see them).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Every line at every level also goes here (the run's file in the data directory); null for none.</summary>
    public static LogFile? File { get; set; }

    /// <summary>Where lines are written; null turns console output off (benchmarks).</summary>
    public static TextWriter? Output { get; set; } = Console.Error;

    static readonly bool ColourTerminal = !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;
    [ThreadStatic] static bool dispatching;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context == null ? exception.ToString() : context + ": " + exception, exception);

    /// <summary>An information line formatted in place (<see cref="LogLine"/>): with only the log file to write, no string.</summary>
    public static void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLine line)
    {
        try { Write(LogLevel.Info, line.Text); }
        finally { line.Clear(); }
    }

    static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        bool wantsString = (Output != null && level >= ConsoleLevel) || MessageLogged != null || (level >= LogLevel.Warning && ProblemLogged != null);
        // Tags and controls take the string path, which strips and escapes them.
        if (wantsString || message.Contains('<') || Printable.HasControls(message)) { Write(level, message.ToString(), null); return; }
        File?.Write(Prefix(level), message);
    }

    static string Prefix(LogLevel level) => level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Exception => "exception: ", _ => "" };

    static void Write(LogLevel level, string message, Exception? exception)
    {
        var output = Output;
        var file = File;
        bool toConsole = output != null && level >= ConsoleLevel;
        if (toConsole || file != null)
        {
            string prefix = Prefix(level);
            // Outside text that slipped into a message unescaped still cannot drive the terminal.
            string safe = Printable.EscapeControls(message);
            if (toConsole)
            {
                string text = ColourTerminal && output == Console.Error ? ToAnsi(safe) : StripTags(safe);
                lock (output!) output.WriteLine(prefix + text);
            }
            file?.Write(prefix, StripTags(safe));
        }
        // A listener that logs must not recurse into itself.
        if (dispatching) return;
        dispatching = true;
        try
        {
            MessageLogged?.Invoke(level, message, exception);
            if (level >= LogLevel.Warning) ProblemLogged?.Invoke(level, message, exception);
        }
        catch (Exception e) { output?.WriteLine("exception in log listener: " + e.Message); }
        finally { dispatching = false; }
    }

    [GeneratedRegex(@"</?(color|b|i|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();

    public static string StripTags(string message) => message.IndexOf('<') < 0 ? message : TagPattern().Replace(message, "");

    static readonly Dictionary<string, string> AnsiColours = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "30", ["red"] = "31", ["green"] = "32", ["yellow"] = "33", ["blue"] = "34", ["magenta"] = "35",
        ["cyan"] = "36", ["white"] = "37", ["grey"] = "90", ["gray"] = "90", ["orange"] = "38;5;208", ["lime"] = "92",
    };

    public static string ToAnsi(string message)
    {
        if (message.IndexOf('<') < 0) return message;
        return TagPattern().Replace(message, m =>
        {
            string tag = m.Value;
            if (tag.StartsWith("</", StringComparison.Ordinal)) return "\u001b[0m";
            if (!tag.StartsWith("<color", StringComparison.OrdinalIgnoreCase)) return "";
            string value = tag.Length > 8 ? tag[7..^1].Trim('"', '\'') : "";
            if (AnsiColours.TryGetValue(value, out var code)) return "\u001b[" + code + "m";
            if (value.StartsWith('#') && value.Length >= 7 &&
                int.TryParse(value.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
                return $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m";
            return "";
        });
    }
}
