using NeonVolley.Engine;
using NeonVolley.Framework.Tests.Data;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace Qelto.HyperCasual.Tests;

/// <summary>
/// A running engine with the system service built as a scene would build it, over a store in a temporary
/// directory, a recording analytics SDK and the null audio backend. The screen is 1080 × 1920 at 400 dpi, 60 Hz.
/// </summary>
internal sealed class SystemServiceFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string Password = "7193";

    public readonly EngineRuntime Runtime;
    public readonly string DataDir;
    public readonly RecordingAnalyticsSdk Sdk = new();
    /// <summary>The ad network: quick to start and load, every load filled unless told otherwise.</summary>
    public readonly LocalAdNetwork Ads;
    public readonly List<(LogLevel Level, string Message)> Logged = new();
    public SystemService Service { get; private set; } = null!;
    public AbTests AbTests { get; private set; } = null!;
    readonly Action<LogLevel, string, Exception?> onLog;
    bool keepData, disposed;

    public SystemServiceFixture(string? storedRecord = null, bool start = true, Action<SystemService>? configure = null,
        int width = 1080, int height = 1920, float dpi = 400f, int refreshRate = 60, string? dataDir = null,
        Action<LocalAdNetworkSettings>? ads = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "nv-service-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.DataPath = DataDir;
        Runtime = new EngineRuntime();
        Runtime.AddSystem(new AudioSystem(new NullAudioBackend()));
        Runtime.AddSystem(new EventSystem());
        Screen.SetSize(width, height);
        Screen.SetDpi(dpi);
        Screen.SetRefreshRate(refreshRate);
        Rand.Reseed(7);
        QualitySettings.Reset();
        PlatformServices.Reset();
        PlatformServices.Analytics = Sdk;
        PlatformServices.Attribution = new RecordingAttributionSdk();
        var adSettings = new LocalAdNetworkSettings
        {
            InitializeSeconds = 0.05f, LoadSeconds = 0.1f, FillRate = 1, InterstitialSkipSeconds = 0.5f, RewardedSeconds = 1f, CountryCode = "JP",
        };
        ads?.Invoke(adSettings);
        PlatformServices.AdMediation = Ads = new LocalAdNetwork(adSettings);
        var store = KeyValueStore.Open(DataDir);
        if (storedRecord != null) store.SetString(SystemService.SaveDataKey, storedRecord);
        Prefs.Use(store);
        onLog = (level, message, _) => Logged.Add((level, message));
        Log.MessageLogged += onLog;
        Build(configure, start);
    }

    void Build(Action<SystemService>? configure, bool start)
    {
        Service = SystemService.Create(Password);
        configure?.Invoke(Service);
        if (!start) return;
        AbTests = new AbTests();
        Service.ManualStart(AbTests.CreateEntries(), null, null);
        AbTests.FetchAssigned(Service.GetAbTestValueList());
        Run(0.5f); // the start routine and the SDK check
    }

    /// <summary>Ends this run as a quit does and starts a new one over the same store; this fixture is then spent.</summary>
    public SystemServiceFixture Reopen(Action<SystemService>? configure = null, bool start = true)
    {
        Application.RaiseQuitting();
        keepData = true;
        Dispose();
        return new SystemServiceFixture(configure: configure, dataDir: DataDir, start: start);
    }

    public void Step(float dt = Frame)
    {
        Runtime.Tick(dt);
        Service.ManualUpdate(dt);
    }

    public void Run(float seconds, float dt = Frame)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>
    /// Runs a routine of the service to its end, frame by frame (at most <paramref name="maxSeconds"/>), closing an
    /// advertisement card and the review dialog as soon as they may be closed, as a player would.
    /// </summary>
    public void RunRoutine(System.Collections.IEnumerator routine, float maxSeconds = 30f)
    {
        var r = Service.StartRoutine(routine);
        for (float t = 0; r.IsRunning && t < maxSeconds; t += Frame)
        {
            Step();
            if (Ads.CurrentShow is { CanClose: true }) Ads.Close();
            Service.StoreReview.Dialog?.Close(5);
        }
        Assert.False(r.IsRunning, "the routine did not finish");
    }

    /// <summary>The SDK events of that name, with their parameters by name.</summary>
    public List<Dictionary<string, object?>> Events(string name) =>
        Sdk.Events.Where(e => e.Name == name)
            .Select(e => (e.Parameters ?? Array.Empty<SdkParameter>()).ToDictionary(p => p.Name, p => p.Value)).ToList();

    public List<string> ParameterNames(string name) =>
        (Sdk.Events.Last(e => e.Name == name).Parameters ?? Array.Empty<SdkParameter>()).Select(p => p.Name).ToList();

    public string StoredRecord => Prefs.GetString(SystemService.SaveDataKey, "");

    public int LogCount(string startsWith) => Logged.Count(l => l.Message.StartsWith(startsWith, StringComparison.Ordinal));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.MessageLogged -= onLog;
        Runtime.Dispose();
        PlatformServices.Reset();
        Prefs.Use(KeyValueStore.InMemory());
        QualitySettings.Reset();
        Application.DataPath = "";
        if (!keepData) try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
