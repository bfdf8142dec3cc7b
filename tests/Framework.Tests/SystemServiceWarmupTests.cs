/*
 * Checks how SystemService lowers screen density and MSAA to fit the speed of the machine. The
 * theory hands a frame rate straight to ApplyWarmup; the fact lets stepped frames supply it and
 * checks which starts measure at all. A stored record, written by Record, stands for a player who
 * has started before.
 */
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
    // measured fps → the step it starts on (1080 × 1920 at 400 dpi, target 60, floor 480 px = 177.8 dpi)
    [InlineData(90f, 400f, 2)]        // already fast enough: nothing changes
    [InlineData(30f, 330.6f, 1)]      // samples first (×1.41), then two resolution steps (×1.21 each)
    [InlineData(5f, 177.78f, 1)]      // hopeless: the ladder's smallest size, not below
    public void TheWarmUpStepsDownUntilThePredictedRateHoldsTheTarget(float measured, float dpi, int msaa)
    {
        using var f = new SystemServiceFixture(storedRecord: Record(400f, 2));
        var s = f.Service;
        s.ApplyWarmup(measured);
        Assert.Equal(dpi, s.ScreenDpi, 1);
        Assert.Equal(msaa, s.MsaaSamples);
        // Skips the row that needs no change and the floor row, where the ladder ends whether or
        // not 60 is reached. For 30 fps the prediction is 30 × 1.41 × 1.21 × 1.21, about 62.
        if (measured < 60f && dpi > 178f) Assert.True(s.WarmupPredictedFps >= 60f);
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
