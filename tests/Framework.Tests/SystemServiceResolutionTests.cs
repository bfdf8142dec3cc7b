/*
 * Tests how the system service chooses, applies and stores its rendering quality: dpi, sample
 * count and shadow cascades. Most tests seed a stored record, let SystemServiceFixture start the
 * service over it, then call the service directly and check the active pipeline, the log and the
 * stored text. The adaptive choice is random, so tests that depend on a draw reseed Rand after
 * building the fixture, whose constructor seeds it too. Screen and QualitySettings are static
 * state that the fixture sets up for each test.
 */
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class SystemServiceResolutionTests
{
    /// <summary>
    /// Builds the stored JSON by hand, so a test starts from an exact earlier state. The dpi is
    /// written with the invariant culture because JSON needs a point as decimal separator. The
    /// previous dpi and sample count are 0, as if no earlier setting had been measured.
    /// </summary>
    static string Record(float dpi, int msaa, bool cascade, float prevFps = 0f, float dFps = 0f) =>
        "{\"totalPlayTime\":0,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":false," +
        "\"testGroupValues\":[\"LevelTable_006\",\"HomingLevel_2\"],\"urpDpi\":" + dpi.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ",\"msaa\":" + msaa + ",\"shadowCascadeEnabled\":" + (cascade ? "true" : "false") +
        ",\"firstOpenTime\":\"x\",\"userData\":null,\"prevFps\":" + prevFps + ",\"prevUrpDpi\":0,\"prevMsaa\":0,\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":" + dFps + "}";

    [Fact]
    public void TheLadderRaisesResolutionThenSamplesThenCascadesAndFallsInReverse()
    {
        // The fixture runs configure before it starts the service, so cascades are already allowed
        // when the stored record is applied.
        using var f = new SystemServiceFixture(storedRecord: Record(300f, 1, false), configure: s => s.resolutionSettings.shadowCascadeEnabled = true);
        var s = f.Service;
        // The ladder methods change these locals by reference, so the steps can be followed
        // without applying any of them.
        float dpi = 300f; int msaa = 1; bool cascade = false;
        var up = new List<string>();
        for (int i = 0; i < 7; i++) { s.UpResolution(ref dpi, ref msaa, ref cascade); up.Add($"{dpi:F1}/{msaa}/{cascade}"); }
        // Each dpi step multiplies by 1.1: 300, 330, 363, 399.3. The next would be 439.2 and is
        // capped at the physical 400. Only then do the samples double from 1 to 4, and cascades
        // come last.
        Assert.Equal(new[] { "330.0/1/False", "363.0/1/False", "399.3/1/False", "400.0/1/False", "400.0/2/False", "400.0/4/False", "400.0/4/True" }, up);
        s.UpResolution(ref dpi, ref msaa, ref cascade);
        Assert.Equal("400.0/4/True", $"{dpi:F1}/{msaa}/{cascade}"); // the top

        var down = new List<string>();
        for (int i = 0; i < 4; i++) { s.DownResolution(ref dpi, ref msaa, ref cascade); down.Add($"{dpi:F1}/{msaa}/{cascade}"); }
        // Cascades go first, then the samples halve, and only at one sample does the dpi fall: 400
        // / 1.1 = 363.6.
        Assert.Equal(new[] { "400.0/4/False", "400.0/2/False", "400.0/1/False", "363.6/1/False" }, down);

        s.resolutionSettings.shadowCascadeEnabled = false;
        dpi = 400f; msaa = 4; cascade = false;
        s.UpResolution(ref dpi, ref msaa, ref cascade);
        Assert.False(cascade); // cascades not allowed: the top is one step earlier
    }

    /// <summary>
    /// The second row shows the rounding: 1080 × 250 / 400 = 675 goes up to 676, the next multiple
    /// of 4. The last row renders at the same size as the first yet expects the 4096 map, so the
    /// map choice depends on the requested dpi and not just on the capped size.
    /// </summary>
    [Theory]
    // dpi, msaa → render size, effective dpi, sample count, shadow-map size chosen (1024/2048/4096 assets)
    [InlineData(400f, 4, 1080, 1920, 400f, 4, 2048)]   // full density: 2048 is the smallest shadow map above 1920
    [InlineData(250f, 2, 676, 1200, 250f, 2, 2048)]
    [InlineData(900f, 1, 1080, 1920, 400f, 1, 4096)]   // above the physical density: capped
    public void ApplyingASettingSizesTheRenderTargetAndChoosesThePipeline(float dpi, int msaa, int width, int height, float effective, int samples, int shadowMap)
    {
        using var f = new SystemServiceFixture();
        var s = f.Service;
        float result = s.ApplyResolution(dpi, msaa, shadowCascadeEnabled: false);
        Assert.Equal(effective, result, 3);
        Assert.Equal(width, s.ScreenWidth);
        Assert.Equal(height, s.ScreenHeight);
        // Both sides must be multiples of 4.
        Assert.Equal(0, s.ScreenWidth % 4);
        Assert.Equal(0, s.ScreenHeight % 4);
        var p = QualitySettings.RenderPipeline;
        Assert.Same(s.ActivePipeline, p);
        Assert.Equal(samples, p.MsaaSamples);
        Assert.Equal(1, p.ShadowCascades);
        Assert.Equal(64f, p.ShadowDistance);
        // The planner derives a size from the render scale alone. The width must match exactly,
        // but one scale cannot reproduce both rounded sides: 676 / 1080 × 1920 is about 1202, not
        // 1200, hence the tolerance of 4.
        var (tw, th) = RenderTargetPlanner.ScaledSize(Screen.Width, Screen.Height, p.RenderScale);
        Assert.Equal(width, tw);
        Assert.InRange(th, height - 4, height + 4);
        Assert.Equal(shadowMap, p.ShadowMapSize);
    }

    [Fact]
    public void TheFloorStepIsAPlainerTierAndTheNextStepUpHasTheFullLookBack()
    {
        using var f = new SystemServiceFixture();
        var s = f.Service;
        // A request of 100 dpi would give a width of 270. The shorter side is held at 480, so the
        // effective dpi is 480 / 1080 × 400 = 177.78, and the height 853.3 is rounded up to 856.
        Assert.Equal(177.77779f, s.ApplyResolution(100f, 3, shadowCascadeEnabled: false), 3); // 3 samples become 1
        Assert.Equal((480, 856), (s.ScreenWidth, s.ScreenHeight));
        // The size line is exactly the usual one; the tier is told on a line of its own.
        Assert.Contains(f.Logged, l => l.Message == "SetReso: 480x856 physicalDpi=400 settingDpi=100 1080x1920 scale=0.44444445 shadow=512 msaa=1 index=0 cascadeS=False");
        Assert.Contains(f.Logged, l => l.Message.StartsWith("Resolution: floor tier ", StringComparison.Ordinal));
        var floor = QualitySettings.RenderPipeline;
        // The floor tier has one sample, a 512 shadow map, two bloom levels and a shadow distance
        // of 0.
        Assert.Equal((1, 512, 2, 0f), (floor.MsaaSamples, floor.ShadowMapSize, floor.BloomMaxLevels, floor.ShadowDistance));
        Assert.True(floor.BloomEnabled && floor.Hdr); // the glow stays
        // The match has some tolerance, since the exact floor is 177.7778. 195.6 is one ladder
        // step higher (× 1.1) and must not count as floor.
        Assert.True(s.IsFloorDpi(177.8f));
        Assert.False(s.IsFloorDpi(195.6f));

        // Moving off the floor restores the full look; moving back reuses the same tier object.
        s.ApplyResolution(195.6f, 1, false);
        var full = QualitySettings.RenderPipeline;
        Assert.NotSame(floor, full);
        Assert.Equal((1024, RenderPipelineSettings.MaxBloomLevels, 64f), (full.ShadowMapSize, full.BloomMaxLevels, full.ShadowDistance));
        s.ApplyResolution(100f, 1, false);
        Assert.Same(floor, QualitySettings.RenderPipeline);
        // An override sets the distance on the floor too, then and at every later application, until cleared.
        s.SetShadowDistanceOverride(30f);
        // Setting or clearing the override acts on the active pipeline at once, without another
        // ApplyResolution.
        Assert.Equal(30f, floor.ShadowDistance);
        s.ApplyResolution(100f, 1, false);
        Assert.Equal(30f, QualitySettings.RenderPipeline.ShadowDistance);
        s.ClearShadowDistanceOverride();
        Assert.Equal(0f, floor.ShadowDistance);

        // With floorShadows on, the floor gets the usual distance of 64 at the next application.
        s.resolutionSettings.floorShadows = true;
        s.ApplyResolution(100f, 1, false);
        Assert.Equal(64f, QualitySettings.RenderPipeline.ShadowDistance);
    }

    [Fact]
    public void AScreenSmallerThanTheFloorIsRenderedAtItsPhysicalSize()
    {
        // The shorter side, 320, is already below the floor of 480. The service must not render
        // above the physical size, so the request of 100 dpi ends at the full 160.
        using var f = new SystemServiceFixture(width: 320, height: 480, dpi: 160f);
        Assert.Equal(160f, f.Service.ApplyResolution(100f, 1, false), 3);
        Assert.Equal((320, 480), (f.Service.ScreenWidth, f.Service.ScreenHeight));
    }

    [Fact]
    public void ThePipelineIsTheSmallestShadowMapAboveTheLongerSideElseTheLargest()
    {
        using var f = new SystemServiceFixture();
        var s = f.Service;
        s.ApplyResolution(400f, 1, true);
        Assert.Equal(2048, QualitySettings.RenderPipeline.ShadowMapSize);
        // Neither map exceeds the longer side of 1920, so the largest is taken and the log reports
        // index -1. The largest stands first in the array, so picking the last entry would fail
        // here.
        s.resolutionSettings.urpAssets = new[] { new RenderPipelineSettings("a") { ShadowMapSize = 1024 }, new RenderPipelineSettings("b") { ShadowMapSize = 512 } };
        s.ApplyResolution(400f, 1, true);
        Assert.Equal("a", QualitySettings.RenderPipeline.Name);
        // Cascades on means two cascades and a distance of 256, against one cascade and 64 when
        // they are off.
        Assert.Equal(2, QualitySettings.RenderPipeline.ShadowCascades);
        Assert.Equal(256f, QualitySettings.RenderPipeline.ShadowDistance);
        Assert.Contains(f.Logged, l => l.Message.Contains("index=-1"));

        // Without any pipeline there is nothing to fall back on, so applying throws with the
        // longer side in its message.
        s.resolutionSettings.urpAssets = Array.Empty<RenderPipelineSettings>();
        var e = Assert.Throws<InvalidOperationException>(() => s.ApplyResolution(400f, 1, false));
        Assert.Equal("解像度がありえない: 1920", e.Message);
    }

    [Fact]
    public void AStoredDpiAboveThePhysicalDensityIsStoredBackAsThePhysicalDensity()
    {
        // Starting the service already applies the record and writes it back, so the test needs no
        // further call.
        using var f = new SystemServiceFixture(storedRecord: Record(500f, 2, false));
        Assert.Equal(400f, f.Service.ScreenDpi);
        using (var doc = System.Text.Json.JsonDocument.Parse(f.StoredRecord)) Assert.Equal(400f, doc.RootElement.GetProperty("urpDpi").GetSingle());
        Assert.True(f.Service.HasHighPerformance);
        Assert.Equal(2, f.Service.MsaaSamples);
    }

    [Fact]
    public void AtTheTopOfTheLadderOnlyLowerOrCurrentCanBeChosen()
    {
        // The choice is drawn at random, so one run would prove little. Over twenty seeds the
        // higher option must show a probability of 0 and never be taken.
        for (int seed = 0; seed < 20; seed++)
        {
            using var f = new SystemServiceFixture(storedRecord: Record(400f, 4, false, prevFps: 60f));
            // Must follow the construction of the fixture, which reseeds the generator with 7.
            Rand.Reseed(seed);
            f.Service.TryChangeResolution(1000.0 / 60, downOnly: false);
            Assert.Contains(f.Logged, l => l.Message.StartsWith("\tH: ") && l.Message.EndsWith(" P=0"));
            Assert.True(f.Service.ScreenDpi <= 400f && f.Service.MsaaSamples <= 4);
        }
    }

    [Fact]
    public void AChoiceEqualToTheStoredSettingChangesNothingAndWritesNothing()
    {
        // At full rate with no learned slope the current setting scores best.
        using var f = new SystemServiceFixture(storedRecord: Record(400f, 4, false, prevFps: 60f));
        SeedAbove(0.5, draws: 1); // the lower setting has a 20 % chance here
        // Taken after the start, which may itself have written the record. The pipeline's version
        // is compared as well, since its values could be equal after a needless rewrite.
        string before = f.StoredRecord;
        var pipeline = QualitySettings.RenderPipeline;
        int version = pipeline.Version;
        f.Service.TryChangeResolution(1000.0 / 60, downOnly: true);
        Assert.Equal(before, f.StoredRecord);
        Assert.Equal(version, pipeline.Version);
        Assert.DoesNotContain(f.Logged, l => l.Message.StartsWith("TryApplyResolution"));
        // The measurement is still noted in memory: prevUrpDpi is 0 in the seeded record and 400
        // here, although the stored text has not changed.
        Assert.Equal(60f, f.Service.Record.prevFps);
        Assert.Equal(400f, f.Service.Record.prevUrpDpi);
    }

    [Fact]
    public void ASlowDeviceStepsDownAndAFastOneStepsUp()
    {
        // A learned slope: each unit of quality costs frames, so at 30 fps the lower setting wins.
        using (var f = new SystemServiceFixture(storedRecord: Record(400f, 2, false, prevFps: 60f, dFps: -0.5f)))
        {
            // 1000 / 30 ms is a rate of 30 fps. No seed is needed, because with this record the
            // lower option's probability is practically 1. Since the ladder drops samples before
            // dpi, 2 becomes 1 and the dpi stays at 400.
            f.Service.TryChangeResolution(1000.0 / 30, downOnly: false);
            Assert.Equal(1, f.Service.MsaaSamples);
            Assert.Contains(f.Logged, l => l.Message.StartsWith("TryApplyResolution: fps=30.00 dpi: 400 -> 400 aa: 2 -> 1 shadow: False -> False"));
            using (var doc = System.Text.Json.JsonDocument.Parse(f.StoredRecord)) Assert.Equal(1, doc.RootElement.GetProperty("msaa").GetInt32());
            Assert.Equal(1, QualitySettings.RenderPipeline.MsaaSamples);
        }
        using (var f = new SystemServiceFixture(storedRecord: Record(300f, 1, false, prevFps: 60f)))
        {
            // Covers one draw for each of the two calls below. The first moves one step up the
            // ladder, 300 × 1.1 = 330.
            SeedAbove(0.5, draws: 2); // the higher setting is about 80 % likely, keeping it after that 80 %
            f.Service.TryChangeResolution(1000.0 / 60, downOnly: false);
            Assert.Equal(330f, f.Service.ScreenDpi, 3);
            f.Service.TryChangeResolution(1000.0 / 60, downOnly: true);
            Assert.Equal(330f, f.Service.ScreenDpi, 3); // down-only never goes up
        }
    }

    [Fact]
    public void TheCheckWritesItsLinesAsTheyAlwaysRead()
    {
        // Lines formatted in place: every digit as the invariant culture writes it, the tabs and the double space kept.
        using var f = new SystemServiceFixture(storedRecord: Record(400f, 2, false, prevFps: 60f, dFps: -0.5f));
        f.Service.TryChangeResolution(1000.0 / 30, downOnly: false);
        // Keeps the log order, so the comparison also fixes the sequence: the size line from the
        // start, the three options, then the new size line before the summary of the change.
        string[] lines = f.Logged.Select(l => l.Message)
            .Where(m => m.StartsWith("Physical ", StringComparison.Ordinal) || m.StartsWith('\t') || m.StartsWith("SetReso", StringComparison.Ordinal) || m.StartsWith("TryApply", StringComparison.Ordinal))
            .ToArray();
        // The figures can be checked by hand. L scores its predicted rate over the maximum,
        // 40.29571 / 60 = 0.6716, while C scores slightly more than its ratio of 0.5. P fits the
        // score to the 64th power, divided by the sum over the options: (0.5109486 / 0.6715952)^64
        // is about 2.5E-08. Small score differences thus become near certainty.
        Assert.Equal(
        [
            "SetReso: 1080x1920 physicalDpi=400 settingDpi=400 1080x1920 scale=1 shadow=2048 msaa=2 index=1 cascadeS=False",
            "Physical 400 MaxFps: 60 dFps/Reso=-0.28438765",
            "\tL: 40.29571 400 S=0.6715952 P=1",
            "\tC: 30 400  S=0.5109486 P=2.519159E-08",
            "\tH: 18.77245 400 S=0.3267263 P=9.394961E-21",
            "SetReso: 1080x1920 physicalDpi=400 settingDpi=400 1080x1920 scale=1 shadow=2048 msaa=1 index=1 cascadeS=False",
            "TryApplyResolution: fps=30.00 dpi: 400 -> 400 aa: 2 -> 1 shadow: False -> False",
        ], lines);
    }

    /// <summary>Seeds the random generator so that its next draws all lie above <paramref name="min"/>.</summary>
    static void SeedAbove(double min, int draws)
    {
        // Tries seeds from 0 until one fits. This ends only if min is below 1, as NextDouble stays
        // under 1, and it relies on Rand.Reseed giving the same sequence as Random with that seed.
        for (int seed = 0; ; seed++)
        {
            var r = new Random(seed);
            bool ok = true;
            for (int i = 0; i < draws && ok; i++) ok = r.NextDouble() > min;
            if (ok) { Rand.Reseed(seed); return; }
        }
    }

    [Fact]
    public void NothingIsDecidedWithoutAFrameTime()
    {
        using var f = new SystemServiceFixture();
        // A time of zero or NaN gives no usable frame rate, so the check must stop before its
        // first log line, the one starting with "Physical ".
        f.Service.TryChangeResolution(0.0, false);
        f.Service.TryChangeResolution(double.NaN, false);
        Assert.Equal(0, f.LogCount("Physical "));
    }

    [Fact]
    public void ARefreshRateOrDpiOfZeroNeverYieldsNaN()
    {
        // Zero stands for a device that reports neither value. Both are divisors in rate and
        // density calculations, where a zero could spread as infinity or NaN.
        using var f = new SystemServiceFixture(refreshRate: 0, dpi: 0f);
        Assert.Equal(Screen.DefaultRefreshRate, Time.TargetFrameRate);
        Assert.True(float.IsFinite(f.Service.PhysicalDpi) && f.Service.PhysicalDpi > 0f);
        // Nine seconds are 540 steps of 1/60 s, so the values below are checked after frame
        // measuring has run and not only at the start.
        f.Run(9f);
        Assert.True(float.IsFinite(f.Service.Spike));
        Assert.True(float.IsFinite(f.Service.ScreenDpi) && f.Service.ScreenDpi > 0f);
        Assert.True(float.IsFinite(f.Service.CalcResoScore(60f, 100f, 1, false, 0f)));
        Assert.True(float.IsFinite(f.Service.CalcFrameSpike()));
    }

    [Fact]
    public void TheShadowDistanceOverrideWinsUntilCleared()
    {
        using var f = new SystemServiceFixture();
        f.Service.SetShadowDistanceOverride(30f);
        Assert.Equal(30f, QualitySettings.RenderPipeline.ShadowDistance);
        // Cascades on would normally set 256, so this shows that the override also survives an
        // application that asks for another distance.
        f.Service.ApplyResolution(200f, 1, true);
        Assert.Equal(30f, QualitySettings.RenderPipeline.ShadowDistance);
        f.Service.ClearShadowDistanceOverride();
        Assert.Equal(64f, QualitySettings.RenderPipeline.ShadowDistance); // the record's cascades are off
    }

    /// <summary>
    /// The size is the screen times request / dpi. Row one: 100 / 400 gives 270 × 480. Row two: 135
    /// is raised to 240, and the height follows as 1920 × 240 / 1080 = 427. Row three: 100 / 96
    /// gives 1125 × 2000, so this scaler may exceed the screen size.
    /// </summary>
    [Theory]
    [InlineData(400f, 100, 240, 270, 480)]
    [InlineData(400f, 50, 240, 240, 427)]   // the shorter side never drops below 240
    [InlineData(0f, 100, 240, 1125, 2000)]  // no dpi reported: the engine's default of 96
    public void TheScreenScalerRendersAtTheRequestedDensity(float dpi, int request, int minVMin, int width, int height)
    {
        // The scaler is tested without the system service; a bare runtime is enough to host its
        // game object.
        using var runtime = new EngineRuntime();
        Screen.SetSize(1080, 1920);
        Screen.SetDpi(dpi);
        QualitySettings.Reset();
        var scaler = new GameObject("Scaler").AddComponent<ScreenScaler>();
        scaler.requestDpi = request;
        scaler.minVMin = minVMin;
        scaler.ManualStart();
        Assert.Equal(width, scaler.ScaledWidth);
        Assert.Equal(height, scaler.ScaledHeight);
        Assert.Equal($"RT_{width}x{height}", scaler.TargetName);
        var (tw, _) = RenderTargetPlanner.ScaledSize(1080, 1920, QualitySettings.RenderPipeline.RenderScale);
        Assert.Equal(width, tw);
        // The scaler changes the shared pipeline settings, so they are put back for the tests that
        // follow.
        QualitySettings.Reset();
    }

    /// <summary>
    /// Multiples of 4, including 0, stay as they are, and other values go up to the next multiple.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(1079, 1080)]
    public void RoundUp4(int x, int expected) => Assert.Equal(expected, SystemService.RoundUp4(x));
}
