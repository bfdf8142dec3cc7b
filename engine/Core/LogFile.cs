using System.Globalization;
using System.Text;

namespace NeonVolley.Engine;

/// <summary>
/// Every log line of a run, at every level, in a file of the data directory. The file is bounded: once it would pass
/// <see cref="MaxBytes"/> it becomes <c>neon-volley.log.1</c> (replacing the one before) and a fresh file starts, so
/// the two together never hold more than twice the bound. A file that cannot be written is reported once on the
/// console and left alone for the rest of the run; the game goes on.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "neon-volley.log";
    public const long DefaultMaxBytes = 1 << 20;

    public string Path { get; }
    public string PreviousPath => log.PreviousPath;
    public long MaxBytes { get; }
    /// <summary>Set once a write failed; nothing more is written.</summary>
    public bool Failed { get; private set; }

    readonly SafeFile.LineLog log;
    readonly TextWriter? console;
    readonly object gate = new();
    byte[] bytes = new byte[256];
    bool closed;

    /// <param name="console">Where the one line about a failed write goes.</param>
    public LogFile(string path, long maxBytes = DefaultMaxBytes, TextWriter? console = null)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        this.console = console;
        // The line log rotates: the file reaching the bound becomes PreviousPath, replacing the one before.
        log = new SafeFile.LineLog(path, MaxBytes);
    }

    /// <summary>In the data directory of this run.</summary>
    public static LogFile In(string dataDirectory, TextWriter? console) => new(System.IO.Path.Combine(dataDirectory, FileName), DefaultMaxBytes, console);

    /// <summary>Appends one line: the UTC time, then the text as the console shows it without colours.</summary>
    public void Write(string text) => Write("", text);

    /// <summary>Appends one line of <paramref name="prefix"/> and <paramref name="text"/>, as <see cref="Write(string)"/> does.</summary>
    public void Write(ReadOnlySpan<char> prefix, ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            // A line from another thread that took the file just before the run closed it goes nowhere.
            if (Failed || closed) return;
            // Stamp and text go straight into the reused buffer: a line costs no string of its own.
            Span<char> stamp = stackalloc char[32];
            DateTime.UtcNow.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture);
            int count = Encoding.UTF8.GetMaxByteCount(stampLength + prefix.Length + text.Length);
            if (bytes.Length < count) bytes = new byte[Math.Max(count, bytes.Length * 2)];
            int n = Encoding.UTF8.GetBytes(stamp[..stampLength], bytes);
            n += Encoding.UTF8.GetBytes(prefix, bytes.AsSpan(n));
            n += Encoding.UTF8.GetBytes(text, bytes.AsSpan(n));
            try
            {
                log.AppendLine(bytes.AsSpan(0, n));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed = true;
                log.Dispose();
                console?.WriteLine($"warning: the log file {Printable.Escape(Path)} cannot be written ({e.Message}); the run goes on without it");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            log.Dispose();
        }
    }
}
