/*
 * Plays one long session on the framework scene: start-up, a level with music and an effect, an
 * interstitial, a rewarded advertisement and the debug menu. The steps share one scene and one
 * engine, so their order matters: a later step relies on what the earlier ones loaded, closed or
 * logged. The fixture supplies the engine, the advertisement network and the recorded analytics
 * events.
 */
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class FrameworkSceneTests
{
    [Fact]
    public void TheButtonsDriveLevelsAdvertisementsAndSound()
    {
        using var f = new SystemServiceFixture(start: false, width: 540, height: 960);
        f.Service.GameObject.SetActive(false); // the fixture's own service stays out of the way
        var scene = FrameworkScene.Build();
        var service = scene.Service;
        // Ticks the engine directly because the fixture's Step would also update the fixture's own
        // service, which was built with start: false.
        for (int i = 0; i < 120; i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        Assert.True(service.Started);
        Assert.NotEmpty(scene.Effects);
        Assert.Contains("debug menu", scene.Status.Value);

        scene.StartLevel();
        scene.ToggleMusic();
        scene.PlayEffect();
        Assert.Single(service.SoundManager!.SeChannels, ch => ch.Busy);
        for (int i = 0; i < 30; i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        Assert.True(service.SoundManager.BgmPlaying);
        Assert.Equal(FrameworkScene.MusicName, service.SoundManager.BgmName);
        scene.EndLevel();
        Assert.Single(f.Events("level_start"));
        Assert.Single(f.Events("level_end"));

        scene.TryInterstitial();
        // Sixty frames are one second, longer than the fixture's 0.5 s InterstitialSkipSeconds, so
        // Close can succeed below.
        for (int i = 0; i < 60; i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        Assert.NotNull(f.Ads.CurrentShow);
        Assert.True(service.AdPlaying);
        Assert.Equal(service.SoundManager.silenceDb, service.SoundManager.MasterVolume);
        Assert.True(f.Ads.Close());
        for (int i = 0; i < 60; i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        Assert.True(service.LastInterstitialShown);
        Assert.Contains("interstitial shown", scene.Status.Value);

        scene.ShowRewarded(); // not loaded yet: asks for one
        for (int i = 0; i < 300 && !service.RewardedReady(); i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        scene.ShowRewarded();
        // Ninety frames are 1.5 s, past the fixture's RewardedSeconds of 1.
        for (int i = 0; i < 90; i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        Assert.True(f.Ads.Close());
        for (int i = 0; i < 30; i++) f.Runtime.Tick(SystemServiceFixture.Frame);
        Assert.True(service.LastRewardedReceived);

        // The hidden command opens the debug menu.
        foreach (char c in FrameworkScene.Password) service.hiddenCommand!.Press(((c - '1') % 3) * 180 + 90, ((c - '1') / 3) * 320 + 160);
        Assert.True(service.DebugMenu!.Visible);
    }
}
