/*
 * Asks the platform's install-referrer service one question and turns the answer, together with
 * facts about the device, into a report that can be written as JSON. The constructor opens the
 * connection with a listener, whose flags may be set on another thread. The owner then polls
 * TryGetResult, which stays null until a flag is up, reads the referrer, ends the connection and
 * gathers the rest. Listener and client are set and cleared together, and clearing them marks the
 * query as over. CpiTestKit makes at most one query per start and drops it when it is no longer
 * pending.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>
/// One query of the install-referrer service through the platform bridge, with the device facts that go with it.
/// Construction starts the connection; <see cref="TryGetResult"/> is polled each frame until the listener has heard
/// back. The connection is always ended, whatever the outcome.
/// </summary>
public sealed class InstallReferrerWrapper
{
    public const string CLIENT_CLASS = "com.android.installreferrer.api.InstallReferrerClient";
    public const string ADVERTISING_ID_CLIENT_CLASS = "com.google.android.gms.ads.identifier.AdvertisingIdClient";

    /// <summary>Hears the service's answer; the platform may call from its own thread, so it only sets two fields.</summary>
    public sealed class Listener : IInstallReferrerStateListener
    {
        /// <summary>
        /// Volatile because the callback may write on one thread while polling reads on another;
        /// the flags are what the poller looks at first.
        /// </summary>
        volatile int code;
        volatile bool hasCode;
        volatile bool serviceDisconnected;

        /// <summary>
        /// Null until a code has arrived, so a disconnect without an answer can be told from a real
        /// code of 0.
        /// </summary>
        public int? responseCode => hasCode ? code : null;
        public bool disconnected => serviceDisconnected;
        public bool Done => hasCode || serviceDisconnected;

        /// <summary>
        /// The code must be stored before the flag: a poller that sees hasCode true then also sees
        /// the matching code.
        /// </summary>
        public void OnInstallReferrerSetupFinished(int responseCode) { code = responseCode; hasCode = true; }
        public void OnInstallReferrerServiceDisconnected() => serviceDisconnected = true;
    }

    /// <summary>What is reported as the "install_referrer" parameters.</summary>
    public sealed class Result
    {
        public string? installReferrer;
        public string? referrerClickTimestampSeconds;
        public string? installBeginTimestampSeconds;
        public string? gaid;
        public string? packageName;
        public string? appVersion;
        public string? osVersion;
        public string? deviceModel;
        public string? locale;
        public string? carrier;
        public int screenWidth;
        public int screenHeight;
        public float screenDensity;
        public int cpuCores;
        public int externalStorageTotalGb;
        public int externalStorageFreeGb;
        public string? timezone;

        /// <summary>Why the query failed; null on success. Not part of the report.</summary>
        [JsonIgnore] public string? Error { get; internal set; }

        public static Result Failed(string error) => new() { Error = error };

        public string ToJson() => Json.ToJson(this);
    }

    readonly IInstallReferrerPlatform platform;
    Listener? listener;
    IInstallReferrerClient? client;
    readonly PlatformActivity? activity;
    bool listenerReturnValue;
    string? gaid;

    public InstallReferrerWrapper() : this(PlatformServices.InstallReferrer) { }

    /// <summary>
    /// Never throws for a platform failure; the query simply starts out as not pending.
    /// </summary>
    public InstallReferrerWrapper(IInstallReferrerPlatform platform)
    {
        this.platform = platform;
        try
        {
            activity = platform.CurrentActivity;
            client = platform.NewClient(activity);
            listener = new Listener();
            listenerReturnValue = client.StartConnection(listener);
            Log.Info("InstallReferrerWrapper: startConnection called");
            if (!listenerReturnValue) Log.Warning("InstallReferrerWrapper: the connection request was not accepted");
        }
        catch (Exception e)
        {
            Log.Error("InstallReferrerWrapper init exception: " + e.Message);
            // With both cleared, Pending is false and TryGetResult keeps returning null, so a
            // caller has to check Pending or it would wait forever.
            listener = null;
            client = null;
        }
    }

    /// <summary>Whether a query is still waiting for its answer.</summary>
    public bool Pending => listener != null && client != null;

    /// <summary>Null while the answer is pending; then the result (with <see cref="Result.Error"/> on failure), once.</summary>
    public Result? TryGetResult()
    {
        if (listener == null || client == null || !listener.Done) return null;
        var c = client;
        Result result;
        bool ended = false;
        // Runs at most once, so every path may call it freely. A failure while ending is only
        // logged and cannot spoil a result already read.
        void End() { if (ended) return; ended = true; try { c.EndConnection(); } catch (Exception e) { Log.Exception(e, "InstallReferrerWrapper: endConnection"); } }

        // A disconnect counts as failure even if an Ok code came as well. If no code came, the
        // error text is just "ResponseCode: " with nothing after it.
        if (listener.disconnected || listener.responseCode != InstallReferrerResponse.Ok)
        {
            End();
            result = Result.Failed("ResponseCode: " + (listener.responseCode?.ToString(CultureInfo.InvariantCulture) ?? ""));
        }
        else
        {
            try
            {
                var details = c.GetInstallReferrer();
                if (details == null)
                {
                    End();
                    result = Result.Failed("ReferrerDetails null");
                }
                else
                {
                    // Everything needed from the details is copied out before the connection ends.
                    string referrer = details.InstallReferrer;
                    long click = details.ReferrerClickTimestampSeconds, begin = details.InstallBeginTimestampSeconds;
                    End();
                    // An exception here is caught below and fails the whole query, although the
                    // referrer was already read.
                    gaid = platform.GetAdvertisingId(activity!);
                    Log.Info("InstallReferrerWrapper: GAID=" + LogMask.Id(gaid));
                    result = Collect(referrer, click, begin, gaid, platform.DeviceFacts);
                }
            }
            catch (PlatformBridgeException e) { result = Result.Failed(nameof(PlatformBridgeException) + ": " + e.Message); }
            catch (Exception e) { result = Result.Failed("Exception: " + e.Message); }
            // Covers the case where reading the referrer threw before the connection was ended;
            // otherwise it does nothing.
            End();
        }
        // Makes the result a one-time delivery: the next call returns null and Pending turns
        // false.
        listener = null;
        client = null;
        Log.Info("InstallReferrerWrapper done : " + (result.Error ?? Masked(result)));
        return result;
    }

    // The log line shows the report with the advertising id masked; the report itself keeps it.
    static string Masked(Result r)
    {
        string id = r.gaid ?? "";
        // The field is swapped for the masked id only while the text is built, then put back. A
        // null id stays null, so the log shows that there was none.
        r.gaid = r.gaid == null ? null : LogMask.Id(id);
        string text = r.ToJson();
        r.gaid = r.gaid == null ? null : id;
        return text;
    }

    static Result Collect(string referrer, long click, long begin, string? gaid, IDeviceFacts facts)
    {
        string manufacturer = Fact(() => facts.Manufacturer, "");
        string model = Fact(() => facts.Model, "");
        // Bytes per gigabyte in powers of 1024. Sizes are rounded down: 1,610,612,736 bytes is 1.5
        // and is reported as 1, and a failed read gives 0.
        const double Gb = 1024.0 * 1024.0 * 1024.0;
        return new Result
        {
            installReferrer = referrer,
            referrerClickTimestampSeconds = click.ToString(CultureInfo.InvariantCulture),
            installBeginTimestampSeconds = begin.ToString(CultureInfo.InvariantCulture),
            gaid = gaid,
            packageName = Fact(() => facts.PackageName, ""),
            appVersion = Fact(() => facts.AppVersion, ""),
            osVersion = Fact(() => facts.OsVersion, ""),
            deviceModel = string.IsNullOrEmpty(manufacturer) ? model : manufacturer + " " + model,
            locale = Fact(() => facts.Locale, ""),
            carrier = Fact(() => facts.Carrier, ""),
            screenWidth = Fact(() => facts.ScreenWidth, 0),
            screenHeight = Fact(() => facts.ScreenHeight, 0),
            screenDensity = Fact(() => facts.ScreenDensity, 0f),
            cpuCores = Fact(() => facts.CpuCores, 0),
            externalStorageTotalGb = (int)Math.Floor(Fact(() => facts.StorageTotalBytes, 0L) / Gb),
            externalStorageFreeGb = (int)Math.Floor(Fact(() => facts.StorageFreeBytes, 0L) / Gb),
            timezone = Fact(() => facts.TimeZone, ""),
        };
    }

    /// <summary>
    /// Takes a delegate so that the property is read inside the try. One fact that throws is logged
    /// and replaced by its fallback, and the others are still collected.
    /// </summary>
    static T Fact<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception e) { Log.Exception(e, "InstallReferrerWrapper: device fact"); return fallback; }
    }
}
