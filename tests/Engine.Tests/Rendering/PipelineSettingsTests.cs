/*
 * Covers the arithmetic and limits of render configuration, and the blending of post-processing
 * volumes. The first class calls RenderTargetPlanner and RenderPipelineSettings directly and needs
 * no runtime. The second builds on RenderTest: Volume makes a volume that overrides only
 * saturation, and Saturation runs one frame and returns the blended result from its grading. A
 * change to a volume is therefore seen only through the next Saturation call.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Rendering;

public class PipelineSettingsTests
{
    /// <summary>
    /// Sizes round to the nearest pixel: 0.333 of 540 × 960 is 179.82 × 319.68 and gives 180 × 320.
    /// NaN counts as a scale of 1. Each side is capped on its own, so 12000 × 18000 becomes a
    /// square 8192 × 8192.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(540, 960, 0.5f, 270, 480)]
    [InlineData(540, 960, 0.333f, 180, 320)]
    [InlineData(540, 960, 0.01f, 54, 96)]      // below 0.1 clamps to 0.1
    [InlineData(540, 960, 5f, 1080, 1920)]     // above 2 clamps to 2
    [InlineData(540, 960, float.NaN, 540, 960)]
    [InlineData(1, 1, 0.1f, 1, 1)]             // never below one pixel
    [InlineData(6000, 9000, 2f, 8192, 8192)]   // never above what a GPU target allows
    public void ScaledTargetSizes(int w, int h, float scale, int ew, int eh)
    {
        Assert.Equal((ew, eh), RenderTargetPlanner.ScaledSize(w, h, scale));
    }

    /// <summary>
    /// Requests go down to 1, 2 or 4, so 3 gives 2 and 8 gives 4. A device maximum of 0 still gives
    /// one sample.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 1)]
    [InlineData(2, 16, 2)]
    [InlineData(3, 16, 2)]
    [InlineData(4, 16, 4)]
    [InlineData(8, 16, 4)]
    [InlineData(0, 16, 1)]
    [InlineData(-4, 16, 1)]
    [InlineData(4, 2, 2)]   // the device offers fewer: go down by halves
    [InlineData(4, 1, 1)]
    [InlineData(2, 0, 1)]
    public void SampleCountChoices(int requested, int deviceMax, int expected)
    {
        Assert.Equal(expected, RenderTargetPlanner.ChooseSampleCount(requested, deviceMax));
    }

    [Fact]
    public void SettersClampAndEveryChangeBumpsTheVersion()
    {
        var p = new RenderPipelineSettings();
        int v = p.Version;
        p.MsaaSamples = 3;
        Assert.Equal(2, p.MsaaSamples);
        p.MsaaSamples = 16;
        Assert.Equal(4, p.MsaaSamples);
        p.RenderScale = 0f;
        Assert.Equal(0.1f, p.RenderScale);
        p.ShadowCascades = 5;
        Assert.Equal(2, p.ShadowCascades);
        p.ShadowCascades = 0;
        Assert.Equal(1, p.ShadowCascades);
        // Sizes go up to the next power of two, so 3000 becomes 4096. 100 would become 128, which
        // the lower limit lifts to 256.
        p.ShadowMapSize = 3000;
        Assert.Equal(4096, p.ShadowMapSize);
        p.ShadowMapSize = 100;
        Assert.Equal(256, p.ShadowMapSize);
        p.ShadowDistance = -5f;
        Assert.Equal(0f, p.ShadowDistance);
        Assert.True(p.Version > v);
        int same = p.Version;
        // The distance was already clamped to 0, so this write changes nothing and must not raise
        // the version.
        p.ShadowDistance = 0f;
        Assert.Equal(same, p.Version);
        var copy = p.Clone("Low");
        Assert.Equal("Low", copy.Name);
        Assert.Equal(p.ShadowMapSize, copy.ShadowMapSize);
    }

    [Fact]
    public void BloomChainStopsBeforeTinyLevels()
    {
        // The smaller side decides, so 15 × 900 gets no level at all. From 64 to 2048 is five
        // doublings but only three more levels.
        Assert.Equal(6, RenderTargetPlanner.BloomLevels(2048, 2048));
        Assert.Equal(3, RenderTargetPlanner.BloomLevels(64, 128));
        Assert.Equal(0, RenderTargetPlanner.BloomLevels(15, 900));
    }
}

public class PostProcessVolumeTests : RenderTest
{
    static PostProcessVolume Volume(float saturation, float weight, float priority = 0f)
    {
        var v = new GameObject("Volume").AddComponent<PostProcessVolume>();
        v.Profile = new PostProcessProfile();
        v.Profile.ColorAdjustments.Saturation.Override(saturation);
        v.Weight = weight;
        v.Priority = priority;
        return v;
    }

    float Saturation()
    {
        Frames(1);
        return LastFrame.Grading.Saturation;
    }

    [Fact]
    public void WeightFadesTheOverrideAndPriorityDecidesTheOrder()
    {
        var death = Volume(-100f, 0f, priority: 1000f);
        Assert.Equal(0f, Saturation());
        death.Weight = 0.5f;
        Assert.Equal(-50f, Saturation(), 3);
        death.Weight = 1f;
        Assert.Equal(-100f, Saturation(), 3);
        Assert.Equal(0f, LastFrame.Grading.SaturationFactor, 4);

        // A lower-priority volume applies first; the higher one blends over it.
        Volume(50f, 1f, priority: 0f);
        // The volume at 50 applies first with full weight, then this one blends halfway towards
        // -100: 50 + (-100 - 50) × 0.5 = -25. In the reverse order the result would be 50.
        death.Weight = 0.5f;
        Assert.Equal(-25f, Saturation(), 3);
        death.Enabled = false;
        Assert.Equal(50f, Saturation(), 3);
    }

    [Fact]
    public void ParametersWithoutOverrideAndOutOfRangeValuesAreTamed()
    {
        // The weight of 3 is clamped to 1 when it is set, and the saturation of -500 reaches the
        // grading as -100.
        var v = Volume(-500f, 3f);
        Assert.Equal(1f, v.Weight);
        Assert.Equal(-100f, Saturation(), 3);
        v.Profile!.ColorAdjustments.Saturation.OverrideState = false;
        Assert.Equal(0f, Saturation());
    }

    [Fact]
    public void ALocalVolumeAppliesNearItsBox()
    {
        NewCamera(new Vector3(0, 0, 0), Vector3.UnitZ);
        var v = Volume(-100f, 1f);
        v.IsGlobal = false;
        // The box is relative to the volume and given as a full size, so at z 3 it spans z 2 to 4.
        // With the camera 2 away and a blend distance of 4, the weight is 1 - 2 / 4 = 0.5. At z 10
        // the box starts at 9, out of reach.
        v.Bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        v.BlendDistance = 4f;
        v.Transform.Position = new Vector3(0, 0, 3); // the camera is 2 units from the box
        Assert.Equal(-50f, Saturation(), 3);
        v.Transform.Position = new Vector3(0, 0, 10);
        Assert.Equal(0f, Saturation());
        v.Transform.Position = Vector3.Zero;
        Assert.Equal(-100f, Saturation(), 3);
    }
}
