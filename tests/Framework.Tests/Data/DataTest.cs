using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Framework.Tests.Data;

/// <summary>
/// A fresh runtime, a temporary data directory with its own store, and fresh platform services per test.
/// Log lines are kept for assertions.
/// </summary>
public abstract class DataTest : IDisposable
{
    protected readonly EngineRuntime Runtime;
    protected readonly string DataDir;
    protected readonly List<(LogLevel Level, string Message)> Logged = new();
    readonly Action<LogLevel, string, Exception?> listener;

    protected DataTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "nv-fwdata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.Reset();
        Runtime = new EngineRuntime();
        Application.DataPath = DataDir;
        Prefs.Use(KeyValueStore.Open(DataDir));
        PlatformServices.Reset();
        MainThread.Clear();
        LocalEventLog.ResetShared();
        listener = (level, message, _) => { lock (Logged) Logged.Add((level, message)); };
        Log.MessageLogged += listener;
    }

    protected void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of real time.</summary>
    protected void FramesUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            Runtime.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The store as it is on disk, reopened.</summary>
    protected KeyValueStore Reopen() => KeyValueStore.Open(DataDir);

    protected bool LoggedContains(string text) { lock (Logged) return Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal)); }

    protected IEnumerable<string> LoggedAt(LogLevel level) { lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Message).ToArray(); }

    public virtual void Dispose()
    {
        Log.MessageLogged -= listener;
        Runtime.Dispose();
        PlatformServices.Reset();
        MainThread.Clear();
        Prefs.Use(KeyValueStore.InMemory());
        Application.DataPath = "";
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
