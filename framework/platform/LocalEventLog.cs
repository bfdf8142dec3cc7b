using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>One typed value of an event log line; numbers and flags are kept unboxed, so a line costs nothing on the heap.</summary>
public readonly struct EventLogValue
{
    enum Kind : byte { Null, String, Bool, Long, Double }

    public readonly string Name;
    readonly Kind kind;
    readonly long longValue;
    readonly double doubleValue;
    readonly string? text;

    public EventLogValue(string name, string? value) : this(name, value == null ? Kind.Null : Kind.String, text: value) { }
    public EventLogValue(string name, bool value) : this(name, Kind.Bool, longValue: value ? 1 : 0) { }
    public EventLogValue(string name, int value) : this(name, Kind.Long, longValue: value) { }
    public EventLogValue(string name, long value) : this(name, Kind.Long, longValue: value) { }
    public EventLogValue(string name, double value) : this(name, Kind.Double, doubleValue: value) { }

    /// <summary>A number that may be missing (written as null).</summary>
    public static EventLogValue Of(string name, double? value) => value is double d ? new EventLogValue(name, d) : new EventLogValue(name, (string?)null);

    EventLogValue(string name, Kind kind, long longValue = 0, double doubleValue = 0, string? text = null)
    {
        Name = name;
        this.kind = kind;
        this.longValue = longValue;
        this.doubleValue = doubleValue;
        this.text = text;
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        switch (kind)
        {
            case Kind.Null: w.WriteNull(Name); break;
            case Kind.String: w.WriteString(Name, text); break;
            case Kind.Bool: w.WriteBoolean(Name, longValue != 0); break;
            case Kind.Long: w.WriteNumber(Name, longValue); break;
            case Kind.Double when double.IsFinite(doubleValue): w.WriteNumber(Name, doubleValue); break;
            case Kind.Double:
                Span<char> chars = stackalloc char[16];
                doubleValue.TryFormat(chars, out int length, provider: CultureInfo.InvariantCulture);
                w.WriteString(Name, chars[..length]);
                break;
        }
    }
}

/// <summary>
/// Where the local analytics and attribution SDKs keep what they were given: one JSON object per line in
/// <see cref="FileName"/> in the data directory, and the latest lines in memory for the debug screens.
/// A line is {"time":…,"source":…,"kind":…,"name":…,"params":{…}}. Lines go through a <see cref="SafeFile.LineLog"/>
/// (no link followed, no torn line; the file stays open between lines). The file is bounded: past
/// <see cref="MaxFileBytes"/> it is renamed to "events.jsonl.1" (the one before is dropped) and a new one begun,
/// between two lines. A file that cannot be written is reported
/// once and the log goes on in memory, so analytics never stops the game. Writing a line allocates nothing once the
/// buffers have grown to the longest line: the latest lines are kept as bytes and become strings only when read.
/// </summary>
public sealed class LocalEventLog
{
    public const string FileName = "events.jsonl";
    /// <summary>The size at which the file rotates: about 30 hours of play at the usual rate of events.</summary>
    public const long MaxFileBytes = 4L << 20;
    public const int RecentCapacity = 128;

    static LocalEventLog? shared;
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    const int RecentSlotBytes = 512;

    // The latest lines as UTF-8, a ring of reused buffers: recentStart is the oldest, recentCount how many are kept.
    readonly byte[][] recentBytes = new byte[RecentCapacity][];
    readonly int[] recentLengths = new int[RecentCapacity];
    int recentStart, recentCount;
    readonly MemoryStream buffer = new();
    Utf8JsonWriter? writer;
    SafeFile.LineLog? file;
    bool reportedFailure;
    readonly string? directory;

    /// <summary>The file lines go to, or null when there is no data directory.</summary>
    public string? FilePath { get; }

    /// <summary>Raised on the main thread with every line written (the line becomes a string only when someone listens).</summary>
    public event Action<string>? LineWritten;

    readonly long rotateAtBytes;

    public LocalEventLog(string? directory, long rotateAtBytes = MaxFileBytes)
    {
        this.rotateAtBytes = rotateAtBytes;
        this.directory = string.IsNullOrEmpty(directory) ? null : directory;
        // Room for every kept line up front: a slot first used an hour into play allocates nothing.
        for (int i = 0; i < RecentCapacity; i++) recentBytes[i] = new byte[RecentSlotBytes];
        FilePath = this.directory == null ? null : Path.Combine(this.directory, FileName);
    }

    /// <summary>The log of the current data directory (a new one when the directory changed).</summary>
    public static LocalEventLog Shared
    {
        get
        {
            string? dir = string.IsNullOrEmpty(Application.DataPath) ? null : Application.DataPath;
            if (shared == null || shared.directory != dir)
            {
                shared?.Close();
                shared = new LocalEventLog(dir);
            }
            return shared;
        }
    }

    [StaticReset]
    internal static void ResetShared()
    {
        shared?.Close();
        shared = null;
    }

    /// <summary>Lets go of the file; a later line opens it again.</summary>
    public void Close()
    {
        file?.Dispose();
        file = null;
    }

    /// <summary>The latest lines, oldest first (made into strings on each read).</summary>
    public IReadOnlyCollection<string> Recent
    {
        get
        {
            var lines = new List<string>(recentCount);
            for (int i = 0; i < recentCount; i++)
            {
                int slot = (recentStart + i) % RecentCapacity;
                lines.Add(Encoding.UTF8.GetString(recentBytes[slot], 0, recentLengths[slot]));
            }
            return lines;
        }
    }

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

    public void Write(string source, string kind, string name, ReadOnlySpan<EventLogValue> values)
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
            foreach (var v in values) v.WriteTo(w);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        var line = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        Remember(line);
        Append(line);
        if (LineWritten is { } listeners) listeners(Encoding.UTF8.GetString(line));
    }

    void Remember(ReadOnlySpan<byte> line)
    {
        int slot;
        if (recentCount < RecentCapacity) slot = (recentStart + recentCount++) % RecentCapacity;
        else
        {
            slot = recentStart;
            recentStart = (recentStart + 1) % RecentCapacity;
        }
        ref var bytes = ref recentBytes[slot];
        if (bytes.Length < line.Length) bytes = new byte[line.Length];
        line.CopyTo(bytes);
        recentLengths[slot] = line.Length;
    }

    void Append(ReadOnlySpan<byte> utf8)
    {
        if (FilePath == null) return;
        try
        {
            if (file == null)
            {
                Directory.CreateDirectory(directory!);
                file = new SafeFile.LineLog(FilePath, rotateAtBytes);
            }
            file.AppendLine(utf8);
            reportedFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Close();
            if (!reportedFailure) Log.Error($"LocalEventLog: cannot write {Printable.Escape(FilePath)}: {e.Message}; events are kept in memory only");
            reportedFailure = true;
        }
    }
}
