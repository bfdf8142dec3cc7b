using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>
/// The platform services the framework reaches through SDKs on a phone. Each is made on first use with this
/// desktop's implementation; a test or host can put another in place before the framework starts.
/// </summary>
public static class PlatformServices
{
    static IAdMediationSdk? adMediation;
    static IAttributionSdk? attribution;
    static IAnalyticsSdk? analytics;
    static IInstallReferrerPlatform? installReferrer;
    static IHttpPoster? http;
    static INetworkReachability? reachability;

    public static IAdMediationSdk AdMediation
    {
        get => adMediation ??= new LocalAdNetwork(LocalAdNetworkSettings.LoadOrDefault());
        set => adMediation = value;
    }

    public static IAttributionSdk Attribution { get => attribution ??= new LocalAttributionSdk(); set => attribution = value; }
    public static IAnalyticsSdk Analytics { get => analytics ??= new LocalAnalyticsSdk(); set => analytics = value; }
    public static IInstallReferrerPlatform InstallReferrer { get => installReferrer ??= new DesktopInstallReferrerPlatform(); set => installReferrer = value; }
    public static IHttpPoster Http { get => http ??= new HttpsPoster(); set => http = value; }
    public static INetworkReachability Reachability { get => reachability ??= new DesktopNetworkReachability(); set => reachability = value; }

    /// <summary>Forgets every service; the next use makes fresh ones.</summary>
    [StaticReset]
    public static void Reset()
    {
        adMediation = null;
        attribution = null;
        analytics = null;
        installReferrer = null;
        (http as IDisposable)?.Dispose();
        http = null;
        reachability = null;
    }
}
