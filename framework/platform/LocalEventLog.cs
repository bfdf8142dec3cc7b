using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>One typed value of an event log line.</summary>
public readonly struct EventLogValue
{
    public readonly string Name;
    public readonly object? Value;
    public EventLogValue(string name, object? value) { Name = name; Value = value; }
}

/// <summary>
/// Where the local analytics and attribution SDKs keep what they were given: one JSON object per line in
/// <see cref="FileName"/> in the data directory, and the latest lines in memory for the debug screens.
/// A line is {"time":…,"source":…,"kind":…,"name":…,"params":{…}}. Lines go through <see cref="SafeFile.AppendLine"/>
/// (no link followed, no torn line). A file that cannot be written is reported once and the log goes on in memory,
/// so analytics never stops the game.
/// </summary>
public sealed class LocalEventLog
{
    public const string FileName = "events.jsonl";
    public const int RecentCapacity = 128;

    static LocalEventLog? shared;
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Queue<string> recent = new();
    readonly MemoryStream buffer = new();
    Utf8JsonWriter? writer;
    bool reportedFailure;

    /// <summary>The file lines go to, or null when there is no data directory.</summary>
    public string? FilePath { get; }

    /// <summary>Raised on the main thread with every line written.</summary>
    public event Action<string>? LineWritten;

    public LocalEventLog(string? directory)
    {
        FilePath = string.IsNullOrEmpty(directory) ? null : Path.Combine(directory, FileName);
    }

    /// <summary>The log of the current data directory (a new one when the directory changed).</summary>
    public static LocalEventLog Shared
    {
        get
        {
            string? path = string.IsNullOrEmpty(Application.DataPath) ? null : Path.Combine(Application.DataPath, FileName);
            if (shared == null || shared.FilePath != path) shared = new LocalEventLog(Application.DataPath);
            return shared;
        }
    }

    [StaticReset]
    internal static void ResetShared() => shared = null;

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyCollection<string> Recent => recent;

    /// <summary>Whether the file can take lines: its directory exists or can be made, and it opens for appending.</summary>
    public bool ProbeWritable(out string problem)
    {
        problem = "";
        if (FilePath == null) { problem = "no data directory"; return false; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            SafeFile.CheckAppendable(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    public string Write(string source, string kind, string name, ReadOnlySpan<EventLogValue> values)
    {
        buffer.SetLength(0);
        // One writer over one buffer for the log's life: a line costs no writer and no time string.
        var w = writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        w.Reset(buffer);
        Span<char> time = stackalloc char[40];
        DateTime.UtcNow.TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time", time[..timeLength]);
        w.WriteString("source", source);
        w.WriteString("kind", kind);
        w.WriteString("name", name);
        if (values.Length > 0)
        {
            w.WriteStartObject("params");
            foreach (var v in values) WriteValue(w, v.Name, v.Value);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        string line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        Append(line, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        return line;
    }

    static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case long l: w.WriteNumber(name, l); break;
            case int i: w.WriteNumber(name, i); break;
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case decimal m: w.WriteNumber(name, m); break;
            case double or float: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    void Append(string line, ReadOnlySpan<byte> utf8)
    {
        recent.Enqueue(line);
        while (recent.Count > RecentCapacity) recent.Dequeue();
        if (FilePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                SafeFile.AppendLine(FilePath, utf8);
                reportedFailure = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (!reportedFailure) Log.Error($"LocalEventLog: cannot write {Printable.Escape(FilePath)}: {e.Message}; events are kept in memory only");
                reportedFailure = true;
            }
        }
        LineWritten?.Invoke(line);
    }
}
