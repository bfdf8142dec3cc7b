/*
 * Drives the advertisement service through start-up, loading, showing and failure against a fake
 * SDK, with simulated time. The constructor wires fakes for the SDK, the network and analytics;
 * Started then runs the start routine until the service is ready, and Update advances the clock
 * and the service together. Outcomes are read from three places: the ordered call list in the fake
 * SDK, the service's timers and flags, and the analytics events recorded by the wrapper. Tests
 * raise SDK callbacks by calling the fake's methods, such as CloseInterstitial or
 * FailInterstitialLoad. A show needs a loaded advertisement first, which InterstitialLoaded
 * prepares for the interstitial cases.
 */
using System.Collections;
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class AdServiceTests : DataTest
{
    readonly FakeAdSdk sdk = new();
    readonly FakeReachability reach = new();
    readonly RecordingSdkWrapper events = new();
    readonly Analytics analytics = new(null);
    readonly AdService ads;
    readonly Button emergency;

    /// <summary>
    /// The button and the fakes are assigned here, before any test starts CoStart, because start-up
    /// already calls the SDK and needs the button.
    /// </summary>
    public AdServiceTests()
    {
        var attribution = new GameObject("Attribution").AddComponent<AttributionWrapper>();
        attribution.Sdk = new RecordingAttributionSdk();
        analytics.Start(events, attribution);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var buttonObject = new GameObject("EmergencyNext", canvas.Transform);
        buttonObject.AddComponent<Image>();
        emergency = buttonObject.AddComponent<Button>();
        var host = new GameObject("AdService");
        ads = host.AddComponent<AdService>();
        ads.emergencyNextButton = emergency;
        ads.Sdk = sdk;
        ads.Reachability = reach;
    }

    /// <summary>The service started and initialised, driven like the system service drives it.</summary>
    void Started(AdKeys? keys = null)
    {
        // CoStart waits for the SDK to report that it is initialised: Ready is still false after
        // two frames and turns true within one frame of the flag being set.
        ads.StartRoutine(ads.CoStart(null!, analytics, keys ?? new AdKeysPelvanto()));
        Frames(2);
        Assert.False(ads.Ready);
        sdk.IsInitialized = true;
        Frames(1);
        Assert.True(ads.Ready);
    }

    void Update(float seconds, float dt = 0.1f)
    {
        // The runtime ticks first so that ManualUpdate sees the new time. The small tolerance
        // stops a rounded sum just below the target from adding a step: Update(0.1f) is one step
        // and Update(0.3f) is three.
        for (float t = 0; t < seconds - 1e-4f; t += dt) { Runtime.Tick(dt); ads.ManualUpdate(); }
    }

    /// <summary>
    /// The routine runs up to its first wait before this returns, so tests can check Playing and
    /// the SDK calls without a frame in between.
    /// </summary>
    Routine Run(IEnumerator routine) => ads.StartRoutine(routine);

    [Fact]
    public void Start_registers_the_formats_shows_the_first_banner_once_and_loads_an_interstitial_at_the_first_update()
    {
        Started();
        Assert.Equal(["init", "banner BottomCenter 0.75"], sdk.Calls);
        // No rewarded load is scheduled by start-up; one is made only after LoadRewarded asks for
        // it.
        Assert.Equal(AdService.NoLoadTimer, ads.RewardedLoadTimer);
        Assert.False(emergency.GameObject.ActiveSelf);
        Assert.False(ads.IsInChina);
        Update(0.1f);
        Assert.Equal("load inter 3f9a1c7e5b2d4086", sdk.Calls[^1]);
        Assert.True(ads.InterstitialLoading);

        sdk.LoadBanner();
        sdk.LoadBanner(); // a reload: the banner is not shown again by the service
        Assert.Single(sdk.Calls, c => c == "show banner");
    }

    /// <summary>
    /// Letter case does not matter, and an empty code counts as outside China.
    /// </summary>
    [Theory]
    [InlineData("cn", true)]
    [InlineData("CHN", true)]
    [InlineData("China", true)]
    [InlineData("jp", false)]
    [InlineData("", false)]
    public void Country_codes_of_china(string code, bool inChina)
    {
        sdk.Configuration = new AdSdkConfiguration { CountryCode = code };
        Started();
        Assert.Equal(inChina, ads.IsInChina);
    }

    [Fact]
    public void Consecutive_load_failures_back_off_2_4_8_16_32_then_64_seconds_in_real_time()
    {
        Started();
        Time.TimeScale = 0f; // slow motion or a hit stop does not hold the retry back
        Update(0.1f);
        var waits = new List<float>();
        // Each pass brackets the wait from both sides. With a wait of 2 s, no request has gone out
        // after 1.8 s and exactly one has by 2.1 s.
        for (int i = 0; i < 7; i++)
        {
            sdk.FailInterstitialLoad();
            waits.Add(ads.InterstitialLoadTimer);
            int loads = sdk.Calls.Count(c => c.StartsWith("load inter"));
            Update(ads.InterstitialLoadTimer - 0.2f);
            Assert.Equal(loads, sdk.Calls.Count(c => c.StartsWith("load inter")));
            Update(0.3f);
            Assert.Equal(loads + 1, sdk.Calls.Count(c => c.StartsWith("load inter")));
        }
        // The wait doubles with each failure, from 2 s at the first to 64 s at the sixth, and the
        // seventh stays at 64.
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], waits);
        Assert.True(LoggedContains("Interstitial Load Failed: 6 t=64"));

        // Readiness resets the count.
        sdk.InterstitialReadyFlag = true;
        // The updates after setting the flag give the service time to notice that the
        // advertisement is ready.
        Update(1.1f);
        Assert.True(ads.InterstitialReady);
        sdk.FailInterstitialLoad();
        Assert.Equal(2f, ads.InterstitialLoadTimer);
    }

    [Fact]
    public void Without_a_network_the_interstitial_is_retried_every_2_seconds_without_asking_the_sdk()
    {
        reach.IsReachable = false;
        Started();
        Update(0.1f);
        Assert.Equal(2f, ads.InterstitialLoadTimer);
        Update(2f);
        // The timer has run out and been set to 2 s again, not doubled to 4 as after a load
        // failure. The tolerance allows for one 0.1 s step.
        Assert.Equal(2f, ads.InterstitialLoadTimer, 0.11f);
        Update(2f);
        Assert.Equal(2f, ads.InterstitialLoadTimer, 0.11f);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("load"));
    }

    [Fact]
    public void A_wanted_rewarded_load_goes_first_and_the_interstitial_waits_meanwhile()
    {
        Started();
        sdk.FailInterstitialLoad();            // interstitial waiting 2 s
        ads.LoadRewarded();
        Update(0.1f);
        Assert.True(ads.RewardedLoading);
        Assert.True(LoggedContains("LoadRewarded"));
        float before = ads.InterstitialLoadTimer;
        // Three seconds is longer than the 2 s wait, so a timer that was still running would have
        // expired. The exact equality below shows that it stood still.
        Update(3f);
        Assert.Equal(before, ads.InterstitialLoadTimer); // held while the rewarded one loads
        ads.LoadRewarded();                    // loading: left alone
        Assert.True(ads.RewardedLoading);
        sdk.RewardedReadyFlag = true;
        Update(1.1f);
        Assert.True(ads.RewardedReady);
        // With the rewarded load finished the interstitial timer runs again, and 2.1 s covers what
        // was left of it.
        Update(2.1f);
        // The first two calls are the initialisation and the banner from start-up.
        Assert.Contains("load inter 3f9a1c7e5b2d4086", sdk.Calls.Skip(2));
    }

    void InterstitialLoaded()
    {
        // The first update sends the load request, and the following 1.1 s let the service pick up
        // the ready flag.
        Started();
        Update(0.1f);
        sdk.InterstitialReadyFlag = true;
        Update(1.1f);
        Assert.True(ads.InterstitialReady);
    }

    [Fact]
    public void An_interstitial_that_never_returns_can_be_skipped_with_the_emergency_button_after_5_seconds()
    {
        InterstitialLoaded();
        var show = Run(ads.CoShowInterstitial("level_end"));
        Assert.True(ads.Playing);
        Assert.Equal("show inter level_end", sdk.Calls[^1]);
        // The button is still hidden at 4.8 s and visible by 5.1 s, on either side of the 5 s
        // limit.
        Update(4.8f);
        Assert.False(ads.AnyVisible);
        Update(0.3f);
        Assert.True(ads.AnyVisible);

        // A second request while one plays changes nothing.
        var second = Run(ads.CoShowInterstitial(null));
        Assert.False(second.IsRunning);
        Assert.True(ads.Playing);

        Runtime.AddSystem(new AudioSystem(new NullAudioBackend()));
        emergency.OnClick.Invoke();
        Update(0.1f);
        Assert.False(show.IsRunning);
        // Leaving through the button still counts as shown, so LastAdShown is true here, unlike
        // after a display failure.
        Assert.Equal((false, true, false), (ads.Playing, ads.LastAdShown, ads.AnyVisible));
        // The audio is recovered: the listener is paused for a frame and resumed.
        Assert.True(AudioListener.Pause);
        Update(0.1f);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_closed_interstitial_reloads_and_a_missing_one_is_reported()
    {
        InterstitialLoaded();
        var show = Run(ads.CoShowInterstitial(null));
        // Only the payment above zero is reported, and of the two clicks only the first, which
        // leaves two events.
        sdk.PayInterstitial(0.012);
        sdk.PayInterstitial(0);
        sdk.ClickInterstitial();
        sdk.ClickInterstitial();
        sdk.CloseInterstitial();
        Frames(1);
        Assert.False(show.IsRunning);
        Assert.True(ads.LastAdShown);
        // Closing does not load at once; it sets a short timer, and a later update sends the
        // request.
        Assert.Equal(AdService.ReloadSoon, ads.InterstitialLoadTimer, 0.0001f);
        Assert.Equal(["qe_revenue", "qe_ad_click"], events.Names);
        Assert.Equal("interstitial", events.Events[1].Parameters![0].StringValue);

        Update(0.1f);
        Assert.True(ads.InterstitialLoading); // the next update asked for the next one
        var missing = Run(ads.CoShowInterstitial(null)); // still loading, so nothing to show
        Assert.False(missing.IsRunning);
        Assert.False(ads.LastAdShown);
        Assert.Equal("qe_interstitial_not_ready", events.Names.Last());
        // The parameter list is present but empty, not null.
        Assert.Empty(events.Events.Last().Parameters!);
    }

    [Fact]
    public void A_display_failure_reports_an_error_and_reloads()
    {
        InterstitialLoaded();
        Run(ads.CoShowInterstitial(null));
        sdk.FailInterstitialDisplay();
        Frames(1);
        // The failure ends the show, and LastAdShown is false so that a caller can tell it from a
        // completed one.
        Assert.Equal((false, false), (ads.Playing, ads.LastAdShown));
        Assert.Equal(AdService.ReloadSoon, ads.InterstitialLoadTimer, 0.0001f);
        var e = events.Events.Single();
        Assert.Equal(("qe_error", "arg", "AddService.InterstitialDisplayFailed"), (e.Name, e.Parameters![0].CustomName, e.Parameters[0].StringValue));
    }

    [Fact]
    public void A_rewarded_advertisement_wants_no_new_load_after_granting_its_reward()
    {
        Started();
        ads.LoadRewarded();
        Update(0.1f);
        sdk.RewardedReadyFlag = true;
        Update(1.1f);
        var show = Run(ads.CoShowRewarded());
        Assert.Equal("show reward", sdk.Calls[^1]);
        sdk.PayRewarded(0.025);
        sdk.ClickRewarded();
        sdk.ClickRewarded();
        Assert.Equal(["qe_revenue", "qe_ad_click"], events.Names);
        Assert.Equal(("rewarded", "rewarded"), (events.Events[0].Parameters![0].StringValue, events.Events[1].Parameters![0].StringValue));
        // The reward arrives before the close, so by the end of the show the service knows it was
        // granted and leaves the load timer off until the next LoadRewarded.
        sdk.Reward();
        sdk.CloseRewarded();
        Update(0.1f);
        Assert.False(show.IsRunning);
        Assert.Equal((true, true), (ads.LastRewardedReceived, ads.LastAdShown));
        Assert.Equal(AdService.NoLoadTimer, ads.RewardedLoadTimer);

        // Closed without the reward: it loads again soon; a display failure reports and does the same.
        ads.LoadRewarded();
        Update(0.1f);
        Update(1.1f);
        // The previous show left LastRewardedReceived true. Starting a new one clears it, so an
        // old reward cannot be counted twice.
        Run(ads.CoShowRewarded());
        Assert.False(ads.LastRewardedReceived);
        sdk.FailRewardedDisplay();
        Frames(1);
        Assert.Equal(AdService.ReloadSoon, ads.RewardedLoadTimer, 0.0001f);
        Assert.Equal("AddService.RewardedDisplayFailed", events.Events.Last().Parameters![0].StringValue);
    }

    [Fact]
    public void A_banner_click_is_reported_once_per_revenue_report_even_one_of_zero()
    {
        Started();
        sdk.ClickBanner();
        sdk.ClickBanner();
        sdk.PayBanner(0);      // not reported, but re-arms the click
        sdk.ClickBanner();
        sdk.PayBanner(0.001);
        // Traced: the first click is reported, the second is held back, the zero payment allows
        // the next click to be reported, and the last payment is the one revenue event.
        Assert.Equal(["qe_ad_click", "qe_ad_click", "qe_revenue"], events.Names);
        Assert.Equal("banner", events.Events[2].Parameters![0].StringValue);

        ads.HideBanner();
        // HideBanner only records the request. The next update makes the SDK call and clears the
        // flag.
        Assert.True(ads.BannerDisableRequested);
        Update(0.1f);
        Assert.Equal("hide banner", sdk.Calls[^1]);
        Assert.False(ads.BannerDisableRequested);
    }

    [Fact]
    public void Without_identifiers_nothing_loads_or_shows_and_a_destroyed_service_hears_no_callbacks()
    {
        // The base AdKeys supplies no identifiers, so start-up makes only the init call, without
        // even a banner.
        Started(new AdKeys());
        Update(2f);
        Assert.Equal(["init"], sdk.Calls);
        Run(ads.CoShowInterstitial(null));
        Run(ads.CoShowRewarded());
        Assert.False(ads.Playing);
        Assert.Empty(events.Events); // no interstitial identifier: nothing to report either

        EngineObject.DestroyImmediate(ads.GameObject);
        // Destroying the object must remove its handlers from the SDK, which outlives it here; a
        // handler left behind would be called on a destroyed component.
        Assert.Equal(0, sdk.Subscribers);
    }

    [Fact]
    public void A_missing_emergency_button_stops_initialisation_with_a_logged_exception()
    {
        ads.emergencyNextButton = null;
        ads.StartRoutine(ads.CoStart(null!, analytics, new AdKeysPelvanto()));
        // The SDK is reported as initialised so that only the missing button can keep Ready false.
        // The exception ends up in the log and does not reach the test.
        sdk.IsInitialized = true;
        Frames(3);
        Assert.False(ads.Ready);
        Assert.Contains(LoggedAt(LogLevel.Exception), m => m.Contains("emergency next button"));
    }
}
