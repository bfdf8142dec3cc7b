/*
 * Drives the simulated advertisement network through interstitial, rewarded and banner life cycles
 * and checks which callbacks arrive, in what order and on which frame. The constructor sets short
 * timings and turns the events of interest into lines in a shared list, which the tests compare as
 * a whole. A test normally initialises the network, requests a load, lets simulated time pass with
 * Seconds, then shows, clicks or closes. Time moves only when frames are run, so each wait is
 * chosen to fall just before or just after a configured delay.
 */
using System.Numerics;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class LocalAdNetworkTests : DataTest
{
    const string Inter = "inter-unit", Reward = "reward-unit", Banner = "banner-unit";
    /// <summary>
    /// Callback lines in arrival order. Successful interstitial and rewarded loads are not
    /// recorded, so the list stays empty after such a load, while banner loads do add a line.
    /// </summary>
    readonly List<string> heard = new();
    readonly LocalAdNetwork network;

    /// <summary>
    /// xUnit creates a new instance for each test, so the network, its settings and the list start
    /// fresh and a test may change the settings freely.
    /// </summary>
    public LocalAdNetworkTests()
    {
        // A fill rate of 1 makes every load succeed, which keeps the tests free of chance.
        network = new LocalAdNetwork(new LocalAdNetworkSettings
        {
            InitializeSeconds = 0.1f, LoadSeconds = 0.5f, FillRate = 1, InterstitialSkipSeconds = 1f, RewardedSeconds = 2f,
            BannerRefreshSeconds = 3f, CountryCode = "jp",
        });
        network.InterstitialLoadFailed += (id, e) => heard.Add($"inter load failed {e.Code}");
        network.InterstitialHidden += (id, i) => heard.Add("inter hidden");
        network.InterstitialDisplayFailed += (id, e, i) => heard.Add($"inter display failed {e.Code}");
        network.InterstitialRevenuePaid += (id, i) => heard.Add($"inter revenue {i.Revenue} {i.Placement}");
        network.InterstitialClicked += (id, i) => heard.Add("inter clicked");
        network.RewardedLoadFailed += (id, e) => heard.Add($"reward load failed {e.Code}");
        network.RewardedHidden += (id, i) => heard.Add("reward hidden");
        network.RewardedReceivedReward += (id, r, i) => heard.Add($"reward granted {r.Label}");
        network.RewardedRevenuePaid += (id, i) => heard.Add("reward revenue");
        network.BannerLoaded += (id, i) => heard.Add("banner loaded");
        network.BannerRevenuePaid += (id, i) => heard.Add($"banner revenue {i.CreativeIdentifier}");
        network.BannerClicked += (id, i) => heard.Add("banner clicked");
    }

    /// <summary>
    /// Runs enough frames to cover the time at 60 frames per second, rounding up so the wait is
    /// never cut short: 1 s is 60 frames and 0.01 s is still 1.
    /// </summary>
    void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>
    /// Waits 0.2 s, past the 0.1 s initialisation delay. Loads requested before this point fail.
    /// </summary>
    void Initialised()
    {
        network.Initialize();
        Seconds(0.2f);
        Assert.True(network.IsInitialized);
    }

    [Fact]
    public void An_interstitial_loads_shows_pays_reports_clicks_and_closes_only_after_its_wait()
    {
        network.LoadInterstitial(Inter);
        Frames(1);
        Assert.Equal(["inter load failed -5"], heard); // not initialised yet
        heard.Clear();
        Initialised();
        Assert.Equal("JP", network.Configuration!.CountryCode.ToUpperInvariant());

        network.LoadInterstitial(Inter);
        // The load takes 0.5 s: after 0.4 s it must still be pending, and after 0.6 s in total it
        // must be ready.
        Seconds(0.4f);
        Assert.False(network.IsInterstitialReady(Inter));
        Seconds(0.2f);
        Assert.True(network.IsInterstitialReady(Inter));

        network.ShowInterstitial(Inter, "level_end");
        Assert.Empty(heard); // callbacks come on a later frame, never inside the call
        Frames(1);
        Assert.Equal(["inter revenue 0.012 level_end"], heard);
        Assert.False(network.IsInterstitialReady(Inter)); // the shown advertisement is used up
        // Each click is reported separately, so two clicks must give two lines.
        network.Click();
        network.Click();
        // Close refuses and returns false until the 1 s skip time has passed; only one frame has
        // run since the show.
        Assert.False(network.Close());
        Seconds(1.1f);
        Assert.True(network.Close());
        Frames(1);
        Assert.Equal(["inter revenue 0.012 level_end", "inter clicked", "inter clicked", "inter hidden"], heard);
        Assert.Null(network.CurrentShow);
    }

    [Fact]
    public void A_rewarded_advertisement_grants_its_reward_only_when_watched_to_the_end()
    {
        Initialised();
        network.LoadRewarded(Reward);
        Seconds(0.6f);
        network.ShowRewarded(Reward);
        // Only half of the 2 s running time passes before the close, so revenue is paid but no
        // reward line may appear.
        Seconds(1f);
        Assert.True(network.Close()); // closing early is allowed and forfeits the reward
        Frames(1);
        Assert.Equal(["reward revenue", "reward hidden"], heard);

        heard.Clear();
        network.LoadRewarded(Reward);
        Seconds(0.6f);
        network.ShowRewarded(Reward);
        // 2.1 s passes the full running time. The reward must be reported before the hidden event,
        // because the comparison below is ordered.
        Seconds(2.1f);
        network.Close();
        Frames(1);
        Assert.Equal(["reward revenue", "reward granted bonus", "reward hidden"], heard);
    }

    [Fact]
    public void No_fill_and_showing_without_a_loaded_advertisement_fail_through_callbacks()
    {
        // The network reads this setting after construction, so changing it here makes the coming
        // load find nothing.
        network.Settings.FillRate = 0;
        Initialised();
        network.LoadInterstitial(Inter);
        Seconds(0.6f);
        // Nothing was loaded, so this show must end in a display failure callback, not in an
        // exception.
        network.ShowInterstitial(Inter, null);
        Frames(1);
        Assert.Equal(["inter load failed 204", "inter display failed -23"], heard);
        Assert.Contains("last error 204 No Fill", network.DescribeMediation());
    }

    [Fact]
    public void The_banner_pays_per_impression_while_shown_and_refreshes_on_its_timer()
    {
        Initialised();
        network.CreateBanner(Banner, BannerPosition.BottomCenter, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        Seconds(0.6f);
        Assert.Equal(["banner loaded"], heard);
        Assert.Null(network.VisibleBanner); // loaded, not yet shown
        network.ShowBanner(Banner);
        Frames(1);
        // Revenue belongs to an impression, so it arrives once the banner is visible and not when
        // it loads.
        Assert.Equal("banner revenue house-orbit", heard[^1]);
        network.ClickBanner();
        // Long enough for one 3 s refresh but too short for two. The refresh brings in another
        // creative, which pays its own revenue.
        Seconds(3.6f);
        Assert.Equal(["banner loaded", "banner revenue house-orbit", "banner clicked", "banner loaded", "banner revenue house-drift"], heard);

        network.HideBanner(Banner);
        // Longer than the refresh period, so a timer still running for the hidden banner would add
        // lines to the five already heard.
        Seconds(4f);
        Assert.Equal(5, heard.Count);
        Assert.Null(network.VisibleBanner);
    }

    [Fact]
    public void The_card_shows_the_house_advertisement_and_its_close_control_works_through_the_ui()
    {
        // Without an event system the queued pointer events would not reach the close button.
        Runtime.AddSystem(new EventSystem());
        Initialised();
        network.LoadInterstitial(Inter);
        Seconds(0.6f);
        network.ShowInterstitial(Inter, null);
        Frames(1);
        var view = Scene.Current!.Roots.Single(r => r.Name == "LocalAdNetworkView");
        var texts = view.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Contains(network.CurrentShow!.Creative.Title, texts);
        Assert.Contains("Close in 1 s", texts);
        // The button is inactive until the wait ends, so the search has to include inactive
        // objects. The parent check picks the one on the card, and Single throws unless exactly
        // one matches.
        var close = view.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Close" && b.Transform.Parent!.Name == "Card");
        Assert.False(close.GameObject.ActiveSelf);

        Seconds(1.1f);
        Assert.True(close.GameObject.ActiveInHierarchy);
        var at = close.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release at the same point make up a click, so this covers hit testing and the
        // button wiring as well as the network's own Close.
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, at));
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, at));
        Frames(2);
        Assert.Null(network.CurrentShow);
        Assert.Equal("inter hidden", heard[^1]);
        // The card is switched off and not destroyed, so it is still found among the children.
        Assert.False(view.Transform.Children.Single(c => c.GameObject.Name == "Card").GameObject.ActiveSelf);
    }

    [Fact]
    public void The_debugger_panels_describe_the_units_and_what_was_shown()
    {
        Initialised();
        network.LoadInterstitial(Inter);
        network.CreateBanner(Banner, BannerPosition.BottomCenter, Color.Grey);
        // One frame is far less than the 0.5 s load time, so the unit must still be described as
        // loading.
        Frames(1);
        Assert.Contains("INTER inter-unit: loading", network.DescribeMediation());
        Seconds(0.6f);
        network.ShowInterstitial(Inter, null);
        network.ShowMediationDebugger();
        Frames(1);
        Assert.Equal(AdDebuggerPanel.Mediation, network.OpenDebugger);
        Assert.Contains("BANNER banner-unit: loaded, hidden", network.DescribeMediation());
        // Showing uses up the loaded advertisement: the unit is idle again even while it is on
        // screen, and only the counters keep the history.
        Assert.Contains("INTER inter-unit: idle  loads 1 fills 1 shown 1", network.DescribeMediation());
        Assert.Contains("On screen: house-orbit \"ORBIT STACKER\"", network.DescribeCreatives());
        network.CloseDebugger();
        Assert.Equal(AdDebuggerPanel.None, network.OpenDebugger);
    }
}
