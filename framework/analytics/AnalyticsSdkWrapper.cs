using System.Globalization;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>What the event queue needs of the analytics SDK.</summary>
public interface IAnalyticsSdkWrapper
{
    bool Initializing { get; }
    bool Ready { get; }
    /// <summary>Sends one event; its parameter list is reused once this returns, so copy what you keep.</summary>
    void SendEvent(Analytics.Event data);
    void SendUserProperty(Analytics.UserProperty data);
}

/// <summary>
/// The framework's side of the analytics SDK. A dummy wrapper (where the SDK may not be used) never becomes ready.
/// Otherwise the SDK's dependency check runs at construction; its completion is handed to the main thread and makes
/// the wrapper ready when the status is "available".
/// </summary>
public sealed class AnalyticsSdkWrapper : IAnalyticsSdkWrapper
{
    public const int MaxUserPropertyKeyLength = 24;
    public const int MaxUserPropertyValueLength = 36;

    readonly IAnalyticsSdk? sdk;

    public bool Initializing { get; private set; }
    public bool Ready { get; private set; }

    public AnalyticsSdkWrapper(bool isDummy) : this(isDummy, null) { }

    public AnalyticsSdkWrapper(bool isDummy, IAnalyticsSdk? sdk)
    {
        if (isDummy) return;
        this.sdk = sdk ?? PlatformServices.Analytics;
        Initializing = true;
        PlatformFrameSystem.Ensure();
        this.sdk.CheckAndFixDependencies(status => MainThread.Post(() => OnDependencyCheck(status)));
    }

    void OnDependencyCheck(string status)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"AnalyticsSdkWrapper: dependency check done at {Time.RealTime:0.00} s: {status}"));
        Initializing = false;
        Ready = status == AnalyticsSdkNames.StatusAvailable;
        if (!Ready) Log.Error("AnalyticsSdkWrapper: analytics SDK not usable: " + status);
    }

    public void SendEvent(Analytics.Event data)
    {
        if (sdk == null) return;
        string? name = data.Type switch
        {
            Analytics.EventType.AppOpen => AnalyticsSdkNames.EventAppOpen,
            Analytics.EventType.LevelStart => AnalyticsSdkNames.EventLevelStart,
            Analytics.EventType.LevelEnd => AnalyticsSdkNames.EventLevelEnd,
            _ => data.CustomName,
        };
        if (string.IsNullOrEmpty(name)) return;
        var source = data.Parameters;
        if (source == null || source.Count == 0) { sdk.LogEvent(name); return; }
        if (parameters.Length < source.Count) parameters = new SdkParameter[Math.Max(source.Count, parameters.Length * 2)];
        int n = 0;
        for (int i = 0; i < source.Count; i++)
            if (CreateSdkParameter(source[i]) is { } sp) parameters[n++] = sp;
        sdk.LogEvent(name, parameters.AsSpan(0, n));
    }

    // Reused for every event: the SDK reads the parameters during the call.
    SdkParameter[] parameters = new SdkParameter[8];

    public void SendUserProperty(Analytics.UserProperty data)
    {
        if (sdk == null) return;
        foreach (var (key, value) in data.Pairs)
        {
            if (key.Length > MaxUserPropertyKeyLength || (value?.Length ?? 0) > MaxUserPropertyValueLength)
            {
                Log.Error($"AnalyticsSdkWrapper: user property {key}={value} is too long (key at most {MaxUserPropertyKeyLength}, value at most {MaxUserPropertyValueLength} characters); it and the ones after it are not sent");
                return;
            }
            sdk.SetUserProperty(key, value ?? "");
        }
    }

    /// <summary>One parameter in the SDK's form; null for a boolean, which the SDK has no form for.</summary>
    internal static SdkParameter? CreateSdkParameter(Analytics.Param src)
    {
        string name = src.Type switch
        {
            Analytics.ParamType.Index => AnalyticsSdkNames.ParameterIndex,
            Analytics.ParamType.LevelName => AnalyticsSdkNames.ParameterLevelName,
            _ => src.CustomName ?? "",
        };
        switch (src.ValueType)
        {
            case Analytics.ValueType.Int: return new SdkParameter(name, src.IntValue);
            case Analytics.ValueType.Float: return new SdkParameter(name, src.FloatValue);
            case Analytics.ValueType.String: return new SdkParameter(name, src.StringValue ?? "");
            default:
                Log.Error($"AnalyticsSdkWrapper: parameter {name} is {src.ValueType}, which the analytics SDK cannot carry; it is left out");
                return null;
        }
    }
}
