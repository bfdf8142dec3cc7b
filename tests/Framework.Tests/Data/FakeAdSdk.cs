/*
 * Hand-driven test doubles for the ad, analytics and reachability interfaces. The ad fake works in
 * two directions: calls made by the code under test only append a line to Calls, and the test
 * answers by calling methods that raise the matching event. Showing an ad therefore completes
 * nothing until the test closes, fails or rewards it. The analytics wrapper stores a copy of each
 * event, and reachability is a plain switch.
 */
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;

namespace NeonVolley.Framework.Tests.Data;

/// <summary>A mediation SDK whose state and callbacks the test drives by hand.</summary>
sealed class FakeAdSdk : IAdMediationSdk
{
    public bool IsInitialized { get; set; }
    public AdSdkConfiguration? Configuration { get; set; } = new() { CountryCode = "jp" };
    /// <summary>
    /// The readiness queries return these flags whatever ad unit they are asked about. Loading does
    /// not set them and showing does not clear them, so a test must change them itself.
    /// </summary>
    public bool InterstitialReadyFlag, RewardedReadyFlag;
    /// <summary>
    /// Holds one text per SDK call in call order, so a test can assert both what was called and in
    /// which sequence.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Initialize() => Calls.Add("init");
    public void LoadInterstitial(string adUnitId) => Calls.Add("load inter " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReadyFlag;
    /// <summary>
    /// Logs the placement instead of the ad unit; a null placement formats as empty text, leaving
    /// "show inter " with its trailing space.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement) => Calls.Add($"show inter {placement}");
    public void LoadRewarded(string adUnitId) => Calls.Add("load reward " + adUnitId);
    public bool IsRewardedReady(string adUnitId) => RewardedReadyFlag;
    public void ShowRewarded(string adUnitId) => Calls.Add("show reward");
    public void CreateBanner(string adUnitId, BannerPosition position, Color background) => Calls.Add($"banner {position} {background.A}");
    public void ShowBanner(string adUnitId) => Calls.Add("show banner");
    public void HideBanner(string adUnitId) => Calls.Add("hide banner");
    public void ShowMediationDebugger() => Calls.Add("mediation debugger");
    public void ShowCreativeDebugger() => Calls.Add("creative debugger");

    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? BannerClicked;

    static readonly AdError Error = new() { Code = AdError.NoFill, Message = "No Fill" };
    /// <summary>
    /// Builds a new info object for each event, so a handler that keeps or changes one does not
    /// affect the next.
    /// </summary>
    static AdInfo Info(double revenue = 0) => new() { AdUnitIdentifier = "u", NetworkName = "net", Placement = "p", Revenue = revenue };

    /// <summary>
    /// Samples two events to show whether handlers were attached or removed. An event without
    /// handlers is null and counts as 0; one handler on each gives 2.
    /// </summary>
    public int Subscribers => (InterstitialHidden?.GetInvocationList().Length ?? 0) + (BannerLoaded?.GetInvocationList().Length ?? 0);
    /// <summary>
    /// This and the methods below raise their event synchronously, so the handlers have finished
    /// when the call returns. With no subscriber the call does nothing.
    /// </summary>
    public void FailInterstitialLoad() => InterstitialLoadFailed?.Invoke("u", Error);
    public void FailRewardedLoad() => RewardedLoadFailed?.Invoke("u", Error);
    public void CloseInterstitial() => InterstitialHidden?.Invoke("u", Info());
    public void CloseRewarded() => RewardedHidden?.Invoke("u", Info());
    public void FailInterstitialDisplay() => InterstitialDisplayFailed?.Invoke("u", Error, Info());
    public void FailRewardedDisplay() => RewardedDisplayFailed?.Invoke("u", Error, Info());
    public void Reward() => RewardedReceivedReward?.Invoke("u", new AdReward { Label = "bonus", Amount = 1 }, Info());
    public void PayInterstitial(double revenue) => InterstitialRevenuePaid?.Invoke("u", Info(revenue));
    public void PayBanner(double revenue) => BannerRevenuePaid?.Invoke("u", Info(revenue));
    public void ClickInterstitial() => InterstitialClicked?.Invoke("u", Info());
    public void PayRewarded(double revenue) => RewardedRevenuePaid?.Invoke("u", Info(revenue));
    public void ClickRewarded() => RewardedClicked?.Invoke("u", Info());
    public void ClickBanner() => BannerClicked?.Invoke("u", Info());
    public void LoadBanner() => BannerLoaded?.Invoke("u", Info());
}

/// <summary>A ready analytics SDK wrapper that keeps what it is sent.</summary>
sealed class RecordingSdkWrapper : IAnalyticsSdkWrapper
{
    public bool Initializing => false;
    public bool Ready => true;
    public readonly List<Analytics.Event> Events = new();
    /// <summary>
    /// Copies the parameters into a new array, so a sender that reuses its array cannot alter an
    /// event already recorded. Null parameters stay null.
    /// </summary>
    public void SendEvent(Analytics.Event data) => Events.Add(new Analytics.Event(data.Type, data.CustomName, data.Parameters?.ToArray()));
    public void SendUserProperty(Analytics.UserProperty data) { }
    /// <summary>
    /// Evaluated anew at each enumeration, so it also shows events sent after it was obtained. A
    /// null name becomes empty text.
    /// </summary>
    public IEnumerable<string> Names => Events.Select(e => e.Name ?? "");
}

sealed class FakeReachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}
