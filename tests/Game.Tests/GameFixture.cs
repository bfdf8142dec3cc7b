using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Game.Tests;

/// <summary>Every analytics event the SDK was given, by name.</summary>
sealed class RecordingAnalytics : IAnalyticsSdk
{
    public readonly List<string> Events = new();
    public void CheckAndFixDependencies(Action<string> completed) => completed(AnalyticsSdkNames.StatusAvailable);
    public void LogEvent(string name) => Events.Add(name);
    public void LogEvent(string name, ReadOnlySpan<SdkParameter> parameters) => Events.Add(name);
    public void SetUserProperty(string key, string value) { }
    public int Count(string name) => Events.Count(e => e == name);
}

/// <summary>
/// The game scene in a headless host over a temporary data directory (kept across <see cref="Restart"/>), with a
/// quick local ad network, recorded analytics, images decoded to blank textures of their size, and the log kept;
/// the screen is 1080 × 1920 unless given.
/// </summary>
sealed class GameFixture : IDisposable
{
    public readonly string DataDir;
    public readonly List<(LogLevel Level, string Message)> Logged = new();
    public HeadlessHost Host { get; private set; } = null!;
    public Main Main { get; private set; } = null!;
    public RecordingAnalytics Analytics { get; private set; } = null!;
    public LocalAdNetwork Ads { get; private set; } = null!;
    readonly Action<LogLevel, string, Exception?> onLog;
    readonly Func<byte[], string, Texture2D?>? previousDecoder;
    readonly TextWriter? previousOutput;
    readonly int width, height;

    /// <param name="configure">runs after the scene is built, before its first frame</param>
    public GameFixture(int? level = null, Action<Main>? configure = null, string? dataDir = null, int width = 1080, int height = 1920)
    {
        this.width = width;
        this.height = height;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "nv-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        previousDecoder = Assets.ImageDecoder;
        previousOutput = Log.Output;
        Log.Output = null;
        Assets.ImageDecoder = BlankPng;
        onLog = (l, m, _) => Logged.Add((l, m));
        Log.MessageLogged += onLog;
        Start(level, configure);
    }

    void Start(int? level, Action<Main>? configure)
    {
        Assets.ClearCache();
        Host = new HeadlessHost(new HostOptions { Headless = true, DataDir = DataDir, Level = level, Width = width, Height = height });
        Host.Start(_ =>
        {
            PlatformServices.Analytics = Analytics = new RecordingAnalytics();
            PlatformServices.AdMediation = Ads = new LocalAdNetwork(new LocalAdNetworkSettings
            {
                InitializeSeconds = 0.05f, LoadSeconds = 0.1f, FillRate = 1, InterstitialSkipSeconds = 0.2f, CountryCode = "JP",
            });
            Main = GameScene.Build(level);
            configure?.Invoke(Main);
        });
    }

    /// <summary>Quits this run as the program does and starts a new one over the same data directory.</summary>
    public void Restart(int? level = null, Action<Main>? configure = null)
    {
        Host.Dispose();
        Logged.Clear();
        Start(level, configure);
    }

    public SystemService Service => Main.systemService!;
    public Level Level => Main.Level!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(HeadlessHost.FrameTime);
    }

    /// <summary>Frames for this many seconds of real time.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessHost.FrameTime));

    public void StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int frames = (int)(maxSeconds / HeadlessHost.FrameTime);
        for (int i = 0; i < frames && !condition(); i++) Step();
        if (!condition()) throw new TimeoutException($"condition not met within {maxSeconds} s");
    }

    public int CountLogged(LogLevel level, string part) => Logged.Count(e => e.Level == level && e.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>A fresh read of the saved progress, as the next start would see it.</summary>
    public int StoredLevelIndex()
    {
        var record = Json.FromJson<SystemService.SaveData>(Prefs.GetString(SystemService.SaveDataKey, ""));
        return Json.FromJson<UserData>(record!.userData!)!.levelIndex;
    }

    /// <summary>A PNG's size from its header, as a blank texture: the tests need sizes, not pixels.</summary>
    internal static Texture2D? BlankPng(byte[] bytes, string extension)
    {
        if (extension != ".png" || bytes.Length < 24) return null;
        int w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        return new Texture2D(w, h);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.MessageLogged -= onLog;
        Log.Output = previousOutput;
        Assets.ImageDecoder = previousDecoder;
        Assets.ClearCache();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
