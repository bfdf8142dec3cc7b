using System.Globalization;
using System.Text;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>The full-screen advertisement on screen and how far it has run.</summary>
public sealed class AdShow
{
    internal AdShow(AdFormat format, string adUnitId, string? placement, HouseAd creative, AdInfo info, float duration)
    {
        Format = format; AdUnitId = adUnitId; Placement = placement; Creative = creative; Info = info; Duration = duration;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string? Placement { get; }
    public HouseAd Creative { get; }
    public AdInfo Info { get; }
    /// <summary>Seconds to run: an interstitial's wait before it can be closed, a rewarded one's length.</summary>
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public float Remaining => Math.Max(0f, Duration - Elapsed);
    public bool WatchedToEnd => Elapsed >= Duration;
    public bool RewardGranted { get; internal set; }
    public int Clicks { get; internal set; }
    /// <summary>An interstitial closes once its wait is over; a rewarded one at any time, forfeiting the reward before the end.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || WatchedToEnd;
}

/// <summary>What draws the network's card, banner and debugger panels; the network works without one.</summary>
public interface IAdNetworkView
{
    /// <summary>False once the view's objects are gone (the scene was torn down); the network then makes a new one.</summary>
    bool IsAlive { get; }
    void ShowStarted(AdShow show);
    void ShowEnded(AdShow show);
    void BannerChanged();
    void DebuggerChanged();
}

public enum AdDebuggerPanel { None, Mediation, Creative }

/// <summary>
/// The ad-mediation SDK of this desktop build. Full-screen advertisements load after a short delay with the
/// configured fill rate and show as an in-window card with one of our house advertisements; a rewarded one grants its
/// reward when it has run to the end. A banner strip sits at the bottom and refreshes on a timer. Revenue is reported
/// per impression from the configured values. All callbacks are queued and delivered on the main thread at the next
/// frame, as a real SDK posts them. The card and debugger panels call <see cref="Click"/>, <see cref="Close"/>,
/// <see cref="ClickBanner"/> and <see cref="CloseDebugger"/>, and so can a test.
/// </summary>
public sealed class LocalAdNetwork : IAdMediationSdk, IFrameTicked
{
    enum UnitState { Idle, Loading, Ready }

    sealed class Unit(string id, AdFormat format)
    {
        public readonly string Id = id;
        public readonly AdFormat Format = format;
        public UnitState State;
        public double Due;
        public HouseAd? Creative;
        public int Loads, Fills, Impressions;
        public string LastError = "";
        // Banner only.
        public bool Visible, Impressed;
        public BannerPosition Position;
        public Color Background;
        // A banner's infos per creative (loaded, paid): the same impression reported again allocates nothing.
        public readonly Dictionary<HouseAd, (AdInfo loaded, AdInfo paid)> BannerInfos = new();
    }

    readonly Dictionary<string, Unit> units = new();
    readonly List<Unit> unitOrder = new();
    // Callbacks wait here for the next frame, as records rather than closures, so raising one allocates nothing.
    enum Callback
    {
        InterstitialLoadFailed, InterstitialHidden, InterstitialDisplayFailed, InterstitialRevenuePaid, InterstitialClicked,
        RewardedLoadFailed, RewardedHidden, RewardedDisplayFailed, RewardedReceivedReward, RewardedRevenuePaid, RewardedClicked,
        BannerLoaded, BannerRevenuePaid, BannerClicked,
    }

    readonly record struct PendingCallback(Callback Kind, string Id, AdInfo? Info = null, AdError? Error = null, AdReward? Reward = null);

    readonly List<PendingCallback> pending = new(), delivering = new();
    // The latest impressions, oldest first; written out only when the creative debugger asks.
    const int ImpressionsKept = 8;
    readonly Queue<AdInfo> impressionLog = new(ImpressionsKept + 1);
    readonly Random random;
    bool initializeRequested;
    double now, initializeDue;
    int nextCreative;
    IAdNetworkView? view;
    bool viewMade;

    /// <summary>Builds the view when the network first has something to draw; null draws nothing (tests).</summary>
    public static Func<LocalAdNetwork, IAdNetworkView?>? ViewFactory { get; set; } = HouseAdView.Create;

    public LocalAdNetworkSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public AdSdkConfiguration? Configuration { get; private set; }
    public AdShow? CurrentShow { get; private set; }
    public AdDebuggerPanel OpenDebugger { get; private set; }

    public LocalAdNetwork(LocalAdNetworkSettings? settings = null)
    {
        Settings = settings ?? new LocalAdNetworkSettings();
        random = new Random(Settings.Seed);
    }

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

    public void Initialize()
    {
        PlatformFrameSystem.Register(this);
        if (initializeRequested) return;
        initializeRequested = true;
        initializeDue = now + Settings.InitializeSeconds;
    }

    // ---- full-screen formats

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);
    public void LoadRewarded(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);
    public bool IsRewardedReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);
    public void ShowInterstitial(string adUnitId, string? placement) => Show(adUnitId, AdFormat.Interstitial, placement);
    public void ShowRewarded(string adUnitId) => Show(adUnitId, AdFormat.Rewarded, null);

    void Load(string adUnitId, AdFormat format)
    {
        PlatformFrameSystem.Register(this);
        if (!IsInitialized) { LoadFailed(adUnitId, format, new AdError { Code = AdError.NotInitialized, Message = "SDK not initialised" }); return; }
        var unit = UnitFor(adUnitId, format);
        if (unit.State != UnitState.Idle) return; // a load in progress or an ad waiting: nothing to do
        unit.State = UnitState.Loading;
        unit.Due = now + Settings.LoadSeconds;
        unit.Loads++;
    }

    bool IsReady(string adUnitId, AdFormat format) =>
        units.TryGetValue(adUnitId, out var u) && u.Format == format && u.State == UnitState.Ready;

    void Show(string adUnitId, AdFormat format, string? placement)
    {
        PlatformFrameSystem.Register(this);
        var info = Info(adUnitId, format, placement, null, 0);
        if (CurrentShow != null) { DisplayFailed(adUnitId, format, new AdError { Code = AdError.AlreadyShowing, Message = "another advertisement is showing" }, info); return; }
        if (!units.TryGetValue(adUnitId, out var unit) || unit.Format != format || unit.State != UnitState.Ready || unit.Creative == null)
        {
            DisplayFailed(adUnitId, format, new AdError { Code = AdError.NotReady, Message = "no advertisement loaded" }, info);
            return;
        }
        // Showing consumes the loaded advertisement; the unit can load the next one meanwhile.
        var creative = unit.Creative;
        unit.State = UnitState.Idle;
        unit.Creative = null;
        unit.Impressions++;
        double revenue = format == AdFormat.Rewarded ? Settings.RewardedRevenue : Settings.InterstitialRevenue;
        info = Info(adUnitId, format, placement, creative, revenue);
        float duration = format == AdFormat.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSkipSeconds;
        var show = CurrentShow = new AdShow(format, adUnitId, placement, creative, info, Math.Max(0f, duration));
        NoteImpression(info);
        if (format == AdFormat.Rewarded) Raise(new PendingCallback(Callback.RewardedRevenuePaid, adUnitId, Info: info));
        else Raise(new PendingCallback(Callback.InterstitialRevenuePaid, adUnitId, Info: info));
        View()?.ShowStarted(show);
    }

    /// <summary>A click on the card's call to action.</summary>
    public void Click()
    {
        var show = CurrentShow;
        if (show == null) return;
        show.Clicks++;
        Log.Info($"LocalAdNetwork: house advertisement '{show.Creative.Title}' clicked");
        var info = show.Info;
        if (show.Format == AdFormat.Rewarded) Raise(new PendingCallback(Callback.RewardedClicked, show.AdUnitId, Info: info));
        else Raise(new PendingCallback(Callback.InterstitialClicked, show.AdUnitId, Info: info));
    }

    /// <summary>The card's close control; false while it may not close yet.</summary>
    public bool Close()
    {
        var show = CurrentShow;
        if (show == null || !show.CanClose) return false;
        CurrentShow = null;
        var info = show.Info;
        if (show.Format == AdFormat.Rewarded) Raise(new PendingCallback(Callback.RewardedHidden, show.AdUnitId, Info: info));
        else Raise(new PendingCallback(Callback.InterstitialHidden, show.AdUnitId, Info: info));
        View()?.ShowEnded(show);
        return true;
    }

    // ---- banner

    public void CreateBanner(string adUnitId, BannerPosition position, Color background)
    {
        PlatformFrameSystem.Register(this);
        var unit = UnitFor(adUnitId, AdFormat.Banner);
        unit.Position = position;
        unit.Background = background;
        if (unit.State == UnitState.Idle) BeginBannerLoad(unit, Settings.LoadSeconds);
        View()?.BannerChanged();
    }

    public void ShowBanner(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit) || unit.Format != AdFormat.Banner) { Log.Warning("LocalAdNetwork: ShowBanner for unknown banner " + adUnitId); return; }
        unit.Visible = true;
        if (unit.State == UnitState.Ready && !unit.Impressed) BannerImpression(unit);
        View()?.BannerChanged();
    }

    public void HideBanner(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit) || unit.Format != AdFormat.Banner) return;
        unit.Visible = false;
        View()?.BannerChanged();
    }

    /// <summary>The banner shown, or null: its creative (the previous one while a refresh loads), position and background.</summary>
    public (HouseAd Creative, BannerPosition Position, Color Background)? VisibleBanner
    {
        get
        {
            foreach (var u in unitOrder)
                if (u.Format == AdFormat.Banner && u.Visible && u.Creative != null)
                    return (u.Creative, u.Position, u.Background);
            return null;
        }
    }

    /// <summary>A click on the visible banner.</summary>
    public void ClickBanner()
    {
        foreach (var u in unitOrder)
        {
            if (u.Format != AdFormat.Banner || !u.Visible || u.Creative == null) continue;
            var info = BannerInfo(u, u.Creative, paid: true);
            Raise(new PendingCallback(Callback.BannerClicked, u.Id, Info: info));
            return;
        }
    }

    void BeginBannerLoad(Unit unit, float delay)
    {
        unit.State = UnitState.Loading;
        unit.Due = now + delay;
        unit.Loads++;
        unit.Impressed = false;
    }

    void BannerImpression(Unit unit)
    {
        unit.Impressed = true;
        unit.Impressions++;
        unit.Due = now + Settings.BannerRefreshSeconds;
        var info = BannerInfo(unit, unit.Creative, paid: true);
        NoteImpression(info);
        Raise(new PendingCallback(Callback.BannerRevenuePaid, unit.Id, Info: info));
    }

    // ---- debugger panels

    public void ShowMediationDebugger() { OpenDebugger = AdDebuggerPanel.Mediation; View()?.DebuggerChanged(); }
    public void ShowCreativeDebugger() { OpenDebugger = AdDebuggerPanel.Creative; View()?.DebuggerChanged(); }
    public void CloseDebugger() { OpenDebugger = AdDebuggerPanel.None; View()?.DebuggerChanged(); }

    /// <summary>The mediation debugger's text: the SDK's state and every ad unit's.</summary>
    public string DescribeMediation()
    {
        var sb = new StringBuilder();
        sb.Append("Mediation: ").Append(Settings.NetworkName).Append('\n');
        sb.Append("Initialised: ").Append(IsInitialized ? "yes" : initializeRequested ? "in progress" : "no").Append('\n');
        sb.Append("Country: ").Append(Configuration?.CountryCode is { Length: > 0 } c ? c : "-").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"Fill rate: {Settings.FillRate:0.##}  load: {Settings.LoadSeconds:0.##} s\n");
        if (unitOrder.Count == 0) sb.Append("No ad units yet\n");
        foreach (var u in unitOrder)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{FormatName(u.Format)} {u.Id}: {UnitStateText(u)}  loads {u.Loads} fills {u.Fills} shown {u.Impressions}");
            if (u.LastError.Length > 0) sb.Append("  last error ").Append(u.LastError);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The creative debugger's text: what is on screen and the latest impressions.</summary>
    public string DescribeCreatives()
    {
        var sb = new StringBuilder();
        var show = CurrentShow;
        sb.Append("On screen: ");
        if (show == null) sb.Append("nothing\n");
        else sb.Append(CultureInfo.InvariantCulture, $"{show.Creative.Id} \"{show.Creative.Title}\" ({FormatName(show.Format)}, {show.Elapsed:0.0}/{show.Duration:0.0} s)\n");
        if (VisibleBanner is { } b) sb.Append("Banner: ").Append(b.Creative.Id).Append(" \"").Append(b.Creative.Title).Append("\"\n");
        sb.Append("Latest impressions:\n");
        if (impressionLog.Count == 0) sb.Append("  none\n");
        foreach (var info in impressionLog.Reverse())
            sb.Append(CultureInfo.InvariantCulture, $"  {FormatName(info.Format)} {info.CreativeIdentifier} ${info.Revenue:0.####}\n");
        return sb.ToString();
    }

    static string FormatName(AdFormat f) => f switch { AdFormat.Interstitial => "INTER", AdFormat.Rewarded => "REWARDED", _ => "BANNER" };

    string UnitStateText(Unit u) => u.State switch
    {
        UnitState.Loading => string.Create(CultureInfo.InvariantCulture, $"loading ({Math.Max(0, u.Due - now):0.0} s)"),
        UnitState.Ready => u.Format == AdFormat.Banner ? (u.Visible ? "shown" : "loaded, hidden") : "ready",
        _ => "idle",
    };

    void NoteImpression(AdInfo info)
    {
        impressionLog.Enqueue(info);
        if (impressionLog.Count > ImpressionsKept) impressionLog.Dequeue();
    }

    // ---- frame

    public void Tick(float unscaledDeltaTime)
    {
        now += unscaledDeltaTime;
        if (initializeRequested && !IsInitialized && now >= initializeDue)
        {
            IsInitialized = true;
            Configuration = new AdSdkConfiguration { CountryCode = Settings.ResolvedCountryCode };
        }
        for (int i = 0; i < unitOrder.Count; i++) Advance(unitOrder[i]);
        var show = CurrentShow;
        if (show != null)
        {
            show.Elapsed += unscaledDeltaTime;
            if (show.Format == AdFormat.Rewarded && !show.RewardGranted && show.WatchedToEnd) GrantReward(show);
        }
        Deliver();
    }

    // Callbacks are made in methods of their own: a closure in the per-frame path would allocate every frame.
    void GrantReward(AdShow show)
    {
        show.RewardGranted = true;
        var reward = new AdReward { Label = Settings.RewardLabel, Amount = Settings.RewardAmount };
        var info = show.Info;
        Raise(new PendingCallback(Callback.RewardedReceivedReward, show.AdUnitId, Reward: reward, Info: info));
    }

    void RaiseBannerLoaded(Unit u)
    {
        var info = BannerInfo(u, u.Creative, paid: false);
        Raise(new PendingCallback(Callback.BannerLoaded, u.Id, Info: info));
    }

    void Advance(Unit u)
    {
        if (u.Format == AdFormat.Banner)
        {
            // A shown banner refreshes on its timer; a hidden one keeps its creative.
            if (u.State == UnitState.Ready && u.Visible && u.Impressed && now >= u.Due) BeginBannerLoad(u, Settings.LoadSeconds);
            if (u.State != UnitState.Loading || now < u.Due) return;
            if (Fill(u))
            {
                RaiseBannerLoaded(u);
                if (u.Visible) BannerImpression(u);
                View()?.BannerChanged();
            }
            else BeginBannerLoad(u, Settings.BannerRetrySeconds);
            return;
        }
        if (u.State != UnitState.Loading || now < u.Due) return;
        if (!Fill(u)) LoadFailed(u.Id, u.Format, new AdError { Code = AdError.NoFill, Message = "No Fill" });
    }

    bool Fill(Unit u)
    {
        if (random.NextDouble() < Settings.FillRate)
        {
            u.State = UnitState.Ready;
            u.Creative = HouseAds.All[nextCreative++ % HouseAds.All.Count];
            u.Fills++;
            u.LastError = "";
            return true;
        }
        u.State = UnitState.Idle;
        u.LastError = "204 No Fill";
        return false;
    }

    void LoadFailed(string id, AdFormat format, AdError error)
    {
        if (format == AdFormat.Rewarded) Raise(new PendingCallback(Callback.RewardedLoadFailed, id, Error: error));
        else Raise(new PendingCallback(Callback.InterstitialLoadFailed, id, Error: error));
    }

    void DisplayFailed(string id, AdFormat format, AdError error, AdInfo info)
    {
        if (format == AdFormat.Rewarded) Raise(new PendingCallback(Callback.RewardedDisplayFailed, id, Error: error, Info: info));
        else Raise(new PendingCallback(Callback.InterstitialDisplayFailed, id, Error: error, Info: info));
    }

    void Raise(PendingCallback callback) => pending.Add(callback);

    void Deliver()
    {
        if (pending.Count == 0) return;
        // Callbacks may call back into the network; what they cause waits for the next frame.
        delivering.AddRange(pending);
        pending.Clear();
        foreach (var callback in delivering)
        {
            try { Invoke(callback); }
            catch (Exception e) { Log.Exception(e, "ad callback"); }
        }
        delivering.Clear();
    }

    void Invoke(in PendingCallback c)
    {
        switch (c.Kind)
        {
            case Callback.InterstitialLoadFailed: InterstitialLoadFailed?.Invoke(c.Id, c.Error!); break;
            case Callback.InterstitialHidden: InterstitialHidden?.Invoke(c.Id, c.Info!); break;
            case Callback.InterstitialDisplayFailed: InterstitialDisplayFailed?.Invoke(c.Id, c.Error!, c.Info!); break;
            case Callback.InterstitialRevenuePaid: InterstitialRevenuePaid?.Invoke(c.Id, c.Info!); break;
            case Callback.InterstitialClicked: InterstitialClicked?.Invoke(c.Id, c.Info!); break;
            case Callback.RewardedLoadFailed: RewardedLoadFailed?.Invoke(c.Id, c.Error!); break;
            case Callback.RewardedHidden: RewardedHidden?.Invoke(c.Id, c.Info!); break;
            case Callback.RewardedDisplayFailed: RewardedDisplayFailed?.Invoke(c.Id, c.Error!, c.Info!); break;
            case Callback.RewardedReceivedReward: RewardedReceivedReward?.Invoke(c.Id, c.Reward!, c.Info!); break;
            case Callback.RewardedRevenuePaid: RewardedRevenuePaid?.Invoke(c.Id, c.Info!); break;
            case Callback.RewardedClicked: RewardedClicked?.Invoke(c.Id, c.Info!); break;
            case Callback.BannerLoaded: BannerLoaded?.Invoke(c.Id, c.Info!); break;
            case Callback.BannerRevenuePaid: BannerRevenuePaid?.Invoke(c.Id, c.Info!); break;
            case Callback.BannerClicked: BannerClicked?.Invoke(c.Id, c.Info!); break;
        }
    }

    Unit UnitFor(string id, AdFormat format)
    {
        if (units.TryGetValue(id, out var u))
        {
            if (u.Format != format) Log.Warning($"LocalAdNetwork: ad unit {id} is a {FormatName(u.Format)} unit, used as {FormatName(format)}");
            return u;
        }
        u = new Unit(id, format);
        units[id] = u;
        unitOrder.Add(u);
        if (format == AdFormat.Banner)
        {
            // Every creative's infos now, so the banner's refreshes through a long session allocate nothing.
            foreach (var creative in HouseAds.All) BannerInfo(u, creative, paid: false);
        }
        return u;
    }

    /// <summary>The unit's info for the creative, made once per creative and settings.</summary>
    AdInfo BannerInfo(Unit u, HouseAd? creative, bool paid)
    {
        if (creative == null) return Info(u.Id, AdFormat.Banner, null, null, paid ? Settings.BannerRevenue : 0);
        if (!u.BannerInfos.TryGetValue(creative, out var infos) || infos.paid.Revenue != Settings.BannerRevenue || infos.paid.NetworkName != Settings.NetworkName)
        {
            infos = (Info(u.Id, AdFormat.Banner, null, creative, 0), Info(u.Id, AdFormat.Banner, null, creative, Settings.BannerRevenue));
            u.BannerInfos[creative] = infos;
        }
        return paid ? infos.paid : infos.loaded;
    }

    AdInfo Info(string id, AdFormat format, string? placement, HouseAd? creative, double revenue) => new()
    {
        AdUnitIdentifier = id, Format = format, NetworkName = Settings.NetworkName, Placement = placement,
        Revenue = revenue, CreativeIdentifier = creative?.Id ?? "",
    };

    IAdNetworkView? View()
    {
        if (view != null && !view.IsAlive) { view = null; viewMade = false; }
        if (!viewMade && ViewFactory != null)
        {
            viewMade = true;
            try { view = ViewFactory(this); }
            catch (Exception e) { Log.Exception(e, "LocalAdNetwork: view"); }
        }
        return view;
    }
}
