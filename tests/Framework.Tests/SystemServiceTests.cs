/*
 * Drives SystemService through simulated play and checks what it reports, shows and saves. Time
 * advances when a test calls Run or Step on the fixture, so timers, fades, advertisement loading
 * and queued log messages move on in fixed frames and not with the clock. Tests start coroutines
 * through the service, advance frames, close the advertisement by hand and then inspect events,
 * volumes and timers. The fixture has already played about half a second when a test begins, and
 * the expected times include it. Many limits are placed just before and just after a threshold, so
 * changing a duration usually means recalculating the ones after it.
 */
using System.Text.Json;
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class SystemServiceTests
{
    /// <summary>
    /// One frame of 1/60 s, used where a test has to tick the engine and the service separately.
    /// </summary>
    const float Frame = SystemServiceFixture.Frame;

    /// <summary>
    /// A missing key, an empty value and unreadable text must all end in the same state: a new
    /// record with groups assigned, already stored when start-up is over, and one install event.
    /// </summary>
    [Theory]
    [InlineData(null)]          // no key
    [InlineData("")]            // an empty value
    [InlineData("{\"totalPlay")] // unreadable text
    public void AFirstStartMakesAFreshRecordAndReportsTheInstall(string? stored)
    {
        using var f = new SystemServiceFixture(storedRecord: stored);
        var firstOpen = Assert.Single(f.Events("qe_first_open"));
        Assert.IsType<long>(firstOpen["install_time"]);
        var record = f.Service.Record;
        Assert.NotNull(record.firstOpenTime);
        Assert.True(record.testGroupAssigned);
        Assert.Equal(2, record.testGroupValues!.Count);
        using var doc = JsonDocument.Parse(f.StoredRecord);
        Assert.True(doc.RootElement.GetProperty("testGroupAssigned").GetBoolean());
        // The groups reach analytics as user properties.
        Assert.Contains(f.Sdk.UserProperties, p => p.Key == "test_group_1" && p.Value.StartsWith("HomingLevel_"));
    }

    [Fact]
    public void ALaterStartKeepsTheRecordAndReportsNoInstall()
    {
        var f = new SystemServiceFixture();
        f.Run(2f);
        // The copy keeps the first run's groups apart from any list the second run loads, so the
        // comparison below is between two separate collections.
        var groups = f.Service.Record.testGroupValues!.ToArray();
        var g = f.Reopen();
        try
        {
            Assert.Empty(g.Events("qe_first_open"));
            Assert.Equal(groups, g.Service.Record.testGroupValues);
            Assert.InRange(g.Service.Record.totalPlayTime, 2.9, 3.1); // 2.5 s saved when the first run quit, 0.5 s since
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void StartUpSetsTheFrameRateAndReadsTheScreenAndBuildVersion()
    {
        using var f = new SystemServiceFixture(refreshRate: 90, dpi: 320f, width: 720, height: 1280);
        Assert.Equal(90, Time.TargetFrameRate);
        Assert.Equal(720, f.Service.PhysicalWidth);
        Assert.Equal(1280, f.Service.PhysicalHeight);
        Assert.Equal(320f, f.Service.PhysicalDpi);
        Assert.Equal(1, f.LogCount("SystemService.ManualStart: refreshRate=90"));
        var asset = Assets.Load<TextAsset>(SystemService.BuildVersionAssetPath)!;
        // The expected number is read from the same text asset, so a new build number needs no
        // change here.
        Assert.Equal(int.Parse(asset.Text.Trim()), f.Service.BuildVersion);
        Assert.True(f.Service.BuildVersion > 0);
    }

    [Fact]
    public void EngagementFollowsTheLastLevelOrEngagementEventByThirtySecondsOfPlay()
    {
        using var f = new SystemServiceFixture();
        double start = f.Service.Record.totalPlayTime;
        // Play time already stands at about 0.5 s, so this run stops at 29.9 s. The next 0.2 s
        // crosses 30 s, and the event must fire within a few frames of it.
        f.Run(30f - (float)start - 0.1f);
        Assert.Empty(f.Events("qe_engagement"));
        f.Run(0.2f);
        var e = Assert.Single(f.Events("qe_engagement"));
        Assert.InRange((double)e["total_play_time"]!, 30.0, 30.05);

        // From 30.1 s, the runs of 20 s and 10.1 s reach 60.2 s. The second event arrives because
        // the past-level failure between them left the reference at 30 s.
        f.Run(20f);
        f.Service.OnPastLevelFail(true); // does not move the reference
        f.Run(10.1f);
        Assert.Equal(2, f.Events("qe_engagement").Count);

        f.Run(20f);
        // The failure at about 80.2 s becomes the new reference. At 90.3 s nothing is due,
        // although 60 + 30 has passed; the third event comes after 110.2 s, inside the last 20 s
        // run.
        f.Service.OnLevelFail(true); // moves it
        f.Run(10.1f);
        Assert.Equal(2, f.Events("qe_engagement").Count);
        f.Run(20f);
        Assert.Equal(3, f.Events("qe_engagement").Count);
    }

    [Fact]
    public void AdvertisementTimeCountsTowardNoTimer()
    {
        using var f = new SystemServiceFixture();
        f.Run(2f); // an interstitial loads
        f.Service.OnLevelStart(null, true, false, false);
        f.Run(1f);
        // Play time and level time are noted before the advertisement opens, because both must be
        // exactly equal after 3 s of showing it.
        double play = f.Service.Record.totalPlayTime;
        float level = f.Service.LevelTime;
        var show = f.Service.StartRoutine(f.Service.CoTryShowInterstitial(0f, null));
        Assert.True(f.Service.AdPlaying);
        f.Run(3f);
        Assert.Equal(play, f.Service.Record.totalPlayTime);
        Assert.Equal(level, f.Service.LevelTime);
        // One second of play at 1/60 s is 60 frames. The 180 frames that pass during the
        // advertisement must not be added, or the average frame time of the level would be wrong.
        Assert.Equal(60, f.Service.LevelFrames);
        Assert.True(f.Ads.Close());
        f.Run(0.5f);
        Assert.False(show.IsRunning);
        // Half a second runs after closing. The lower bound of 0.4 leaves room for a few frames
        // before the timers resume.
        Assert.InRange(f.Service.LevelTime - level, 0.4f, 0.51f);
        Assert.InRange(f.Service.InterstitialTimer, 0.4f, 0.51f); // restarted when the advertisement was shown
    }

    [Fact]
    public void LevelEventsCarryTheirParametersInOrder()
    {
        using var f = new SystemServiceFixture();
        f.Service.OnLevelStart("Level_007", true, false, false);
        Assert.Equal(new[] { "level_name", "total_play_time" }, f.ParameterNames("level_start"));
        // A null name drops the level_name parameter instead of sending it empty. The last two
        // flags are now true, and the render pipeline must then offer both camera textures.
        f.Service.OnLevelStart(null, true, true, true);
        Assert.Equal(new[] { "total_play_time" }, f.ParameterNames("level_start"));
        Assert.True(QualitySettings.RenderPipeline.SupportsCameraOpaqueTexture);
        Assert.True(QualitySettings.RenderPipeline.SupportsCameraDepthTexture);

        f.Run(2f);
        // An empty name is left out just like null. Two seconds of 1/60 s frames give the level
        // time and average checked below.
        f.Service.OnLevelEnd("", true);
        Assert.Equal(new[] { "level_time", "avg_frame_time", "total_play_time", "frame_spike", "success" }, f.ParameterNames("level_end"));
        var end = f.Events("level_end").Single();
        Assert.Equal(2.0, (double)end["level_time"]!, 3);
        Assert.Equal(1.0 / 60, (double)end["avg_frame_time"]!, 5);
        // Success is sent as the integer 1, not as a boolean.
        Assert.Equal(1L, end["success"]);

        foreach (var name in new[] { "qe_level_fail", "qe_past_level_end", "qe_past_level_fail" })
        {
            if (name == "qe_level_fail") f.Service.OnLevelFail(true);
            else if (name == "qe_past_level_end") f.Service.OnPastLevelEnd(true);
            else f.Service.OnPastLevelFail(true);
            Assert.Equal(new[] { "level_time", "avg_frame_time", "total_play_time", "frame_spike" }, f.ParameterNames(name));
        }
        int count = f.Sdk.Events.Count;
        // With false, neither call may send an event. The extra step makes sure that one sent a
        // frame late would be counted as well.
        f.Service.OnLevelEnd(null, false);
        f.Service.OnLevelFail(false);
        f.Step();
        Assert.Equal(count, f.Sdk.Events.Count);
    }

    [Fact]
    public void FrameSpikeIsZeroWithoutFramesAndMinusOneAfterAPause()
    {
        using var f = new SystemServiceFixture();
        f.Service.OnLevelStart(null, false, false, false);
        // The level ends before a single frame has run, so average and spike have nothing to
        // divide by and must come out as 0, not NaN.
        f.Service.OnLevelEnd(null, true);
        var first = f.Events("level_end").Single();
        Assert.Equal(0.0, first["frame_spike"]);
        Assert.Equal(0.0, first["avg_frame_time"]);

        // Frames of the target length have no spike; one long frame dominates the power mean.
        f.Run(1f);
        Assert.Equal(0f, f.Service.CalcFrameSpike(), 4);
        // This frame is about 0.083 s longer than the target. Averaged plainly over some 60 frames
        // that would be about 0.0014, while the maximum would be 0.083; the accepted band lies
        // between them, so neither formula would pass.
        f.Step(0.1f);
        Assert.InRange(f.Service.CalcFrameSpike(), 0.02f, 0.04f);

        // A pause makes the level's frame figures unusable, and -1 marks that. The mark stays
        // while play goes on and is cleared by the next OnLevelStart.
        Application.RaisePaused(true);
        Application.RaisePaused(false);
        f.Run(0.5f);
        Assert.Equal(-1f, f.Service.CalcFrameSpike());
        f.Service.OnLevelStart(null, false, false, false);
        f.Run(0.5f);
        Assert.Equal(0f, f.Service.CalcFrameSpike(), 4);
    }

    [Fact]
    public void APauseSavesThePlayTime()
    {
        using var f = new SystemServiceFixture();
        f.Run(3f);
        // The pause itself has to write the record, since no other saving call comes between the
        // run and the read.
        Application.RaisePaused(true);
        using var doc = JsonDocument.Parse(f.StoredRecord);
        Assert.Equal(f.Service.Record.totalPlayTime, doc.RootElement.GetProperty("totalPlayTime").GetDouble(), 6);
    }

    [Fact]
    public void TheReviewComesFirstAndTheNextEligibleCallShowsTheInterstitial()
    {
        using var f = new SystemServiceFixture(configure: s => s.reviewRequestTimeInSeconds = 5);
        // After about 6.5 s both the 5 s review time and the 3 s interval have passed, so the
        // order of the two is what decides the result.
        f.Run(6f);
        f.RunRoutine(f.Service.CoTryShowInterstitial(3f, null));
        Assert.False(f.Service.LastInterstitialShown);
        Assert.Single(f.Events("qe_store_review"));
        Assert.True(f.Service.Record.reviewRequested);
        Assert.Equal(1, f.Service.StoreReview.RequestCount);
        Assert.DoesNotContain(f.Events("qe_revenue"), e => (string?)e["placement"] == "interstitial"); // none was shown

        // No time passes between the two calls. The interstitial can show at once because the
        // review did not restart the interval timer.
        f.RunRoutine(f.Service.CoTryShowInterstitial(3f, "placement"));
        Assert.True(f.Service.LastInterstitialShown);
        Assert.Single(f.Events("qe_revenue"), e => (string?)e["placement"] == "interstitial");
        Assert.InRange(f.Service.InterstitialTimer, 0f, 0.02f);
        // The review was recorded as requested, so the second call must not ask again.
        Assert.Single(f.Events("qe_store_review"));
    }

    [Fact]
    public void InterstitialsWaitForTheIntervalAndMuteTheSoundWhileShown()
    {
        using var f = new SystemServiceFixture();
        var sound = f.Service.SoundManager!;
        // Both volumes are set away from full, so restoring the earlier value can be told apart
        // from simply resetting it.
        sound.MasterVolume = -2f;
        AudioListener.Volume = 0.8f; // the game's own music and effects play outside the sound manager
        f.Run(1.5f); // 2 s of play in all
        f.RunRoutine(f.Service.CoTryShowInterstitial(5f, null));
        Assert.Null(f.Ads.CurrentShow);
        Assert.False(f.Service.LastInterstitialShown);
        // The second argument is added to the time already counted: 2 + 2.9 is short of 5, while 2
        // + 3.1 passes it.
        Assert.False(f.Service.WillShowInterstitial(5f, 2.9f));
        Assert.True(f.Service.WillShowInterstitial(5f, 3.1f));

        f.Run(3.5f);
        var r = f.Service.StartRoutine(f.Service.CoTryShowInterstitial(5f, null));
        f.Run(1f);
        Assert.NotNull(f.Ads.CurrentShow);
        Assert.Equal(sound.silenceDb, sound.MasterVolume);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(f.Ads.Close());
        // Closing does not end the routine in the same frame. The loop allows up to 60 frames and
        // stops at that limit, so a routine that hangs cannot hang the test; the half second after
        // it covers the fade back.
        for (int i = 0; i < 60 && r.IsRunning; i++) f.Step();
        f.Run(0.5f);
        Assert.Equal(-2f, sound.MasterVolume);
        Assert.Equal(0.8f, AudioListener.Volume, 4);
        Assert.True(f.Service.LastInterstitialShown);

        // A rewarded advertisement fades the whole mix the same way.
        f.Service.LoadRewarded();
        f.Run(1f);
        var rewarded = f.Service.StartRoutine(f.Service.CoShowRewarded());
        f.Run(1f);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(f.Ads.Close());
        for (int i = 0; i < 60 && rewarded.IsRunning; i++) f.Step();
        f.Run(0.5f);
        Assert.Equal(0.8f, AudioListener.Volume, 4);
    }

    [Fact]
    public void WithoutALoadedInterstitialTheIntervalTimerKeepsRunning()
    {
        // A fill rate of 0 means no advertisement gets loaded, so the interval is over but there
        // is nothing to show.
        using var f = new SystemServiceFixture(ads: a => a.FillRate = 0);
        f.Run(6f);
        f.RunRoutine(f.Service.CoTryShowInterstitial(5f, null));
        Assert.False(f.Service.LastInterstitialShown);
        Assert.Single(f.Events("qe_interstitial_not_ready"));
        // The timer is restarted by a shown advertisement, not by an attempt. If a failed attempt
        // reset it, the player would wait a whole interval again.
        Assert.True(f.Service.InterstitialTimer > 6f);
        Assert.True(f.Service.WillShowInterstitial(5f, 0f)); // the next call tries again
    }

    [Fact]
    public void ARewardedAdvertisementIsLoadedOnRequestAndShownWithTheSoundMuted()
    {
        using var f = new SystemServiceFixture();
        f.Run(2f);
        // Two seconds are enough for an interstitial to load, yet the rewarded one is not ready:
        // it needs LoadRewarded first.
        Assert.False(f.Service.RewardedReady());
        f.Service.LoadRewarded();
        // Loading takes some frames, so the test polls for up to 300 of them, 5 s, and the
        // assertion after the loop catches a load that did not finish.
        for (int i = 0; i < 300 && !f.Service.RewardedReady(); i++) f.Step();
        Assert.True(f.Service.RewardedReady());
        var sound = f.Service.SoundManager!;
        var r = f.Service.StartRoutine(f.Service.CoShowRewarded());
        // The 1.2 s is split in two so that the mute can be checked while the advertisement is
        // still open.
        f.Run(0.6f);
        Assert.Equal(sound.silenceDb, sound.MasterVolume);
        f.Run(0.6f); // watched to the end
        Assert.True(f.Ads.Close());
        for (int i = 0; i < 60 && r.IsRunning; i++) f.Step();
        Assert.True(f.Service.LastRewardedReceived);
        f.Run(0.5f);
        Assert.Equal(0f, sound.MasterVolume);
    }

    [Fact]
    public void LongLevelsCauseADownOnlyCheckAndAFullOneAtTheNextStart()
    {
        using var f = new SystemServiceFixture();
        f.Service.OnLevelStart(null, false, false, false);
        // The threshold is 8 s of level time. A level of 7.9 s gives no decision, neither during
        // play nor at the next start.
        f.Run(7.9f);
        f.Service.OnLevelStart(null, false, false, false); // too short for a decision
        Assert.Equal(0, f.LogCount("Physical "));
        // At 8.1 s the running level gets one check, seen as one log line starting with "Physical
        // ". Four more seconds add none, and the next level start makes the second check.
        f.Run(8.1f);
        Assert.Equal(1, f.LogCount("Physical ")); // the threshold was crossed
        f.Run(4f);
        Assert.Equal(1, f.LogCount("Physical "));
        f.Service.OnLevelStart(null, false, false, false);
        Assert.Equal(2, f.LogCount("Physical "));
    }

    [Fact]
    public void ErrorsAndExceptionsAreKeptAndExceptionsReachAnalyticsOnce()
    {
        using var f = new SystemServiceFixture();
        Log.Error("the level table is missing");
        Assert.Equal("the level table is missing", f.Service.LastError);
        Assert.Empty(f.Events("qe_exception"));

        Exception thrown;
        // The exception is really thrown, because .NET fills in the stack trace at that point;
        // without it there would be nothing to send as trace1.
        try { throw new InvalidOperationException("boom"); }
        catch (Exception e) { thrown = e; }
        Log.Exception(thrown, "while testing");
        f.Step();
        var ev = Assert.Single(f.Events("qe_exception"));
        Assert.StartsWith("while testing: System.InvalidOperationException: boom", (string)ev["message"]!);
        Assert.True(ev.ContainsKey("trace1"));
        Assert.StartsWith("while testing", f.Service.LastError);

        // A trace of many lines is cut into at most eight pieces, the last keeping the rest.
        f.Service.OnException("deep", string.Join("\n", Enumerable.Range(1, 12).Select(i => "at line " + i)) + "\n\n");
        f.Step();
        var deep = f.Events("qe_exception").Last();
        Assert.Equal(9, deep.Count);
        Assert.Equal("at line 1", deep["trace1"]);
        Assert.StartsWith("at line 8\nat line 9", (string)deep["trace8"]!);
    }

    [Fact]
    public void AnErrorLoggedOnAnotherThreadIsHandledOnTheMainThread()
    {
        using var f = new SystemServiceFixture();
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // Join guarantees that the message has been logged before the next assertion, so LastError
        // being unchanged shows that it waits for the main thread's next step.
        worker.Join();
        Assert.NotEqual("from a worker", f.Service.LastError);
        f.Step();
        Assert.Equal("from a worker", f.Service.LastError);
    }

    [Fact]
    public void TheAttributionIsReportedOncePerRun()
    {
        using var f = new SystemServiceFixture();
        f.Service.attributionWrapper!.Attribution = new AttributionInfo { Network = "house", Campaign = "spring", CostAmount = 0.25 };
        f.Run(0.2f);
        // A second attribution in the same run must be ignored, so the single event still carries
        // the first network.
        f.Service.attributionWrapper.Attribution = new AttributionInfo { Network = "other" };
        f.Run(0.2f);
        var e = Assert.Single(f.Events("qe_attribution"));
        // Three values were set but 12 parameters are sent: unset texts go out as empty strings
        // and are not left out.
        Assert.Equal(12, e.Count);
        Assert.Equal("house", e["attr_network"]);
        Assert.Equal("", e["attr_ad_id"]);
        Assert.Equal(0.25, e["attr_cost_amount"]);
    }

    [Fact]
    public void TheHiddenCommandOpensTheDebugMenuAndTheCanvasShowsOnlyWhatIsVisible()
    {
        using var f = new SystemServiceFixture(width: 540, height: 960);
        var canvas = f.Service.canvas!;
        f.Step();
        Assert.False(canvas.Enabled);
        // The screen acts as a 3 by 3 keypad with cells of 180 by 320, and each press lands in the
        // middle of one. The digit 5 gives offset 4, so column 1 and row 1, which is the point
        // (270, 480).
        foreach (char c in SystemServiceFixture.Password) f.Service.hiddenCommand!.Press(((c - '1') % 3) * 180 + 90, ((c - '1') / 3) * 320 + 160);
        Assert.NotNull(f.Service.DebugMenu);
        Assert.True(f.Service.DebugMenu!.Visible);
        f.Step();
        Assert.True(canvas.Enabled);
        f.Service.DebugMenu.Hide();
        // The canvas is switched during the frame update, so a step has to follow each change
        // before Enabled is read.
        f.Step();
        Assert.False(canvas.Enabled);
        f.Service.SetEnableLevelMoveDebug(true);
        f.Step();
        Assert.True(canvas.Enabled);
        f.Service.SetEnableLevelMoveDebug(false);
        f.Service.SetEnableFpsView(true);
        f.Step();
        Assert.True(canvas.Enabled);
        f.Service.SetEnableFpsView(false);
        f.Step();
        Assert.False(canvas.Enabled);

        int moves = 0;
        f.Service.OnNextLevelButton = () => moves++;
        f.Service.nextLevelButton!.OnClick.Invoke();
        f.Service.prevLevelButton!.OnClick.Invoke(); // no handler set: nothing happens
        Assert.Equal(1, moves);
    }

    [Fact]
    public void VibrationIsUnavailableHereButTheSettingIsStoredAndPulsesAreThrottled()
    {
        using var f = new SystemServiceFixture();
        // The desktop device records pulses even though HasVibrator is false, which lets the
        // throttle be tested without hardware.
        var device = (DesktopVibrationDevice)f.Service.vibrationDevice;
        Assert.False(f.Service.Vibrator.HasVibrator);
        Assert.True(f.Service.VibrationEnabled);
        f.Service.VibrateStrong();
        f.Service.VibrateWeak(); // within 0.125 s: dropped
        Assert.Equal(1, device.PulseCount);
        Assert.Equal(125, device.LastPulseMilliseconds);
        // 0.15 s is past the 0.125 s window, so the weak pulse now gets through, with its own
        // length of 16 ms.
        f.Run(0.15f);
        f.Service.VibrateWeak();
        Assert.Equal(16, device.LastPulseMilliseconds);

        // Switching vibration off writes the record at once. The later strong pulse is outside the
        // throttle window, so the count staying at 2 is due to the setting.
        f.Service.SetEnableVibration(false);
        using (var doc = JsonDocument.Parse(f.StoredRecord)) Assert.False(doc.RootElement.GetProperty("vibrationEnabled").GetBoolean());
        f.Run(0.2f);
        f.Service.VibrateStrong();
        Assert.Equal(2, device.PulseCount);
    }

    /// <summary>
    /// Lets the test switch the connection on and off by hand.
    /// </summary>
    sealed class Network : Platform.INetworkReachability { public bool IsReachable { get; set; } = true; }

    [Fact]
    public void TheNoConnectionWindowHoldsTheInterstitialCallUntilTheNetworkIsBack()
    {
        using var f = new SystemServiceFixture();
        // The window tolerates 3 s offline. The first call comes after 2 s and passes; the second
        // comes after about 5 s and is held.
        f.Service.InitNoConnectionWindow(3);
        var window = f.Service.NoConnectionWindow!;
        var network = new Network();
        window.Reachability = network;
        network.IsReachable = false;
        f.Run(2f);
        f.RunRoutine(f.Service.CoTryShowInterstitial(1000f, null)); // offline for less than the tolerance: passes
        f.Run(3f);
        // An interval of 1000 s keeps an interstitial from being due, so the open window is what
        // keeps this routine running.
        var r = f.Service.StartRoutine(f.Service.CoTryShowInterstitial(1000f, null));
        f.Run(1f);
        Assert.True(r.IsRunning);
        Assert.True(window.Visible);
        Assert.True(f.Service.canvas!.Enabled);
        network.IsReachable = true;
        f.Run(1.1f);
        Assert.False(r.IsRunning);
        Assert.False(window.Visible);
    }

    [Fact]
    public void TheSteadyFrameAllocatesNothing()
    {
        using var f = new SystemServiceFixture();
        // Music, a looping effect and a running level keep those parts busy during the
        // measurement. The 2 s run then gets first-use allocations out of the way.
        f.Service.SoundManager!.PlayBgm("Music/bgm_neon");
        f.Service.SoundManager.PlaySe("Sfx/hit_1", loop: true);
        f.Service.OnLevelStart(null, true, false, false);
        f.Run(2f);
        // Any value but 0 leads to another attempt, up to three; -1 marks a window that was
        // disturbed by a collection.
        long bytes = -1;
        // A collection during the window makes the memory watch read the collector's figures once; measure again then.
        for (int attempt = 0; attempt < 3 && bytes != 0; attempt++)
        {
            int collections = GC.CollectionCount(0);
            bytes = 0;
            for (int i = 0; i < 600; i++)
            {
                // The engine tick stays outside the two readings, so just ManualUpdate is
                // measured. The counter belongs to this thread, so allocations on other threads do
                // not disturb it.
                f.Runtime.Tick(Frame);
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Service.ManualUpdate(Frame);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (GC.CollectionCount(0) != collections) bytes = -1;
        }
        Assert.Equal(0, bytes);
    }
}
