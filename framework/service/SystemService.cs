/*
 * Runs the service's start-up, frame loop, level bookkeeping and advertisement flow. ManualStart
 * has to come first: it loads or creates saveData, applies sound and resolution, hooks the
 * engine's events and launches CoStart, which finishes the ad, attribution and analytics set-up
 * over later frames. ManualUpdate then advances levelTime, levelFrames, levelSpikePowKSum and
 * interstitialTimer; OnLevelStart zeroes the first three, and the level-end methods report from
 * them. saveData is shared by nearly all of this, and Save persists it at level starts, on pause
 * and on quit. The ad coroutines bracket an ad with MuteForAd and RestoreAfterAd, whose listener
 * fade moves only while ManualUpdate is being called.
 */
using System.Collections;
using System.Globalization;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>
/// The framework's central component. The game driver starts it once, advances it every frame and tells it when a
/// level starts and ends; it starts and advances every device-facing service: the saved service record, the adaptive
/// rendering resolution, the AB-test groups, the analytics queue and attribution, the sound manager, advertisements,
/// the in-app review, the vibrator, the debug menu and FPS view, and the hidden command that opens the menu.
/// All of its timers run on the unscaled frame time, and advertisement time counts toward none of them.
/// </summary>
public sealed partial class SystemService : Behaviour, IVibrator
{
    public const string BuildVersionAssetPath = "Qelto/buildVersion";
    public const string FpsViewTemplatePath = "Qelto/Prefabs/FpsView";
    public const string DebugMenuTemplatePath = "Qelto/Prefabs/DebugMenu";
    /// <summary>
    /// Shared by the listener fade and the sound manager's fade, out and back, so that the two stay
    /// in step.
    /// </summary>
    const float AdFadeSeconds = 0.5f;
    /// <summary>
    /// Passed to Split as its count, so the last piece holds the whole remainder of a longer trace.
    /// </summary>
    const int MaxTracePieces = 8;

    // ---- settings ----
    public int reviewRequestTimeInSeconds = 1200;
    /// <summary>
    /// Spike starts here rather than at 0, so it reads high just after start and decays from there.
    /// </summary>
    public float spikeInitialValue = 1f;
    /// <summary>
    /// The share of Spike lost per frame, not per second. ManualUpdate treats a negative value as
    /// no decay and anything above 1 as 1.
    /// </summary>
    public float spikeDecay = 0.06666667f;
    /// <summary>
    /// Exponent applied to each frame's deviation and undone by the 1/K root in CalcFrameSpike. A
    /// larger K lets a few long frames outweigh many small deviations; an even integer also keeps
    /// the samples of short frames positive.
    /// </summary>
    public float spikePowK = 4f;
    /// <summary>
    /// Measured in counted play time since the last event that moved lastSendTotalPlayTime, so time
    /// spent in ads does not bring the next "qe_engagement" closer.
    /// </summary>
    public int engagementIntervalSeconds = 30;

    // ---- references wired in the scene ----
    public ResolutionSettings resolutionSettings = new();
    public HiddenCommand? hiddenCommand;
    public SoundManager? soundManager;
    /// <summary>The UI parent of the debug menu, the FPS view and the no-connection window.</summary>
    public Transform? canvasTransform;
    /// <summary>Template path of the debug menu (a tree with a <see cref="DebugMenuBase"/> at its root).</summary>
    public string debugMenuTemplate = DebugMenuTemplatePath;
    public AdService? adService;
    public Canvas? canvas;
    public GameObject? levelButtonsRoot;
    public Button? prevLevelButton;
    public Button? nextLevelButton;
    public AttributionWrapper? attributionWrapper;
    /// <summary>The platform's vibration motor.</summary>
    public IVibrationDevice vibrationDevice = new DesktopVibrationDevice();

    // ---- run-time state ----
    public bool LastInterstitialShown { get; set; }
    /// <summary>
    /// Stays 0 until CoStart reaches its last step, and remains 0 when the asset is missing or
    /// malformed.
    /// </summary>
    public int BuildVersion { get; set; }
    public string? LastError { get; set; }
    public float Spike { get; set; }
    public Action? OnPrevLevelButton { get; set; }
    public Action? OnNextLevelButton { get; set; }

    /// <summary>
    /// Null until ManualStart has loaded or created the record. Members that can be reached earlier
    /// test for null or go through RequireStarted.
    /// </summary>
    SaveData saveData = null!;
    Analytics analytics = null!;
    AnalyticsSdkWrapper? analyticsSdk;
    DebugMenuBase? debugMenu;
    bool attributionSent;
    NoConnectionWindow? noConnectionWindow;
    FpsView? fpsView;
    /// <summary>
    /// Seconds counted since the last OnLevelStart, or since start-up before the first one. Long
    /// frames are capped, so this can run behind the wall clock.
    /// </summary>
    float levelTime;
    int levelFrames;
    int physicalWidth;
    int physicalHeight;
    float physicalDpi;
    /// <summary>
    /// Runs on across levels: OnLevelStart leaves it alone, and it returns to 0 after an
    /// interstitial was shown or through ResetInterstitialTimer.
    /// </summary>
    float interstitialTimer;
    float shadowDistanceOverride;
    /// <summary>
    /// A private copy kept for ResetSaveData, which draws new groups from it and refuses to run
    /// while it is null.
    /// </summary>
    AbTestEntry?[]? lastSetAbTestEntries;
    bool onceSaveDataReseted;
    /// <summary>
    /// Sum of the SpikeSample values of the counted frames. OnApplicationPause drives it hugely
    /// negative to mark the level's figure as void.
    /// </summary>
    float levelSpikePowKSum;
    double lastSendTotalPlayTime;

    bool started;
    /// <summary>
    /// The thread that called ManualStart; OnEngineLog compares against it to decide whether a log
    /// line must be posted over.
    /// </summary>
    int mainThreadId;
    bool forwardingException;
    bool canvasShown = true;
    VibrationPulser? vibrator;
    readonly StoreReview storeReview = new();
    /// <summary>
    /// The three handlers are kept in fields so that ManualStart and OnDestroy remove the very
    /// delegates that were added.
    /// </summary>
    Action<LogLevel, string, Exception?>? logHandler;
    Action? quitHandler;
    Action<bool>? pauseHandler;

    // ---- read-only views ----
    public bool Started => started;
    public SoundManager? SoundManager => soundManager;
    public Analytics Analytics => analytics;
    public AnalyticsSdkWrapper? AnalyticsSdk => analyticsSdk;
    public SaveData Record => saveData;
    public StoreReview StoreReview => storeReview;
    public DebugMenuBase? DebugMenu => debugMenu;
    public FpsView? FpsView => fpsView;
    public NoConnectionWindow? NoConnectionWindow => noConnectionWindow;
    /// <summary>
    /// The service itself is handed out, not the pulser, so that callers pass through the record's
    /// vibration switch in Vibrate.
    /// </summary>
    public IVibrator Vibrator => this;
    public float InterstitialTimer => interstitialTimer;
    public float LevelTime => levelTime;
    public int LevelFrames => levelFrames;
    public int PhysicalWidth => physicalWidth;
    public int PhysicalHeight => physicalHeight;
    public float PhysicalDpi => physicalDpi;
    public bool AttributionSent => attributionSent;
    /// <summary>
    /// While this is true, ManualUpdate holds back play time, level time and the interstitial
    /// timer. Without an ad service it is false and the timers run on.
    /// </summary>
    public bool AdPlaying => adService != null && adService.Playing;
    public bool LastRewardedReceived => adService != null && adService.LastRewardedReceived;
    public bool RewardedReady() => adService != null && adService.RewardedReady;
    public bool InterstitialReady() => adService != null && adService.InterstitialReady;

    // ---- start-up ----

    /// <summary>Starts the service and everything it drives; the asynchronous part continues over the next frames.</summary>
    public void ManualStart(IReadOnlyList<AbTestEntry?>? abTestEntries, Action? onTestGroupAssign, CpiTestKit? cpiTestKitToUseQeltoEventServer)
    {
        // The flag is set before any work is done, so a second call cannot subscribe, load or
        // launch CoStart again.
        if (started) { Log.Warning("SystemService.ManualStart: already started; ignored"); return; }
        started = true;
        mainThreadId = Environment.CurrentManagedThreadId;
        resolutionSettings ??= new ResolutionSettings();

        // Copied because ResetSaveData may read the entries much later, when the caller could have
        // changed its own list.
        lastSetAbTestEntries = abTestEntries == null ? null : Copy(abTestEntries);
        analytics = new Analytics(cpiTestKitToUseQeltoEventServer);

        int frameRate = (int)(Screen.RefreshRate + 0.5);
        // A screen that reports no usable rate gets the default, because SpikeSample and
        // ApplyWarmup work against a target rate.
        if (frameRate <= 0) frameRate = Screen.DefaultRefreshRate;
        Time.TargetFrameRate = frameRate;
        Log.Info("SystemService.ManualStart: refreshRate=" + frameRate.ToString(CultureInfo.InvariantCulture));

        // Taken once, before the stored resolution is applied, and held to at least 1. ApplyWarmup
        // divides by the smaller side to find its lowest allowed dpi.
        physicalWidth = Math.Max(1, Screen.Width);
        physicalHeight = Math.Max(1, Screen.Height);
        // Zero, negative, NaN and infinite densities all fall back to the default; NaN already
        // fails the comparison with 0.
        physicalDpi = Screen.Dpi > 0f && float.IsFinite(Screen.Dpi) ? Screen.Dpi : Screen.DefaultDpi;

        if (hiddenCommand != null) hiddenCommand.onMatch = ShowDebugMenu;
        vibrator = new VibrationPulser(vibrationDevice ?? new DesktopVibrationDevice());

        LoadSaveData();
        // Has to sit between loading and creating the record: a null record is what marks a first
        // start. A stored record that could not be read counts as one too.
        BeginWarmupIfFirstStart(saveData == null);
        if (saveData == null)
        {
            saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
            saveData.firstOpenTime = DateTime.UtcNow.ToString(CultureInfo.InvariantCulture);
            // Only queued here; analytics.Start is not called until CoStart has waited for the ad
            // service.
            analytics.AddEvent("qe_first_open", new Analytics.Param("install_time", GetInstallTimestamp()));
        }

        // Needs the record, and has to precede the sound manager's start further down so that the
        // first sound already plays at the stored volumes.
        ApplySoundSettings();

        try
        {
            // The returned dpi can differ from the stored one. In that case it is written back at
            // once, so the record matches what was applied. An exception here is logged and
            // start-up goes on.
            float dpi = ApplyResolution(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
            if (dpi != saveData.urpDpi)
            {
                saveData.urpDpi = dpi;
                Save();
            }
        }
        catch (Exception e) { Log.Exception(e, "SystemService.ManualStart: the stored rendering resolution could not be applied"); }

        // The callback runs after the groups have been set up, and only on a start whose record
        // was not yet marked as assigned.
        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        logHandler ??= OnEngineLog;
        // Removing before adding keeps each handler subscribed once; removing a delegate that is
        // not subscribed does nothing.
        Log.ProblemLogged -= logHandler;
        Log.ProblemLogged += logHandler;
        quitHandler ??= OnApplicationQuitting;
        Application.Quitting -= quitHandler;
        Application.Quitting += quitHandler;
        pauseHandler ??= OnApplicationPause;
        Application.Paused -= pauseHandler;
        Application.Paused += pauseHandler;
        lastCollectionCount = GC.CollectionCount(0);

        if (prevLevelButton != null)
        {
            prevLevelButton.OnClick.RemoveListener(ClickPrevLevel);
            prevLevelButton.OnClick.AddListener(ClickPrevLevel);
        }
        if (nextLevelButton != null)
        {
            nextLevelButton.OnClick.RemoveListener(ClickNextLevel);
            nextLevelButton.OnClick.AddListener(ClickNextLevel);
        }
        // The buttons stay hidden until SetEnableLevelMoveDebug turns them on. Left active, they
        // would also keep the framework canvas enabled.
        levelButtonsRoot?.SetActive(false);

        if (soundManager != null) soundManager.ManualStart();
        else Log.Warning("SystemService.ManualStart: no sound manager is set; sound is off");

        // Launched once the record is in place, because CoStart reads the test groups from it.
        StartRoutine(CoStart());
        Spike = spikeInitialValue;
    }

    static AbTestEntry?[] Copy(IReadOnlyList<AbTestEntry?> entries)
    {
        var copy = new AbTestEntry?[entries.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = entries[i];
        return copy;
    }

    /// <summary>
    /// The property is read at click time, so a game can set or replace its handler whenever it
    /// likes without touching the button's listeners.
    /// </summary>
    void ClickPrevLevel() => OnPrevLevelButton?.Invoke();
    void ClickNextLevel() => OnNextLevelButton?.Invoke();

    /// <summary>The part of start-up that waits for the ad SDK: attribution, analytics and the build number follow it.</summary>
    IEnumerator CoStart()
    {
        var adKeys = AdKeys.Instantiate();
        // Holds the rest of this routine until the ad service's own start routine has ended;
        // IsInChina is read below only after that.
        if (adService != null) yield return adService.CoStart(this, analytics, adKeys);
        else Log.Error("SystemService: no ad service is set; advertisements are off");

        if (attributionWrapper != null) attributionWrapper.ManualStart();
        else Log.Error("SystemService: no attribution wrapper is set; attribution is off");

        analyticsSdk = new AnalyticsSdkWrapper(adService != null && adService.IsInChina);
        // Analytics is started only when there is an attribution wrapper to give it. The user
        // properties below are set in either case.
        if (attributionWrapper != null) analytics.Start(analyticsSdk, attributionWrapper);

        // The index in the list becomes part of the property name, so the order of the groups
        // matters: the values "A" and null give test_group_0 = "A" and test_group_1 = "".
        var values = saveData.testGroupValues;
        var pairs = new List<KeyValuePair<string, string>>(values?.Count ?? 0);
        if (values != null)
            for (int i = 0; i < values.Count; i++)
                pairs.Add(new KeyValuePair<string, string>("test_group_" + i.ToString(CultureInfo.InvariantCulture), values[i] ?? ""));
        analytics.SetUserProperty(pairs);

        BuildVersion = ReadBuildVersion();
    }

    /// <summary>
    /// A missing asset gives 0 without a word, a malformed one gives 0 with a warning. Surrounding
    /// white space is trimmed, so "42" with a line break reads as 42, while "1.2" is refused.
    /// </summary>
    static int ReadBuildVersion()
    {
        var asset = Assets.Load<TextAsset>(BuildVersionAssetPath);
        if (asset == null) return 0;
        string text = asset.Text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version)) return version;
        Log.Warning($"SystemService: the build version asset \"{BuildVersionAssetPath}\" holds \"{text}\", not a decimal number; using 0");
        return 0;
    }

    // ---- per frame ----

    /// <param name="dt">not used: the service measures the unscaled frame time itself.</param>
    public void ManualUpdate(float dt)
    {
        if (!started) return;
        float u = Time.UnscaledDeltaTime;
        float sample = SpikeSample(u);
        // With the default decay of 0.0667, m is 0.9333: without new spikes a value of 1 falls to
        // 0.933 after one frame and to about 0.36 after 15.
        float m = spikeDecay < 0f ? 1f : 1f - Math.Min(spikeDecay, 1f);
        Spike = sample + Spike * m;

        // The timers get a capped step, so one long stall cannot add minutes of play time. Spike
        // and the warm-up take the raw u, because they measure the stall itself.
        float step = Math.Min(u, Time.MaximumDeltaTime);
        TickWarmup(u);
        long a = AllocationProbe.Start();
        soundManager?.ManualUpdate(step);
        AllocationProbe.Stop(a, typeof(SoundManager), "ManualUpdate");
        // Kept outside the AdPlaying test, since the fade to silence has to go on while the ad is
        // up.
        AdvanceListenerFade(step);

        if (!AdPlaying)
        {
            saveData.totalPlayTime += step;
            // With an interval of 30 and a last report at 100 s, the event goes out on the first
            // frame at or past 130 s. A level event that moves the reference pushes it back.
            if (saveData.totalPlayTime >= lastSendTotalPlayTime + engagementIntervalSeconds)
            {
                a = AllocationProbe.Start();
                analytics.AddEvent("qe_engagement", new Analytics.Param("total_play_time", saveData.totalPlayTime));
                AllocationProbe.Stop(a, typeof(Analytics), "AddEvent");
                lastSendTotalPlayTime = saveData.totalPlayTime;
            }
            float threshold = resolutionSettings.resolutionUpdateTimeThreshold;
            // True on the one frame in which levelTime crosses the threshold. With a threshold of
            // 10, a levelTime of 9.99 and a step of 0.016 pass (9.99 < 10 <= 10.006), and the next
            // frame fails the first half. The average handed over does not yet include the current
            // frame.
            if (levelTime < threshold && threshold <= levelTime + step)
            {
                a = AllocationProbe.Start();
                TryChangeResolution(AverageFrameMilliseconds(), downOnly: true);
                AllocationProbe.Stop(a, typeof(SystemService), "TryChangeResolution");
            }
            // Time, frame count and spike sum advance together, so the averages built from them
            // cover the same frames.
            levelTime += step;
            levelFrames++;
            interstitialTimer += step;
            levelSpikePowKSum += sample;
        }

        a = AllocationProbe.Start();
        adService?.ManualUpdate();
        AllocationProbe.Stop(a, typeof(AdService), "ManualUpdate");
        a = AllocationProbe.Start();
        analytics.TrySend();
        AllocationProbe.Stop(a, typeof(Analytics), "TrySend");
        a = AllocationProbe.Start();
        WatchMemory();
        AllocationProbe.Stop(a, typeof(SystemService), "WatchMemory");
        a = AllocationProbe.Start();
        UpdateCanvasVisibility(step);
        AllocationProbe.Stop(a, typeof(SystemService), "UpdateCanvasVisibility");

        // The attribution may turn up at any time after start, so it is polled. The flag is raised
        // before the event is added, which limits it to one event per run.
        if (!attributionSent && attributionWrapper != null && attributionWrapper.Attribution is { } attribution)
        {
            attributionSent = true;
            analytics.AddEvent("qe_attribution", AttributionParameters(attribution));
            Log.Info(attribution.ToMaskedString());
        }
    }

    /// <summary>(u − 1/f)^K for a frame of u seconds against the target rate f.</summary>
    float SpikeSample(float u)
    {
        int f = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Screen.RefreshRate;
        if (f <= 0) f = Screen.DefaultRefreshRate;
        // At 60 fps with K = 4, a 0.05 s frame gives 0.0333^4, about 1.2e-6. A 0.01 s frame gives
        // (-0.0067)^4, about 2e-9, so a short frame also adds a little.
        float d = u - 1f / f;
        float s = MathF.Pow(d, spikePowK);
        // An exponent that is not an even integer has no real power of a short frame's negative deviation.
        if (!float.IsFinite(s)) s = MathF.Pow(MathF.Abs(d), spikePowK);
        // Covers what is still not finite after the second attempt, such as a negative exponent on
        // a frame exactly on target. One such value would otherwise stay in Spike and in the
        // level's sum.
        return float.IsFinite(s) ? s : 0f;
    }

    double AverageFrameMilliseconds() => levelFrames > 0 ? levelTime * 1000.0 / levelFrames : 0.0;

    void UpdateCanvasVisibility(float step)
    {
        // The canvas is enabled only while something on it shows. Anything new placed under it
        // needs its own test here, or it will not be drawn when nothing else is visible.
        bool visible = adService != null && adService.AnyVisible;
        if (noConnectionWindow != null)
        {
            // Advanced before Visible is read, so a window that opens or closes in this step takes
            // effect in the same frame.
            noConnectionWindow.ManualUpdate(step);
            visible |= noConnectionWindow.Visible;
        }
        if (debugMenu != null && debugMenu.Visible)
        {
            debugMenu.ManualUpdate();
            visible = true;
        }
        if (levelButtonsRoot != null && levelButtonsRoot.ActiveSelf) visible = true;
        if (fpsView != null && fpsView.Visible) visible = true;
        // Compares with the canvas as well as with the remembered state, so a change made to
        // Enabled elsewhere is put right on the next frame.
        if (canvas != null && (visible != canvasShown || canvas.Enabled != visible))
        {
            canvas.Enabled = visible;
            canvasShown = visible;
        }
    }

    static Analytics.Param[] AttributionParameters(AttributionInfo a) => new[]
    {
        new Analytics.Param("attr_ad_id", a.AdId),
        new Analytics.Param("attr_network", a.Network),
        new Analytics.Param("attr_ad_group", a.AdGroup),
        new Analytics.Param("attr_campaign", a.Campaign),
        new Analytics.Param("attr_creative", a.Creative),
        new Analytics.Param("attr_click_label", a.ClickLabel),
        new Analytics.Param("attr_tracker_name", a.TrackerName),
        new Analytics.Param("attr_tracker_token", a.TrackerToken),
        new Analytics.Param("attr_cost_type", a.CostType),
        new Analytics.Param("attr_cost_amount", a.CostAmount ?? 0.0),
        new Analytics.Param("attr_cost_currency", a.CostCurrency),
        new Analytics.Param("attr_fb_install_referrer", a.FbInstallReferrer),
    };

    // ---- level events ----

    /// <summary>The K-th power mean of the level's frame-time deviations; −1 after a pause, 0 without frames.</summary>
    public float CalcFrameSpike()
    {
        if (levelFrames <= 0) return 0f;
        if (levelSpikePowKSum < 0f) return -1f;
        // Four frames against 60 fps, three on target and one of 0.05 s: the sum is 1.23e-6, a
        // quarter of it 3.1e-7, and the fourth root 0.0236 s. A plain mean of the deviations would
        // give 0.0083, hiding the one long frame.
        float spike = MathF.Pow(levelSpikePowKSum / levelFrames, 1f / spikePowK);
        return float.IsFinite(spike) ? spike : 0f;
    }

    public void OnLevelStart(string? levelName, bool sendEvent, bool enableOpaqueTexture, bool enableDepthTexture)
    {
        if (!RequireStarted("OnLevelStart")) return;
        // Judges the level just left, so it must run before the counters are zeroed. A level
        // shorter than the threshold gives too little to judge and changes nothing. Between levels
        // the call passes downOnly as false, unlike the one made during play.
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold)
            TryChangeResolution(AverageFrameMilliseconds(), downOnly: false);
        levelTime = 0f;
        levelFrames = 0;
        levelSpikePowKSum = 0f;
        if (sendEvent)
        {
            var total = new Analytics.Param("total_play_time", saveData.totalPlayTime);
            if (string.IsNullOrEmpty(levelName)) analytics.AddEvent(Analytics.EventType.LevelStart, total);
            else analytics.AddEvent(Analytics.EventType.LevelStart, new Analytics.Param("level_name", levelName), total);
            lastSendTotalPlayTime = saveData.totalPlayTime;
        }
        // Runs whether or not an event is sent, so the play time gathered so far is stored at each
        // level start.
        Save();
        // Fetched after the resolution step, which can switch to another pipeline configuration;
        // the two flags have to land on the one now in use.
        var pipeline = QualitySettings.RenderPipeline;
        pipeline.SupportsCameraOpaqueTexture = enableOpaqueTexture;
        pipeline.SupportsCameraDepthTexture = enableDepthTexture;
    }

    public void OnLevelEnd(string? levelName, bool sendEvent)
    {
        // Level counters are read here but not cleared; they keep running until the next
        // OnLevelStart.
        if (!RequireStarted("OnLevelEnd")) return;
        float spike = CalcFrameSpike();
        if (!sendEvent) return;
        var list = new List<Analytics.Param>(7);
        if (!string.IsNullOrEmpty(levelName)) list.Add(new Analytics.Param("level_name", levelName));
        list.Add(new Analytics.Param("level_time", (double)levelTime));
        list.Add(new Analytics.Param("avg_frame_time", AverageFrameSeconds()));
        list.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
        list.Add(new Analytics.Param("frame_spike", (double)spike));
        // A constant, because this path reports completed levels; failed ones go out as
        // "qe_level_fail".
        list.Add(new Analytics.Param("success", 1L));
        analytics.AddEvent(Analytics.EventType.LevelEnd, list.ToArray());
        lastSendTotalPlayTime = saveData.totalPlayTime;
    }

    public void OnLevelFail(bool sendEvent) => SendEndEvent("qe_level_fail", sendEvent, movesEngagementReference: true);

    public void OnPastLevelEnd(bool sendEvent) => SendEndEvent("qe_past_level_end", sendEvent, movesEngagementReference: true);

    /// <summary>
    /// Leaves the engagement reference where it was: with a last report at 100 s and this event at
    /// 120 s, "qe_engagement" is still due at 130 s, where the other end events would move it to
    /// 150 s.
    /// </summary>
    public void OnPastLevelFail(bool sendEvent) => SendEndEvent("qe_past_level_fail", sendEvent, movesEngagementReference: false);

    void SendEndEvent(string name, bool sendEvent, bool movesEngagementReference)
    {
        // The event name doubles as the operation name in the error line.
        if (!RequireStarted(name)) return;
        float spike = CalcFrameSpike();
        if (!sendEvent) return;
        analytics.AddEvent(name,
            new Analytics.Param("level_time", (double)levelTime),
            new Analytics.Param("avg_frame_time", AverageFrameSeconds()),
            new Analytics.Param("total_play_time", saveData.totalPlayTime),
            new Analytics.Param("frame_spike", (double)spike));
        if (movesEngagementReference) lastSendTotalPlayTime = saveData.totalPlayTime;
    }

    /// <summary>Seconds per frame of the current level; 0 before its first counted frame.</summary>
    double AverageFrameSeconds() => levelFrames > 0 ? (double)levelTime / levelFrames : 0.0;

    bool RequireStarted(string operation)
    {
        if (started) return true;
        Log.Error($"SystemService.{operation}: called before ManualStart; ignored");
        return false;
    }

    // ---- advertisements and the review ----

    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>Requests the store review when it is due, otherwise shows an interstitial when the interval has passed.</summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        // Cleared first, so that each early exit below leaves it false for the caller.
        LastInterstitialShown = false;
        if (!started) { RequireStarted("CoTryShowInterstitial"); yield break; }
        if (noConnectionWindow != null) yield return noConnectionWindow.CoTryShow();
        // A due review takes the ad's place in this call. The interstitial timer is left alone, so
        // an ad that was due can still show on the next call.
        if (!saveData.reviewRequested && saveData.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + saveData.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " +
                     reviewRequestTimeInSeconds.ToString(CultureInfo.InvariantCulture));
            yield return storeReview.CoRequestReview();
            analytics.AddEvent("qe_store_review");
            // Set after the request has finished and saved at once, so later runs with this record
            // do not ask again.
            saveData.reviewRequested = true;
            Save();
            yield break;
        }
        if (interstitialTimer < interval) yield break;
        if (adService == null) yield break;
        // The volume lives in this local while the ad runs and goes back through RestoreAfterAd; a
        // new exit between the two calls would leave the game silent.
        float volume = MuteForAd();
        yield return adService.CoShowInterstitial(placement);
        RestoreAfterAd(volume);
        // An ad that did not show keeps the timer as it is, so the next call may try again without
        // waiting out another interval.
        if (adService.LastAdShown)
        {
            interstitialTimer = 0f;
            LastInterstitialShown = true;
        }
    }

    /// <summary>Shows a rewarded advertisement with the sound faded out; read <see cref="LastRewardedReceived"/> afterwards.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (!started || adService == null) { Log.Error("SystemService.CoShowRewarded: no ad service is running"); yield break; }
        float volume = MuteForAd();
        // A rewarded ad does not reset the interstitial timer, though the timer stands still while
        // the ad plays.
        yield return adService.CoShowRewarded();
        RestoreAfterAd(volume);
    }

    // The game's own sources (music, effects) play outside the sound manager: the whole mix fades with it.
    float listenerFadeFrom = 1f, listenerFadeTo = 1f, listenerFadeElapsed, listenerFadeSeconds;
    float listenerVolumeBeforeAd = 1f;

    void FadeListener(float target, float seconds)
    {
        // Starts from the volume in effect, so a fade that interrupts another continues without a
        // jump.
        listenerFadeFrom = AudioListener.Volume;
        listenerFadeTo = target;
        listenerFadeElapsed = 0f;
        listenerFadeSeconds = seconds;
        if (seconds <= 0f) AudioListener.Volume = target;
    }

    void AdvanceListenerFade(float dt)
    {
        // Once a fade has ended the listener's volume is no longer written, which leaves other
        // code free to set it.
        if (listenerFadeSeconds <= 0f || listenerFadeElapsed >= listenerFadeSeconds) return;
        listenerFadeElapsed = Math.Min(listenerFadeElapsed + dt, listenerFadeSeconds);
        // From 0.8 to 0 over 0.5 s, 0.125 s in, the ratio is 0.25 and the volume 0.6. The cap on
        // the elapsed time makes the last ratio exactly 1.
        AudioListener.Volume = listenerFadeFrom + (listenerFadeTo - listenerFadeFrom) * (listenerFadeElapsed / listenerFadeSeconds);
    }

    float MuteForAd()
    {
        // When an ad starts while the fade back from the previous one is still running, the target
        // is remembered instead of the volume reached so far: at 0.3 on the way to 1, it keeps 1.
        // Otherwise ads in quick succession would leave the game quieter each time.
        listenerVolumeBeforeAd = listenerFadeSeconds > 0f && listenerFadeElapsed < listenerFadeSeconds && listenerFadeTo > 0f ? listenerFadeTo : AudioListener.Volume;
        FadeListener(0f, AdFadeSeconds);
        if (soundManager == null || !soundManager.Started) return 0f;
        soundManager.StopAllSe();
        // Read before the fade below begins, since this is the level RestoreAfterAd returns to.
        float volume = soundManager.MasterVolume;
        soundManager.FadeMasterVolume(soundManager.silenceDb, AdFadeSeconds);
        return volume;
    }

    void RestoreAfterAd(float volume)
    {
        FadeListener(listenerVolumeBeforeAd, AdFadeSeconds);
        if (soundManager != null && soundManager.Started) soundManager.FadeMasterVolume(volume, AdFadeSeconds);
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => adService?.ShowCreativeDebugger();

    /// <summary>Runs the review request once, whatever the play time (debug menu).</summary>
    public void RequestInAppReviewForDebug() => StartRoutine(storeReview.CoRequestReview());

    public void CheckAttributionNewAttStatus() => attributionWrapper?.CheckNewAttStatus();

    // ---- debug UI ----

    public void SetEnableFpsView(bool enabled)
    {
        if (enabled)
        {
            // Built on first use and built again when the held view no longer tests as live;
            // otherwise the same view is shown again.
            if (fpsView == null || !fpsView)
            {
                fpsView = Instantiate<FpsView>(FpsViewTemplatePath);
                if (fpsView == null) return;
            }
            fpsView.Show(this);
        }
        else if (fpsView != null && fpsView) fpsView.Hide();
    }

    public void SetEnableLevelMoveDebug(bool enabled)
    {
        if (levelButtonsRoot != null) levelButtonsRoot.SetActive(enabled);
        else Log.Warning("SystemService.SetEnableLevelMoveDebug: no level buttons are set");
    }

    public void ShowDebugMenu()
    {
        if (debugMenu == null || !debugMenu)
        {
            debugMenu = Instantiate<DebugMenuBase>(debugMenuTemplate);
            if (debugMenu == null) return;
            // Runs once for each menu built, ahead of its first Show; later calls go straight to
            // Show.
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    public void UpdateInputStateOnDebugMenu(IInputStateSource inputHandler)
    {
        if (debugMenu != null && debugMenu && debugMenu.Visible) debugMenu.UpdateInputState(inputHandler);
    }

    public void OverrideOnHiddenCommandEnter(Action action)
    {
        // Replaces the handler that ManualStart installs, so it has to be called after ManualStart
        // or it will be overwritten.
        if (hiddenCommand != null) hiddenCommand.onMatch = action;
        else Log.Warning("SystemService.OverrideOnHiddenCommandEnter: no hidden command is set");
    }

    public void InitNoConnectionWindow(int torrelanceSeconds)
    {
        // A second call keeps the existing window and ignores the new number of seconds.
        if (noConnectionWindow != null && noConnectionWindow) return;
        var go = new GameObject("NoConnectionWindow", canvasTransform);
        noConnectionWindow = go.AddComponent<NoConnectionWindow>();
        noConnectionWindow.ManualStart(torrelanceSeconds);
    }

    /// <summary>A copy of the template under the canvas, with its root component; null (logged) when that fails.</summary>
    T? Instantiate<T>(string templatePath) where T : Component
    {
        var go = Templates.Instantiate(templatePath, canvasTransform);
        if (go == null) return null;
        var component = go.GetComponent<T>();
        if (component != null) return component;
        Log.Error($"SystemService: the template \"{templatePath}\" has no {typeof(T).Name} at its root");
        // The copy is already under the canvas at this point, so it is removed rather than left
        // there without an owner.
        Destroy(go);
        return null;
    }

    // ---- vibration ----

    public bool HasVibrator => vibrator?.HasVibrator ?? (vibrationDevice?.HasVibrator ?? false);

    public bool VibrationEnabled => saveData != null && saveData.vibrationEnabled;

    public void SetEnableVibration(bool enabled)
    {
        // The start check comes first because the record may be null. An unchanged value skips the
        // write to the store.
        if (!RequireStarted("SetEnableVibration") || saveData.vibrationEnabled == enabled) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak() => Vibrate(VibrationPulser.WeakMilliseconds);

    public void VibrateStrong() => Vibrate(VibrationPulser.StrongMilliseconds);

    void Vibrate(int milliseconds)
    {
        // Before start-up or with vibration switched off the request is dropped silently, so game
        // code can call it freely.
        if (saveData == null || !saveData.vibrationEnabled || vibrator == null) return;
        vibrator.Pulse(milliseconds);
    }

    // ---- log, memory and application events ----

    void OnEngineLog(LogLevel level, string message, Exception? exception)
    {
        // Relies on the order of LogLevel: values below Error are dropped here.
        if (level < LogLevel.Error) return;
        string trace = exception?.StackTrace ?? "";
        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            // A line logged on another thread is handled on the main thread, like every other state change.
            MainThread.Post(() => OnLogReceived(message, trace, level));
            return;
        }
        OnLogReceived(message, trace, level);
    }

    public void OnLogReceived(string logString, string? stackTrace, LogLevel type)
    {
        // An error is only remembered in LastError; an exception is also sent to analytics.
        switch (type)
        {
            case LogLevel.Error:
                LastError = logString;
                break;
            case LogLevel.Exception:
                LastError = logString;
                OnException(logString, stackTrace);
                break;
        }
    }

    /// <summary>Reports an exception as "qe_exception" with its message and up to eight pieces of its trace.</summary>
    public void OnException(string logString, string? stackTrace)
    {
        // Logging the report below must not come back here.
        if (forwardingException || analytics == null) return;
        forwardingException = true;
        try
        {
            // A trace of ten lines gives trace1 to trace7 with one line each and trace8 with the
            // last three together. A null or empty trace gives no pieces, and the event carries
            // just the message.
            var pieces = (stackTrace ?? "").Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);
            var parameters = new Analytics.Param[pieces.Length + 1];
            parameters[0] = new Analytics.Param("message", logString);
            var text = new System.Text.StringBuilder();
            text.Append("AnalyticsSdkWrapper qe_exception: ").Append(logString).Append('\n');
            for (int i = 0; i < pieces.Length; i++)
            {
                string name = "trace" + (i + 1).ToString(CultureInfo.InvariantCulture);
                parameters[i + 1] = new Analytics.Param(name, pieces[i]);
                // The piece is passed as an argument, not as part of the format, so braces in a
                // trace line cannot upset the formatting.
                text.AppendFormat(CultureInfo.InvariantCulture, "\t{0}: {1}\n", name, pieces[i]);
            }
            Log.Error(text.ToString());
            analytics.AddEvent("qe_exception", parameters);
        }
        finally { forwardingException = false; }
    }

    /// <summary>The engine is short of memory: let go of every asset nothing references any more.</summary>
    public void OnLowMemory()
    {
        // Comes before the general pass, so that what the sound manager lets go of can already
        // count as unused there.
        soundManager?.UnloadUnused();
        int freed = Assets.UnloadUnused();
        Log.Warning($"SystemService: low memory; {freed} unused assets were released");
        LowMemory?.Invoke();
    }

    void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // The lowest finite float: adding ordinary samples to it changes nothing, so the sum stays
        // negative and CalcFrameSpike returns -1 until OnLevelStart sets it to 0.
        levelSpikePowKSum = -3.4028235e38f;
        // Play time so far is kept: a paused application may never come back.
        if (started && !onceSaveDataReseted) Save();
    }

    void OnApplicationQuitting()
    {
        // After a reset Save would refuse and log an error, so the flag is tested first to keep
        // quitting quiet.
        if (started && !onceSaveDataReseted) Save();
    }

    protected override void OnDestroy()
    {
        // These events outlive the component; a handler left behind would keep it reachable and
        // call into it after its destruction. The fields are null if ManualStart never ran.
        if (logHandler != null) Log.ProblemLogged -= logHandler;
        if (quitHandler != null) Application.Quitting -= quitHandler;
        if (pauseHandler != null) Application.Paused -= pauseHandler;
        StopFollowingSoundSettings();
    }
}
