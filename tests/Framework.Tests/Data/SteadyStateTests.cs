/*
 * Guards the per-frame path of advertisements, analytics and the CPI kit against garbage. It wires
 * the real services to a local network and recording fakes, runs them until loading is over, then
 * counts the bytes allocated by 600 calls of each per-frame method. One-time allocations belong in
 * the settling phase; anything after it fails the test.
 */
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Qelto.HyperCasual.Platform;
using Xunit;

namespace NeonVolley.Framework.Tests.Data;

public sealed class SteadyStateTests : DataTest
{
    [Fact]
    public void Per_frame_work_of_ads_analytics_and_the_cpi_kit_allocates_nothing_once_settled()
    {
        // The 1000 s refresh keeps a banner reload, which may allocate, out of the measured
        // stretch.
        var network = new LocalAdNetwork(new LocalAdNetworkSettings { InitializeSeconds = 0, LoadSeconds = 0.1f, BannerRefreshSeconds = 1000 });
        var reach = new FakeReachability();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Next", canvas.Transform).AddComponent<Button>();
        var ads = new GameObject("Ads").AddComponent<AdService>();
        ads.Sdk = network;
        ads.Reachability = reach;
        ads.emergencyNextButton = button;
        var attribution = new GameObject("Attribution").AddComponent<AttributionWrapper>();
        attribution.Sdk = new RecordingAttributionSdk();
        var analytics = new Analytics(null);
        analytics.Start(new RecordingSdkWrapper(), attribution);
        var kit = new GameObject("Kit").AddComponent<CpiTestKit>();
        kit.Http = new RecordingPoster();
        PlatformServices.InstallReferrer = new FakeReferrerPlatform { Code = 1 };
        ads.StartRoutine(ads.CoStart(null!, analytics, new AdKeysPelvanto()));
        // Three seconds at 60 frames per second, well past the 0.1 s load time.
        for (int i = 0; i < 180; i++) { Runtime.Tick(1f / 60f); ads.ManualUpdate(); analytics.TrySend(); }
        // Proves the settled state was reached; otherwise zero bytes could just mean that nothing
        // was running.
        Assert.True(ads.InterstitialReady);
        Assert.NotNull(network.VisibleBanner);

        // The counter covers the current thread only. The delegate is created before the call, so
        // its own allocation falls outside the measured span.
        long M(Action a) { long b = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 600; i++) a(); return GC.GetAllocatedBytesForCurrentThread() - b; }
        Assert.Equal((0L, 0L, 0L, 0L), (M(() => network.Tick(1f / 60f)), M(ads.ManualUpdate), M(analytics.TrySend), M(kit.ManualUpdate)));
    }
}
