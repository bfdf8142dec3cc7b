namespace NeonVolley.Engine;

/// <summary>
/// One render-pipeline configuration: resolution scale, anti-aliasing, main-light shadows, high dynamic range and
/// bloom. Several can exist (e.g. differing by shadow-map size); <see cref="QualitySettings.RenderPipeline"/> is the
/// one in use. Setters clamp to what the backends support.
/// </summary>
public sealed class RenderPipelineSettings
{
    public const float MinRenderScale = 0.1f, MaxRenderScale = 2f;
    public const int MinShadowMapSize = 256, MaxShadowMapSize = 4096;
    public const int MaxBloomLevels = 4;

    float renderScale = 1f, shadowDistance = 64f, bloomThreshold = 1f, bloomIntensity = 0.8f, bloomScatter = 0.7f, cascadeSplit = 0.25f;
    int msaa = 1, cascades = 1, shadowMapSize = 1024, bloomMaxLevels = MaxBloomLevels;
    bool hdr = true, bloom = true;

    public string Name { get; set; }

    public RenderPipelineSettings(string name = "Default") { Name = name; }

    /// <summary>Bumped on every change; backends rebuild their targets when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The 3D pass is drawn at the window size times this (0.1..2) and scaled to the window.</summary>
    public float RenderScale { get => renderScale; set => Set(ref renderScale, float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : 1f); }

    /// <summary>Anti-aliasing samples: 1, 2 or 4 (other values go to the nearest of those below them, at least 1).</summary>
    public int MsaaSamples { get => msaa; set => Set(ref msaa, NormalizeSamples(value)); }

    /// <summary>Main-light shadows reach this far from the camera (0 turns them off).</summary>
    public float ShadowDistance { get => shadowDistance; set => Set(ref shadowDistance, float.IsFinite(value) ? MathF.Max(0f, value) : 0f); }

    /// <summary>1 or 2 shadow cascades.</summary>
    public int ShadowCascades { get => cascades; set => Set(ref cascades, Math.Clamp(value, 1, 2)); }

    /// <summary>Share of the shadow distance covered by the first of two cascades.</summary>
    public float CascadeSplit { get => cascadeSplit; set => Set(ref cascadeSplit, float.IsFinite(value) ? Math.Clamp(value, 0.05f, 0.95f) : 0.25f); }

    /// <summary>Main-light shadow map resolution: a power of two in 256..4096.</summary>
    public int ShadowMapSize { get => shadowMapSize; set => Set(ref shadowMapSize, NormalizeShadowMapSize(value)); }

    /// <summary>Colours above 1 are kept through the frame (a float target) and shown as glow.</summary>
    public bool Hdr { get => hdr; set => Set(ref hdr, value); }

    public bool BloomEnabled { get => bloom; set => Set(ref bloom, value); }
    /// <summary>Brightness above which pixels bloom.</summary>
    public float BloomThreshold { get => bloomThreshold; set => Set(ref bloomThreshold, float.IsFinite(value) ? MathF.Max(0f, value) : 1f); }
    public float BloomIntensity { get => bloomIntensity; set => Set(ref bloomIntensity, float.IsFinite(value) ? MathF.Max(0f, value) : 0f); }
    /// <summary>How far the glow spreads, 0..1.</summary>
    public float BloomScatter { get => bloomScatter; set => Set(ref bloomScatter, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.7f); }

    /// <summary>
    /// Blur levels of the bloom chain, 1..4: fewer levels give a tighter glow for fewer passes and target switches
    /// (the cheapest tier's way to keep bloom on a software renderer).
    /// </summary>
    public int BloomMaxLevels { get => bloomMaxLevels; set => Set(ref bloomMaxLevels, Math.Clamp(value, 1, MaxBloomLevels)); }

    /// <summary>Whether cameras may request a copy of the opaque colour and of the depth (no pass here reads them).</summary>
    public bool SupportsCameraOpaqueTexture { get; set; }
    public bool SupportsCameraDepthTexture { get; set; }

    public static int NormalizeSamples(int requested) => requested >= 4 ? 4 : requested >= 2 ? 2 : 1;

    public static int NormalizeShadowMapSize(int requested)
    {
        int v = Math.Clamp(requested, MinShadowMapSize, MaxShadowMapSize);
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)v);
    }

    public RenderPipelineSettings Clone(string? name = null)
    {
        var c = (RenderPipelineSettings)MemberwiseClone();
        c.Name = name ?? Name;
        return c;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}

/// <summary>The render pipeline in use.</summary>
public static class QualitySettings
{
    static RenderPipelineSettings current = new();

    /// <summary>The active pipeline configuration; setting null restores a default one.</summary>
    public static RenderPipelineSettings RenderPipeline { get => current; set => current = value ?? new RenderPipelineSettings(); }

    [StaticReset]
    public static void Reset() => current = new RenderPipelineSettings();
}

/// <summary>Sizes and sample counts the backend derives from the settings and the device.</summary>
public static class RenderTargetPlanner
{
    /// <summary>The 3D target for a window and render scale: rounded, at least 1 pixel, at most 8192.</summary>
    public static (int Width, int Height) ScaledSize(int windowWidth, int windowHeight, float renderScale)
    {
        float s = float.IsFinite(renderScale) ? Math.Clamp(renderScale, RenderPipelineSettings.MinRenderScale, RenderPipelineSettings.MaxRenderScale) : 1f;
        int w = Math.Clamp((int)MathF.Round(Math.Max(1, windowWidth) * s), 1, 8192);
        int h = Math.Clamp((int)MathF.Round(Math.Max(1, windowHeight) * s), 1, 8192);
        return (w, h);
    }

    /// <summary>The sample count to allocate: the requested 1, 2 or 4, lowered to what the device offers.</summary>
    public static int ChooseSampleCount(int requested, int maxSupported)
    {
        int want = RenderPipelineSettings.NormalizeSamples(requested);
        while (want > 1 && want > maxSupported) want /= 2;
        return want;
    }

    /// <summary>Sizes of the bloom chain: halving from half the target until a side would drop below 8 (at most 6 steps).</summary>
    public static int BloomLevels(int width, int height, int maxLevels = 6)
    {
        int n = 0, w = width / 2, h = height / 2;
        while (n < maxLevels && w >= 8 && h >= 8) { n++; w /= 2; h /= 2; }
        return n;
    }
}
