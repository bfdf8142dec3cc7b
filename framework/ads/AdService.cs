/*
 * Runs full-screen and banner advertisements through two load timers and a Playing flag that the
 * coroutines, the per-frame update and the SDK callbacks share. CoStart has to finish before
 * ManualUpdate does anything; from then on ManualUpdate counts the timers down, starts loads and
 * polls for their completion. A show coroutine sets Playing, hands over to the SDK and waits until
 * a hidden or display-failed callback, or the emergency button, clears it. Those two callbacks
 * also move the timer out of its loaded state, which starts the next load cycle.
 */
using System.Collections;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>
/// The framework's side of the ad-mediation SDK: keeps one interstitial and, on request, one rewarded advertisement
/// loaded (a timer per format, with exponential retry), shows the bottom banner, shows full-screen advertisements on
/// request with an emergency "next" button for one that never hands control back, restores the audio afterwards,
/// and reports paid impressions, clicks and display failures to analytics.
/// </summary>
/// <remarks>
/// A load-state timer above 1e10 means loaded; between 0 (exclusive) and 1e10 waiting to load; between −1e10
/// (exclusive) and 0 loading; −1e10 or below no load wanted. All timing is real time.
/// </remarks>
public sealed class AdService : Behaviour
{
    /// <summary>
    /// The sentinels sit far beyond the threshold, while a real wait is at most 64 seconds, so a
    /// single float can hold both the state and the countdown.
    /// </summary>
    public const float ReadyTimer = float.MaxValue;
    public const float NoLoadTimer = float.MinValue;
    /// <summary>
    /// Must be above zero: 0 already means loading, so a timer set to 0 would be polled without a
    /// load ever being requested. At 0.001 the next countdown step normally crosses zero and starts
    /// the load.
    /// </summary>
    public const float ReloadSoon = 0.001f;
    const float Threshold = 1e10f;
    public static readonly Color BannerBackground = new(0.75f, 0.75f, 0.75f, 0.75f);

    public float emergencyNextButtonWaitTime = 5f;
    /// <summary>
    /// Real seconds between readiness polls. A finished load is noticed only at the next poll, so
    /// it can count as loading for about this much longer.
    /// </summary>
    public float checkLoadStateInterval = 1f;
    public Button? emergencyNextButton;

    public bool Playing { get; private set; }
    /// <summary>
    /// True once the advertisement was hidden or the player left it by the emergency button; stays
    /// false when nothing was loaded or the display failed.
    /// </summary>
    public bool LastAdShown { get; private set; }
    public bool LastRewardedReceived { get; private set; }
    /// <summary>
    /// Worked out from the SDK's configuration at the end of initialization, so it reads false
    /// before that.
    /// </summary>
    public bool IsInChina { get; private set; }

    SystemService? systemService;

    /// <summary>The system service that started this one.</summary>
    public SystemService? SystemService => systemService;
    Analytics? analytics;
    AdKeys? adKeys;
    bool ready;
    internal int interstitialLoadFailCount, rewardedLoadFailCount;
    internal float interstitialLoadTimer, rewardedLoadTimer;
    float loadStateCheckTimer;
    internal bool bannerDisableRequested;
    /// <summary>
    /// Each limits click reports to one per impression. The full-screen flag serves both formats,
    /// since Playing lets only one of them show at a time.
    /// </summary>
    bool currentBannerClicked, currentFullScreenAdClicked;

    /// <summary>
    /// subscribed is the instance the handlers were attached to. It is kept apart from sdk so that
    /// they are detached from that same object even if Sdk has been assigned another one since.
    /// </summary>
    IAdMediationSdk? sdk, subscribed;
    INetworkReachability? reachability;

    /// <summary>The mediation SDK; the platform's unless one is given before <see cref="CoStart"/>.</summary>
    public IAdMediationSdk Sdk { get => sdk ??= PlatformServices.AdMediation; set => sdk = value; }
    public INetworkReachability Reachability { get => reachability ??= PlatformServices.Reachability; set => reachability = value; }

    public bool Ready => ready;
    public bool InterstitialReady => interstitialLoadTimer > Threshold;
    public bool RewardedReady => rewardedLoadTimer > Threshold;
    public bool InterstitialQueued => IsQueued(interstitialLoadTimer);
    public bool RewardedQueued => IsQueued(rewardedLoadTimer);
    public bool InterstitialLoading => IsLoading(interstitialLoadTimer);
    public bool RewardedLoading => IsLoading(rewardedLoadTimer);
    public float InterstitialLoadTimer => interstitialLoadTimer;
    public float RewardedLoadTimer => rewardedLoadTimer;
    public bool BannerDisableRequested => bannerDisableRequested;
    /// <summary>The emergency button is on screen.</summary>
    public bool AnyVisible => emergencyNextButton != null && emergencyNextButton.GameObject.ActiveSelf && !emergencyNextButton.IsDestroyed;

    /// <summary>
    /// Covers waiting and loading alike: 8 (retry in 8 seconds) and 0 (load requested) both count
    /// as queued, while the loaded and no-load sentinels do not.
    /// </summary>
    static bool IsQueued(float t) => t > -Threshold && t < Threshold;
    static bool IsLoading(float t) => t <= 0f && t > -Threshold;

    /// <summary>
    /// Run to its end before relying on ManualUpdate. If the button is missing it throws before the
    /// SDK is touched, and ready stays false.
    /// </summary>
    public IEnumerator CoStart(SystemService systemService, Analytics analytics, AdKeys adKeys)
    {
        this.systemService = systemService;
        this.analytics = analytics;
        this.adKeys = adKeys;
        loadStateCheckTimer = checkLoadStateInterval;
        // Rewarded loads happen only on request, so this timer starts at no load wanted, which
        // also lets the interstitial countdown run.
        rewardedLoadTimer = NoLoadTimer;
        if (emergencyNextButton == null) throw new InvalidOperationException("AdService: the emergency next button is not set; advertisements stay off");
        // Removing first keeps a single registration if the routine is started again.
        emergencyNextButton.OnClick.RemoveListener(OnClickEmergencyNextButton);
        emergencyNextButton.OnClick.AddListener(OnClickEmergencyNextButton);
        emergencyNextButton.GameObject.SetActive(false);
        yield return CoInitializeSdk();
        ready = true;
    }

    IEnumerator CoInitializeSdk()
    {
        var s = Sdk;
        // Initialization is asynchronous; the loop below looks once a frame and has no time limit.
        s.Initialize();
        while (!s.IsInitialized) yield return null;

        // Detaches handlers left from an earlier start, which would otherwise run twice per
        // callback and double the analytics events.
        Unsubscribe();
        subscribed = s;
        // A format without an ad unit id gets neither handlers nor a load. The banner handlers are
        // attached before CreateBanner so that its first loaded event cannot be missed.
        if (!string.IsNullOrEmpty(adKeys!.BannerAdUnitId))
        {
            s.BannerLoaded += OnFirstBannerLoaded;
            s.BannerRevenuePaid += OnBannerRevenuePaid;
            s.BannerClicked += OnBannerClicked;
            s.CreateBanner(adKeys.BannerAdUnitId, BannerPosition.BottomCenter, BannerBackground);
        }
        if (!string.IsNullOrEmpty(adKeys.InterstitialAdUnitId))
        {
            s.InterstitialLoadFailed += OnInterstitialLoadFailed;
            s.InterstitialHidden += OnInterstitialHidden;
            s.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
            s.InterstitialRevenuePaid += OnInterstitialRevenuePaid;
            s.InterstitialClicked += OnInterstitialClicked;
            interstitialLoadTimer = ReloadSoon;
        }
        if (!string.IsNullOrEmpty(adKeys.RewardedAdUnitId))
        {
            s.RewardedLoadFailed += OnRewardedLoadFailed;
            s.RewardedHidden += OnRewardedHidden;
            s.RewardedDisplayFailed += OnRewardedDisplayFailed;
            s.RewardedReceivedReward += OnRewardedReceivedReward;
            s.RewardedRevenuePaid += OnRewardedRevenuePaid;
            s.RewardedClicked += OnRewardedClicked;
        }

        // A missing configuration or country code becomes an empty string and gives false; "cn" is
        // upper-cased to "CN" and gives true.
        string country = (s.Configuration?.CountryCode ?? "").ToUpperInvariant();
        IsInChina = country is "CN" or "CHN" or "CHINA";

        FindAttributionWrapper()?.CheckNewAttStatus();
    }

    /// <summary>The scene's attribution wrapper (the system service wires one in); null when there is none.</summary>
    static AttributionWrapper? FindAttributionWrapper()
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed && root.GetComponentInChildren<AttributionWrapper>(includeInactive: true) is { } w) return w;
        return null;
    }

    /// <summary>
    /// Advances the timers by one frame's real time, so it is meant to be called once per frame.
    /// Unscaled time keeps loads and retries going while the game's time scale is zero.
    /// </summary>
    public void ManualUpdate()
    {
        if (!ready) return;
        float dt = Time.UnscaledDeltaTime;

        // Rewarded loads go first: while one is wanted, the interstitial waits.
        if (rewardedLoadTimer > Threshold || rewardedLoadTimer <= -Threshold)
        {
            if (interstitialLoadTimer > 0f && interstitialLoadTimer < Threshold)
            {
                interstitialLoadTimer -= dt;
                if (interstitialLoadTimer <= 0f) LoadInterstitial();
            }
        }
        else if (rewardedLoadTimer > 0f && rewardedLoadTimer < Threshold)
        {
            rewardedLoadTimer -= dt;
            if (rewardedLoadTimer <= 0f) LoadRewardedAd();
        }

        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0f)
        {
            // Success is found by polling, as no loaded event is subscribed for the full-screen
            // formats; failures arrive through callbacks.
            if (IsLoading(interstitialLoadTimer)) PollInterstitial();
            if (IsLoading(rewardedLoadTimer)) PollRewarded();
            loadStateCheckTimer = checkLoadStateInterval;
        }

        if (bannerDisableRequested && !string.IsNullOrEmpty(adKeys?.BannerAdUnitId))
        {
            Sdk.HideBanner(adKeys.BannerAdUnitId);
            bannerDisableRequested = false;
        }
    }

    /// <summary>Wants a rewarded advertisement, unless one is loaded or loading.</summary>
    public void LoadRewarded()
    {
        if (rewardedLoadTimer > Threshold || IsLoading(rewardedLoadTimer)) return;
        rewardedLoadTimer = ReloadSoon;
    }

    /// <summary>
    /// Only records the wish; ManualUpdate carries it out, so a request made before the service is
    /// ready is held until then.
    /// </summary>
    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => Sdk.ShowMediationDebugger();
    public void ShowCreativeDebugger() => Sdk.ShowCreativeDebugger();

    // ---- loading

    void LoadInterstitial()
    {
        if (!Reachability.IsReachable)
        {
            // Offline is no reason to back off: try again soon.
            interstitialLoadFailCount = 0;
            InterstitialLoadFailed();
            return;
        }
        Sdk.LoadInterstitial(adKeys!.InterstitialAdUnitId!);
        interstitialLoadTimer = 0f;
    }

    void LoadRewardedAd()
    {
        if (string.IsNullOrEmpty(adKeys?.RewardedAdUnitId))
        {
            Log.Warning("AdService: a rewarded advertisement was wanted but no rewarded ad unit is configured");
            // Gives up the request, so that a rewarded load that cannot happen does not hold back
            // the interstitial.
            rewardedLoadTimer = NoLoadTimer;
            return;
        }
        if (!Reachability.IsReachable)
        {
            // The failure method raises the count from 0 to 1, so being offline means a retry
            // every 2 seconds however many loads failed before.
            rewardedLoadFailCount = 0;
            RewardedLoadFailed();
            return;
        }
        Log.Info("LoadRewarded");
        Sdk.LoadRewarded(adKeys.RewardedAdUnitId);
        rewardedLoadTimer = 0f;
    }

    void InterstitialLoadFailed()
    {
        interstitialLoadFailCount++;
        interstitialLoadTimer = BackOff(interstitialLoadFailCount);
        Log.Info("Interstitial Load Failed: " + interstitialLoadFailCount + " t=" + interstitialLoadTimer);
    }

    void RewardedLoadFailed()
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = BackOff(rewardedLoadFailCount);
        Log.Info("Rewarded Load Failed: " + rewardedLoadFailCount + " t=" + rewardedLoadTimer);
    }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds.</summary>
    public static float BackOff(int failures) => MathF.Pow(2f, Math.Min(failures, 6));

    /// <summary>
    /// Moves the timer from loading to loaded. While the SDK is not ready the timer stays as it is
    /// and the next poll asks again; success resets the back-off to its 2-second start.
    /// </summary>
    void PollInterstitial()
    {
        string? id = adKeys?.InterstitialAdUnitId;
        if (string.IsNullOrEmpty(id) || !Sdk.IsInterstitialReady(id)) return;
        interstitialLoadFailCount = 0;
        interstitialLoadTimer = ReadyTimer;
    }

    void PollRewarded()
    {
        string? id = adKeys?.RewardedAdUnitId;
        if (string.IsNullOrEmpty(id) || !Sdk.IsRewardedReady(id)) return;
        rewardedLoadFailCount = 0;
        rewardedLoadTimer = ReadyTimer;
    }

    // ---- showing

    public IEnumerator CoShowInterstitial(string? placement)
    {
        // A second request while an advertisement plays ends at once and leaves the running one's
        // results untouched.
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        string? id = adKeys?.InterstitialAdUnitId;
        if (!string.IsNullOrEmpty(id) && InterstitialReady)
        {
            // Set before the SDK call, so that a callback raised during that call can still clear
            // it; set afterwards, it would overwrite the result and keep the wait going.
            Playing = true;
            currentFullScreenAdClicked = false;
            Sdk.ShowInterstitial(id, placement);
            yield return CoWaitWhilePlaying();
        }
        else if (!string.IsNullOrEmpty(id)) analytics?.AddEvent("qe_interstitial_not_ready");
        HideEmergencyButton();
    }

    public IEnumerator CoShowRewarded()
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        // Cleared for each show, because the hidden and display-failed handlers read it to decide
        // whether to load another advertisement.
        LastRewardedReceived = false;
        string? id = adKeys?.RewardedAdUnitId;
        if (!string.IsNullOrEmpty(id) && RewardedReady)
        {
            Playing = true;
            currentFullScreenAdClicked = false;
            Sdk.ShowRewarded(id);
            yield return CoWaitWhilePlaying();
        }
        HideEmergencyButton();
    }

    IEnumerator CoWaitWhilePlaying()
    {
        // Counts real seconds since the show began. With the default of 5, the button appears on
        // the first frame at which the total reaches 5, and the wait continues until Playing is
        // cleared.
        float waited = 0f;
        while (Playing)
        {
            waited += Time.UnscaledDeltaTime;
            if (waited >= emergencyNextButtonWaitTime && emergencyNextButton != null && !emergencyNextButton.GameObject.ActiveSelf)
                emergencyNextButton.GameObject.SetActive(true);
            yield return null;
        }
        AudioRecovery.Restore();
    }

    void HideEmergencyButton()
    {
        if (emergencyNextButton) emergencyNextButton!.GameObject.SetActive(false);
    }

    /// <summary>
    /// Ends the wait in the SDK's place and counts the advertisement as shown. It does not set
    /// LastRewardedReceived; only the reward callback does.
    /// </summary>
    void OnClickEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        HideEmergencyButton();
    }

    // ---- SDK callbacks (main thread)

    void OnInterstitialLoadFailed(string adUnitId, AdError error) => InterstitialLoadFailed();
    void OnRewardedLoadFailed(string adUnitId, AdError error) => RewardedLoadFailed();

    void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        interstitialLoadTimer = ReloadSoon;
    }

    void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        // After a reward, no new one is loaded until LoadRewarded is called; without one, a
        // replacement is queued at once. The reward callback must come before this one to be taken
        // into account.
        rewardedLoadTimer = LastRewardedReceived ? NoLoadTimer : ReloadSoon;
    }

    /// <summary>
    /// LastAdShown stays false here, which lets the caller tell a failed display from a finished
    /// one.
    /// </summary>
    void OnInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        Playing = false;
        interstitialLoadTimer = ReloadSoon;
        analytics?.AddErrorEvent("AddService.InterstitialDisplayFailed");
    }

    void OnRewardedDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        Playing = false;
        rewardedLoadTimer = LastRewardedReceived ? NoLoadTimer : ReloadSoon;
        analytics?.AddErrorEvent("AddService.RewardedDisplayFailed");
    }

    void OnRewardedReceivedReward(string adUnitId, AdReward reward, AdInfo info) => LastRewardedReceived = true;

    void OnInterstitialRevenuePaid(string adUnitId, AdInfo info) => ReportRevenue("interstitial", info);
    void OnRewardedRevenuePaid(string adUnitId, AdInfo info) => ReportRevenue("rewarded", info);

    void OnBannerRevenuePaid(string adUnitId, AdInfo info)
    {
        // A new paid impression allows one more banner click to be reported.
        currentBannerClicked = false;
        ReportRevenue("banner", info);
    }

    void ReportRevenue(string placement, AdInfo info)
    {
        // Impressions with zero or negative revenue are not reported.
        if (info.Revenue > 0) analytics?.AddRevenueEvent(placement, info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement);
    }

    void OnInterstitialClicked(string adUnitId, AdInfo info) => ReportFullScreenClick("interstitial");
    void OnRewardedClicked(string adUnitId, AdInfo info) => ReportFullScreenClick("rewarded");

    void ReportFullScreenClick(string placement)
    {
        if (currentFullScreenAdClicked) return;
        currentFullScreenAdClicked = true;
        analytics?.AddEvent("qe_ad_click", new Analytics.Param("placement", placement));
    }

    void OnBannerClicked(string adUnitId, AdInfo info)
    {
        if (currentBannerClicked) return;
        currentBannerClicked = true;
        analytics?.AddEvent("qe_ad_click", new Analytics.Param("placement", "banner"));
    }

    void OnFirstBannerLoaded(string adUnitId, AdInfo info)
    {
        Sdk.ShowBanner(adUnitId);
        // Shows the banner for its first load only; staying subscribed would call ShowBanner on
        // later loads too, even after HideBanner.
        Sdk.BannerLoaded -= OnFirstBannerLoaded;
    }

    // The SDK outlives the service (it is the platform's); a destroyed service must not hear its callbacks.
    void Unsubscribe()
    {
        var s = subscribed;
        if (s == null) return;
        // Cleared first, so a repeated call returns early. The list below covers all formats,
        // configured or not, because removing a handler that was never added has no effect.
        subscribed = null;
        s.BannerLoaded -= OnFirstBannerLoaded;
        s.BannerRevenuePaid -= OnBannerRevenuePaid;
        s.BannerClicked -= OnBannerClicked;
        s.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        s.InterstitialHidden -= OnInterstitialHidden;
        s.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        s.InterstitialRevenuePaid -= OnInterstitialRevenuePaid;
        s.InterstitialClicked -= OnInterstitialClicked;
        s.RewardedLoadFailed -= OnRewardedLoadFailed;
        s.RewardedHidden -= OnRewardedHidden;
        s.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        s.RewardedReceivedReward -= OnRewardedReceivedReward;
        s.RewardedRevenuePaid -= OnRewardedRevenuePaid;
        s.RewardedClicked -= OnRewardedClicked;
    }

    protected override void OnDestroy() => Unsubscribe();
}
