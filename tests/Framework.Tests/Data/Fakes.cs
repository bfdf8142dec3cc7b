using System.Text.Json;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Framework.Tests.Data;

/// <summary>An analytics SDK that records what it is given; its dependency check answers at once with <see cref="Status"/>.</summary>
sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    public string Status = AnalyticsSdkNames.StatusAvailable;
    public readonly List<(string Name, SdkParameter[]? Parameters)> Events = new();
    public readonly List<(string Key, string Value)> UserProperties = new();
    /// <summary>
    /// Runs after the event has been added, so a handler already finds it as the last entry of
    /// Events.
    /// </summary>
    public Action<string>? OnLog;

    public void CheckAndFixDependencies(Action<string> completed) => completed(Status);
    /// <summary>
    /// Stores null where the overload below stores an array, so a test can tell a call without
    /// parameters from one with an empty list.
    /// </summary>
    public void LogEvent(string name) { Events.Add((name, null)); OnLog?.Invoke(name); }
    /// <summary>
    /// A span cannot be kept in a list and its memory may be reused by the caller, hence the array
    /// copy.
    /// </summary>
    public void LogEvent(string name, ReadOnlySpan<SdkParameter> parameters) { Events.Add((name, parameters.ToArray())); OnLog?.Invoke(name); }
    public void SetUserProperty(string key, string value) => UserProperties.Add((key, value));
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

sealed class RecordingAttributionSdk : IAttributionSdk
{
    public AttributionConfig? Config;
    public readonly List<AttributionEvent> Events = new();
    public readonly List<AttributionAdRevenue> AdRevenues = new();
    /// <summary>
    /// Callbacks are kept and not called, which lets a test choose when, and with what data,
    /// attribution arrives.
    /// </summary>
    public readonly List<Action<AttributionData>> Requests = new();
    public bool IsStarted => Config != null;
    public void Start(AttributionConfig config) => Config = config;
    public void GetAttribution(Action<AttributionData> callback) => Requests.Add(callback);
    public void TrackEvent(AttributionEvent ev) => Events.Add(ev);
    public void TrackAdRevenue(AttributionAdRevenue adRevenue)
    {
        // The wrapper refills one report; keep a copy.
        var copy = new AttributionAdRevenue(adRevenue.Source) { AdRevenueNetwork = adRevenue.AdRevenueNetwork, AdRevenueUnit = adRevenue.AdRevenueUnit, AdRevenuePlacement = adRevenue.AdRevenuePlacement };
        // Revenue and currency go in through one call, with a null currency stored as empty text.
        copy.SetRevenue(adRevenue.Revenue, adRevenue.Currency ?? "");
        AdRevenues.Add(copy);
    }
}

/// <summary>Records posts and completes each with <see cref="Result"/> on the main thread, as the real poster does.</summary>
sealed class RecordingPoster : IHttpPoster
{
    public HttpPostResult Result = new(true, 200, "");
    public readonly List<(Uri Url, string Body, string ContentType, IReadOnlyList<KeyValuePair<string, string>> Headers)> Posts = new();

    public void Post(Uri url, string body, string contentType, IReadOnlyList<KeyValuePair<string, string>> headers, Action<HttpPostResult> completed)
    {
        Posts.Add((url, body, contentType, headers));
        // The result is fixed when the post is made, so changing Result before the main thread
        // runs the callback affects only later posts.
        var r = Result;
        MainThread.Post(() => completed(r));
    }

    /// <summary>
    /// Parses each body on enumeration and throws if one is not JSON or lacks eventName.
    /// </summary>
    public IEnumerable<string> EventNames => Posts.Select(p => JsonDocument.Parse(p.Body).RootElement.GetProperty("eventName").GetString()!);
}

public sealed class FakeFacts : IDeviceFacts
{
    public string PackageName => "com.qelto.neonvolley";
    public string AppVersion => "1.2.3";
    public string OsVersion => "6.8.0";
    public string Manufacturer { get; set; } = "Acme";
    public string Model => "Phone 9";
    public string Locale => "ja_JP";
    public string Carrier => "";
    public int ScreenWidth => 1080;
    public int ScreenHeight => 1920;
    public float ScreenDensity => 2.625f;
    public int CpuCores => 8;
    /// <summary>
    /// The cast drops the fraction: 3.9 × 1073741824 gives 4187593113 bytes, a little under 4 GiB.
    /// </summary>
    public long StorageTotalBytes => (long)(3.9 * (1L << 30));
    /// <summary>
    /// One byte short of 1 GiB, so a whole-number division into GiB gives 0.
    /// </summary>
    public long StorageFreeBytes => (1L << 30) - 1;
    /// <summary>
    /// Throws to exercise a caller whose platform cannot supply one of the facts.
    /// </summary>
    public string TimeZone => throw new InvalidOperationException("no zone database");
}

/// <summary>An install-referrer bridge whose answers a test sets; the listener hears back at once.</summary>
public sealed class FakeReferrerPlatform : IInstallReferrerPlatform
{
    /// <summary>
    /// Null means that the connection starts but the listener gets no setup answer at all.
    /// </summary>
    public int? Code = InstallReferrerResponse.Ok;
    public bool Disconnect;
    public ReferrerDetails? Details = new("utm_source=house&utm_campaign=spring", 1700000000, 1700000100);
    /// <summary>
    /// Each exception, when set, is thrown instead of the matching answer: the referrer details,
    /// the advertising id or the creation of the client.
    /// </summary>
    public Exception? DetailsError, GaidError, ClientError;
    public string? Gaid = "38400000-8cf0-11bd-b23e-10b96e40000d";
    public int Ends, Connections;
    public readonly FakeFacts Facts = new();
    public IDeviceFacts DeviceFacts => Facts;
    public PlatformActivity CurrentActivity => new("com.qelto.neonvolley");

    public IInstallReferrerClient NewClient(PlatformActivity activity) => ClientError != null ? throw ClientError : new Client(this);
    public string? GetAdvertisingId(PlatformActivity activity) => GaidError != null ? throw GaidError : Gaid;

    sealed class Client(FakeReferrerPlatform p) : IInstallReferrerClient
    {
        /// <summary>
        /// The listener is called before this method returns, so a caller must have its state ready
        /// before connecting. Disconnect takes precedence over Code, and the return value is true
        /// in every case.
        /// </summary>
        public bool StartConnection(IInstallReferrerStateListener listener)
        {
            p.Connections++;
            if (p.Disconnect) listener.OnInstallReferrerServiceDisconnected();
            else if (p.Code is int code) listener.OnInstallReferrerSetupFinished(code);
            return true;
        }
        public ReferrerDetails? GetInstallReferrer() => p.DetailsError != null ? throw p.DetailsError : p.Details;
        public void EndConnection() => p.Ends++;
    }
}
