using System.Security.Cryptography;
using System.Text.Json;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>The attribution SDK's record of where an install came from.</summary>
public sealed class AttributionData
{
    public string? Adid { get; set; }
    public string? Network { get; set; }
    public string? Adgroup { get; set; }
    public string? Campaign { get; set; }
    public string? Creative { get; set; }
    public string? ClickLabel { get; set; }
    public string? TrackerName { get; set; }
    public string? TrackerToken { get; set; }
    public string? CostType { get; set; }
    public double? CostAmount { get; set; }
    public string? CostCurrency { get; set; }
    public string? FbInstallReferrer { get; set; }
}

public sealed class AttributionConfig
{
    public string? AppToken { get; init; }
    public string Environment { get; init; } = AttributionEnvironment.Production;
    public bool AllowSuppressLogLevel { get; init; }
    /// <summary>Called when the attribution becomes known or changes.</summary>
    public Action<AttributionData>? AttributionChanged { get; init; }
}

public static class AttributionEnvironment
{
    public const string Production = "production";
    public const string Sandbox = "sandbox";
}

/// <summary>An attribution event: a token, optionally with revenue and a de-duplication id.</summary>
public sealed class AttributionEvent
{
    public string Token { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? DeduplicationId { get; set; }
    public AttributionEvent(string token) { Token = token; }
    public void SetRevenue(double revenue, string currency) { Revenue = revenue; Currency = currency; }
}

/// <summary>An advertisement impression's revenue as the attribution SDK takes it.</summary>
public sealed class AttributionAdRevenue
{
    public string Source { get; }
    public double Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }
    public string? AdRevenuePlacement { get; set; }
    public AttributionAdRevenue(string source) { Source = source; }
    public void SetRevenue(double revenue, string currency) { Revenue = revenue; Currency = currency; }
}

/// <summary>The attribution SDK's source names.</summary>
public static class AttributionSources
{
    /// <summary>Revenue reported by the ad-mediation SDK.</summary>
    public const string AdMediation = "local_mediation";
}

public interface IAttributionSdk
{
    bool IsStarted { get; }
    void Start(AttributionConfig config);
    /// <summary>Asks for the current attribution; the callback runs once it is known (at once when it already is).</summary>
    void GetAttribution(Action<AttributionData> callback);
    void TrackEvent(AttributionEvent ev);
    /// <summary>Reports ad revenue; the caller may refill the report after the call, so copy what you keep.</summary>
    void TrackAdRevenue(AttributionAdRevenue adRevenue);
}

/// <summary>
/// The attribution SDK of this desktop build. It keeps its own device id in "attribution.json" in the data directory
/// and decides the install's attribution a short while after start: a desktop install has no campaign, so it is
/// organic. Events and ad revenue go to the local event log. Callbacks run on the main thread.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk, IFrameTicked
{
    public const string Source = "attribution";
    public const string StateFileName = "attribution.json";
    public const string OrganicNetwork = "Organic";

    readonly Func<LocalEventLog> log;
    readonly List<Action<AttributionData>> waiting = new();
    AttributionConfig? config;
    AttributionData? attribution;
    double now, decideAt;

    /// <summary>Real seconds from start until the attribution is known.</summary>
    public float AttributionDelaySeconds { get; set; } = 2f;

    public bool IsStarted => config != null;
    public AttributionData? Current => attribution;

    public LocalAttributionSdk(Func<LocalEventLog>? log = null) { this.log = log ?? (() => LocalEventLog.Shared); }

    public void Start(AttributionConfig config)
    {
        if (this.config != null) { Log.Warning("LocalAttributionSdk: already started; the second start is ignored"); return; }
        this.config = config;
        if (string.IsNullOrEmpty(config.AppToken)) Log.Warning("LocalAttributionSdk: started without an app token; installs are not attributed to an app");
        decideAt = now + AttributionDelaySeconds;
        PlatformFrameSystem.Register(this);
        log().Write(Source, "session", "start", [
            new EventLogValue("app_token", LogMask.Id(config.AppToken)),
            new EventLogValue("environment", config.Environment),
        ]);
    }

    public void GetAttribution(Action<AttributionData> callback)
    {
        if (attribution != null) { var a = attribution; MainThread.Post(() => callback(a)); return; }
        waiting.Add(callback);
        PlatformFrameSystem.Register(this);
    }

    public void Tick(float unscaledDeltaTime)
    {
        now += unscaledDeltaTime;
        if (config == null || attribution != null || now < decideAt) return;
        attribution = Decide(config.AppToken);
        log().Write(Source, "attribution", attribution.Network ?? "", [
            new EventLogValue("adid", LogMask.Id(attribution.Adid)),
            new EventLogValue("tracker_name", attribution.TrackerName),
            new EventLogValue("tracker_token", LogMask.Id(attribution.TrackerToken)),
        ]);
        config.AttributionChanged?.Invoke(attribution);
        foreach (var callback in waiting) callback(attribution);
        waiting.Clear();
    }

    AttributionData Decide(string? appToken) => new()
    {
        Adid = DeviceAdid(),
        Network = OrganicNetwork,
        TrackerName = OrganicNetwork,
        // The organic tracker of an app: stable per app token, like the one a dashboard would assign.
        TrackerToken = string.IsNullOrEmpty(appToken) ? "" : Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(appToken)))[..6],
        Adgroup = "", Campaign = "", Creative = "", ClickLabel = "", CostType = "", CostCurrency = "", FbInstallReferrer = "",
    };

    /// <summary>The SDK's id of this device: made once and kept in its state file.</summary>
    string DeviceAdid()
    {
        string dir = Application.DataPath;
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (string.IsNullOrEmpty(dir)) return id;
        string path = Path.Combine(dir, StateFileName);
        try
        {
            if (File.Exists(path))
            {
                string? problem = null;
                try
                {
                    using var doc = Json.ParseDocument(SafeFile.ReadAllText(path, 64 << 10));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("adid", out var a) &&
                        a.ValueKind == JsonValueKind.String && a.GetString() is { Length: 32 } stored) return stored;
                    problem = "it holds no device id";
                }
                catch (JsonException e) { problem = Json.Describe(e); }
                catch (SafeFile.FileTooLargeException e) { problem = e.Message; }
                catch (SafeFile.NotRegularFileException e) { problem = e.Kind + ", not a regular file"; }
                // Kept, not overwritten: a new id is made and the old file stays beside it.
                string aside = SafeFile.AsideName(path);
                File.Move(path, aside);
                Log.Warning($"LocalAttributionSdk: {Printable.Escape(path)} cannot be used ({Printable.Escape(problem)}); it was kept as {Printable.Escape(aside)} and a new device id is made");
            }
            Directory.CreateDirectory(dir);
            SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["adid"] = id }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LocalAttributionSdk: cannot keep the device id in {Printable.Escape(path)}: {e.Message}; this run uses a new one");
        }
        return id;
    }

    public void TrackEvent(AttributionEvent ev)
    {
        if (config == null) { Log.Warning("LocalAttributionSdk: event " + LogMask.Id(ev.Token) + " before start is dropped"); return; }
        log().Write(Source, "event", ev.Token, [
            EventLogValue.Of("revenue", ev.Revenue),
            new EventLogValue("currency", ev.Currency),
            new EventLogValue("deduplication_id", ev.DeduplicationId),
        ]);
    }

    public void TrackAdRevenue(AttributionAdRevenue r)
    {
        if (config == null) { Log.Warning("LocalAttributionSdk: ad revenue before start is dropped"); return; }
        log().Write(Source, "ad_revenue", r.Source, [
            new EventLogValue("revenue", r.Revenue),
            new EventLogValue("currency", r.Currency),
            new EventLogValue("network", r.AdRevenueNetwork),
            new EventLogValue("ad_unit", r.AdRevenueUnit),
            new EventLogValue("placement", r.AdRevenuePlacement),
        ]);
    }
}
