using NeonVolley.Engine.Tests.Core;

namespace NeonVolley.Engine.Tests.Assets;

/// <summary>Collects the engine's log lines during a test.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    public LogCapture() => Log.MessageLogged += OnLine;
    void OnLine(LogLevel level, string message, Exception? _) { lock (lines) lines.Add((level, message)); }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;
    public List<string> Warnings => lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
    public int Count(string fragment) => lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => lines.Clear();
    public void Dispose() => Log.MessageLogged -= OnLine;
}

/// <summary>
/// A runtime, a temporary assets folder set as the assets root with an empty cache and no templates, and a log
/// capture; everything is put back afterwards.
/// </summary>
public abstract class AssetTest : EngineTest
{
    protected readonly string Root = Directory.CreateTempSubdirectory("nv-assets-").FullName;
    protected readonly LogCapture Logs = new();
    readonly string previousRoot = NeonVolley.Engine.Assets.Root;

    protected AssetTest()
    {
        NeonVolley.Engine.Assets.Root = Root;
        NeonVolley.Engine.Assets.ClearCache();
        Templates.Clear();
    }

    /// <summary>Writes a file under the assets folder (folders are created) and returns its full path.</summary>
    protected string Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    protected string Write(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public override void Dispose()
    {
        base.Dispose();
        Logs.Dispose();
        Templates.Clear();
        NeonVolley.Engine.Assets.ClearCache();
        NeonVolley.Engine.Assets.Root = previousRoot;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
