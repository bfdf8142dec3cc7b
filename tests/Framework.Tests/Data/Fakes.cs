using System.Text.Json;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Framework.Tests.Data;

/// <summary>An analytics SDK that records what it is given; its dependency check answers at once with <see cref="Status"/>.</summary>
sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    public string Status = AnalyticsSdkNames.StatusAvailable;
    public readonly List<(string Name, SdkParameter[]? Parameters)> Events = new();
    public readonly List<(string Key, string Value)> UserProperties = new();
    public Action<string>? OnLog;

    public void CheckAndFixDependencies(Action<string> completed) => completed(Status);
    public void LogEvent(string name) { Events.Add((name, null)); OnLog?.Invoke(name); }
    public void LogEvent(string name, SdkParameter[] parameters) { Events.Add((name, parameters)); OnLog?.Invoke(name); }
    public void SetUserProperty(string key, string value) => UserProperties.Add((key, value));
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

sealed class RecordingAttributionSdk : IAttributionSdk
{
    public AttributionConfig? Config;
    public readonly List<AttributionEvent> Events = new();
    public readonly List<AttributionAdRevenue> AdRevenues = new();
    public readonly List<Action<AttributionData>> Requests = new();
    public bool IsStarted => Config != null;
    public void Start(AttributionConfig config) => Config = config;
    public void GetAttribution(Action<AttributionData> callback) => Requests.Add(callback);
    public void TrackEvent(AttributionEvent ev) => Events.Add(ev);
    public void TrackAdRevenue(AttributionAdRevenue adRevenue) => AdRevenues.Add(adRevenue);
}

/// <summary>Records posts and completes each with <see cref="Result"/> on the main thread, as the real poster does.</summary>
sealed class RecordingPoster : IHttpPoster
{
    public HttpPostResult Result = new(true, 200, "");
    public readonly List<(Uri Url, string Body, string ContentType, IReadOnlyList<KeyValuePair<string, string>> Headers)> Posts = new();

    public void Post(Uri url, string body, string contentType, IReadOnlyList<KeyValuePair<string, string>> headers, Action<HttpPostResult> completed)
    {
        Posts.Add((url, body, contentType, headers));
        var r = Result;
        MainThread.Post(() => completed(r));
    }

    public IEnumerable<string> EventNames => Posts.Select(p => JsonDocument.Parse(p.Body).RootElement.GetProperty("eventName").GetString()!);
}
