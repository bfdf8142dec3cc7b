using System.Globalization;
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class SystemServiceWarmupTests
{
    /// <summary>
    /// The density is written in the invariant culture, since a decimal comma would break the JSON.
    /// </summary>
    static string Record(float dpi, int msaa) =>
        "{\"totalPlayTime\":0,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":false," +
        "\"testGroupValues\":[\"LevelTable_006\",\"HomingLevel_2\"],\"urpDpi\":" + dpi.ToString(CultureInfo.InvariantCulture) +
        ",\"msaa\":" + msaa + ",\"shadowCascadeEnabled\":false,\"firstOpenTime\":\"x\",\"userData\":null,\"prevFps\":0,\"prevUrpDpi\":0,\"prevMsaa\":0,\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":0}";

    [Theory]
    // measured fps → the step it starts on (1080 × 1920 at 400 dpi, target 60 with 1.25 headroom = 75, floor 480 px = 177.8 dpi)
    [InlineData(90f, 400f, 2)]        // already fast enough: nothing changes
    [InlineData(30f, 300.5f, 1)]      // samples first (×1.41), then three resolution steps (×1.21 each)
    [InlineData(5f, 177.78f, 1)]      // hopeless: the ladder's smallest size, not below
    public void TheWarmUpStepsDownUntilThePredictedRateHoldsTheTarget(float measured, float dpi, int msaa)
    {
        using var f = new SystemServiceFixture(storedRecord: Record(400f, 2));
        var s = f.Service;
        s.ApplyWarmup(measured);
        Assert.Equal(dpi, s.ScreenDpi, 1);
        Assert.Equal(msaa, s.MsaaSamples);
        if (measured < 75f && dpi > 178f) Assert.True(s.WarmupPredictedFps >= 75f);
    }

    [Fact]
    public void ReachingTheFloorCreditsThePlainerTiersSpeedUp()
    {
        using var f = new SystemServiceFixture(storedRecord: Record(400f, 2));
        var s = f.Service;
        s.ApplyWarmup(5f);
        // Pixels (400 / 177.8)², one sample instead of two, and the floor tier's own gain.
        float expected = 5f * MathF.Sqrt(2f) * (400f / 177.7778f) * (400f / 177.7778f) * s.resolutionSettings.floorTierSpeedup;
        Assert.Equal(expected, s.WarmupPredictedFps, 1);
        Assert.Equal(2, QualitySettings.RenderPipeline.BloomMaxLevels);
    }

    [Fact]
    public void AFirstStartAboveThePhysicalDensityEndsOnTheShadowMapItsScreenCallsFor()
    {
        // A desktop window: 96 dpi against a new record's 250. The start-up's apply scales the longer side to 2,500 px
        // for the pipeline choice (the 4096 map); the warm-up keeps 96 dpi and its pick is what is drawn.
        using var f = new SystemServiceFixture(width: 540, height: 960, dpi: 96f,
            configure: s => { s.MeasureStartTier = true; s.resolutionSettings.urpAssets = ResolutionSettings.CreateDefaultAssets(); });
        Assert.True(f.Service.WarmupPending);
        for (int i = 0; i < SystemService.WarmupSkipFrames + SystemService.WarmupFrames + 5; i++) f.Step(0.005f);
        Assert.False(f.Service.WarmupPending);
        Assert.Equal(96f, f.Service.ScreenDpi, 1);
        Assert.Equal(1024, QualitySettings.RenderPipeline.ShadowMapSize);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void OnlyAFirstStartOfAWindowedGameMeasuresAndItMeasuresOnce()
    {
        using (var first = new SystemServiceFixture(configure: s => s.MeasureStartTier = true, start: true))
        {
            Assert.True(first.Service.WarmupPending);
            float before = first.Service.ScreenDpi;
            // Twenty frames a second: the warm-up starts this machine lower.
            for (int i = 0; i < SystemService.WarmupSkipFrames + SystemService.WarmupFrames + 5; i++) first.Step(0.05f);
            Assert.False(first.Service.WarmupPending);
            Assert.True(first.Service.ScreenDpi < before);
        }
        // Measuring is switched on here too, so the stored record alone is what prevents it.
        using var stored = new SystemServiceFixture(storedRecord: Record(400f, 2), configure: s => s.MeasureStartTier = true);
        Assert.False(stored.Service.WarmupPending);
        using var headless = new SystemServiceFixture();
        Assert.False(headless.Service.WarmupPending);
    }
}
