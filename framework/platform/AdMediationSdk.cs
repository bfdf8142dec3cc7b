using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

public enum AdFormat { Interstitial, Rewarded, Banner }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>One impression as the mediation SDK describes it.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public AdFormat Format { get; init; }
    public string NetworkName { get; init; } = "";
    /// <summary>The placement the show request named, or null.</summary>
    public string? Placement { get; init; }
    /// <summary>Revenue of the impression in US dollars; 0 before it is known.</summary>
    public double Revenue { get; init; }
    public string CreativeIdentifier { get; init; } = "";
}

public sealed class AdError
{
    public const int NoFill = 204;
    public const int NotReady = -23;
    public const int AlreadyShowing = -24;
    public const int NotInitialized = -5;

    public int Code { get; init; }
    public string Message { get; init; } = "";
    public override string ToString() => $"{Code} {Message}";
}

public sealed class AdReward
{
    public string Label { get; init; } = "";
    public int Amount { get; init; }
}

public sealed class AdSdkConfiguration
{
    public string CountryCode { get; init; } = "";
}

/// <summary>
/// The advertising-mediation SDK as the framework uses it. Every callback is delivered on the main thread, during a
/// frame after the call that caused it.
/// </summary>
public interface IAdMediationSdk
{
    void Initialize();
    bool IsInitialized { get; }
    /// <summary>Known once initialised.</summary>
    AdSdkConfiguration? Configuration { get; }

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement);

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position, Color background);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void ShowMediationDebugger();
    void ShowCreativeDebugger();

    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdInfo>? InterstitialClicked;

    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    event Action<string, AdInfo>? RewardedRevenuePaid;
    event Action<string, AdInfo>? RewardedClicked;

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdInfo>? BannerRevenuePaid;
    event Action<string, AdInfo>? BannerClicked;
}
