using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

public enum SdkParameterKind { Long, Double, String }

/// <summary>A typed event parameter as the analytics SDK takes it.</summary>
public readonly struct SdkParameter
{
    public readonly string Name;
    public readonly SdkParameterKind Kind;
    public readonly long LongValue;
    public readonly double DoubleValue;
    public readonly string? StringValue;

    public SdkParameter(string name, long value) { Name = name; Kind = SdkParameterKind.Long; LongValue = value; DoubleValue = 0; StringValue = null; }
    public SdkParameter(string name, double value) { Name = name; Kind = SdkParameterKind.Double; LongValue = 0; DoubleValue = value; StringValue = null; }
    public SdkParameter(string name, string value) { Name = name; Kind = SdkParameterKind.String; LongValue = 0; DoubleValue = 0; StringValue = value; }

    public object? Value => Kind switch { SdkParameterKind.Long => LongValue, SdkParameterKind.Double => DoubleValue, _ => StringValue };
}

/// <summary>The analytics SDK as the framework uses it.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks what the SDK needs; <paramref name="completed"/> gets the status ("available" when usable), possibly on another thread.</summary>
    void CheckAndFixDependencies(Action<string> completed);
    void LogEvent(string name);
    void LogEvent(string name, ReadOnlySpan<SdkParameter> parameters);
    void SetUserProperty(string key, string value);
}

/// <summary>The analytics SDK's standard names.</summary>
public static class AnalyticsSdkNames
{
    public const string StatusAvailable = "available";
    public const string EventAppOpen = "app_open";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterIndex = "index";
    public const string ParameterLevelName = "level_name";
}

/// <summary>
/// The analytics SDK of this desktop build: events and user properties go to the local event log. Its dependency
/// is that log: the check reports "available" when the log can be written to (or kept in memory without a data
/// directory), and the unwritable path otherwise. The check completes a moment later, as a real one would.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk, IFrameTicked
{
    public const string Source = "analytics";

    readonly List<(double due, Action<string> callback)> checks = new();
    readonly Func<LocalEventLog> log;
    double now;

    /// <summary>Real seconds the dependency check takes.</summary>
    public float DependencyCheckSeconds { get; set; } = 0.25f;

    public LocalAnalyticsSdk(Func<LocalEventLog>? log = null) { this.log = log ?? (() => LocalEventLog.Shared); }

    public void CheckAndFixDependencies(Action<string> completed)
    {
        checks.Add((now + DependencyCheckSeconds, completed));
        PlatformFrameSystem.Register(this);
    }

    public void Tick(float unscaledDeltaTime)
    {
        now += unscaledDeltaTime;
        for (int i = 0; i < checks.Count; i++)
        {
            if (checks[i].due > now) continue;
            var callback = checks[i].callback;
            checks.RemoveAt(i--);
            callback(Status());
        }
    }

    string Status()
    {
        var l = log();
        if (l.FilePath == null) return AnalyticsSdkNames.StatusAvailable;
        return l.ProbeWritable(out string problem) ? AnalyticsSdkNames.StatusAvailable : "unavailable: " + l.FilePath + ": " + problem;
    }

    public void LogEvent(string name) => log().Write(Source, "event", name, default);

    public void LogEvent(string name, ReadOnlySpan<SdkParameter> parameters)
    {
        if (values.Length < parameters.Length) values = new EventLogValue[Math.Max(parameters.Length, values.Length * 2)];
        for (int i = 0; i < parameters.Length; i++) values[i] = ValueOf(parameters[i]);
        log().Write(Source, "event", name, values.AsSpan(0, parameters.Length));
    }

    // Reused for every event: the log reads the values during the call and keeps none.
    EventLogValue[] values = new EventLogValue[8];

    static EventLogValue ValueOf(in SdkParameter p) => p.Kind switch
    {
        SdkParameterKind.Long => new EventLogValue(p.Name, p.LongValue),
        SdkParameterKind.Double => new EventLogValue(p.Name, p.DoubleValue),
        _ => new EventLogValue(p.Name, p.StringValue),
    };

    public void SetUserProperty(string key, string value) =>
        log().Write(Source, "user_property", key, [new EventLogValue("value", value)]);
}
