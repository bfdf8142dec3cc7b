using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>Tuning of the adaptive rendering quality: the ladder's bounds, the scoring and the shadow distances.</summary>
[Serializable]
public sealed class ResolutionSettings
{
    /// <summary>Candidate pipeline configurations, told apart by their main-light shadow-map resolution.</summary>
    public RenderPipelineSettings[] urpAssets = Array.Empty<RenderPipelineSettings>();
    public float defaultUrpDpi = 250f;
    /// <summary>Starting dpi on the other mobile platform; this build does not read it.</summary>
    public float defaultUrpDpiForIos = 350f;
    /// <summary>Exponent weighting quality against frame rate in the score.</summary>
    public float resolutionPremium = 0.25f;
    public float shadowDistanceCasceded = 256f;
    public float shadowDistanceNonCasceded = 64f;
    /// <summary>The shorter side of the render target never drops below this many pixels.</summary>
    public int minVmin = 480;
    /// <summary>
    /// The floor step (shorter side at <see cref="minVmin"/>) is the cheapest tier and may look a little plainer so a
    /// software renderer holds the frame rate: no main-light shadows (faint on this black-and-neon look; a 512 map
    /// when they are kept) and a shorter bloom chain (the glow stays).
    /// </summary>
    public bool floorShadows;
    public int floorShadowMapSize = 512;
    public int floorBloomLevels = 2;
    /// <summary>How much faster the floor tier's look draws than the full look at the same size (measured on Mesa llvmpipe).</summary>
    public float floorTierSpeedup = 1.2f;
    /// <summary>
    /// The warm-up aims this much above the target rate: it times the quiet first frames of a start, and a busy level
    /// in mid-volley draws slower (on the bench, a step predicted at 60 fps ran its volleys at 55).
    /// </summary>
    public float warmupHeadroom = 1.25f;
    /// <summary>Whether the ladder may switch two shadow cascades on at all.</summary>
    public bool shadowCascadeEnabled;
    /// <summary>Seconds of play in a level before a quality decision.</summary>
    public float resolutionUpdateTimeThreshold = 8f;
    /// <summary>Smoothing weight of the learned frame-rate slope.</summary>
    public float fpsResoRatioUpdate = 0.5f;
    /// <summary>Exponent turning scores into choice weights; large values make the best score win.</summary>
    public float resoScorePower = 64f;
    public float resoScoreMsaaPower = 0.125f;
    public float resoScoreCascadeFactor = 1.05f;

    public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;

    /// <summary>
    /// The three pipeline configurations the framework scene and the game use: the same look with shadow maps of
    /// 1024, 2048 and 4096 pixels, so a larger render target picks a finer shadow map.
    /// </summary>
    public static RenderPipelineSettings[] CreateDefaultAssets(RenderPipelineSettings? template = null)
    {
        var baseSettings = template ?? QualitySettings.RenderPipeline;
        int[] sizes = { 1024, 2048, 4096 };
        var assets = new RenderPipelineSettings[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var a = baseSettings.Clone("Pipeline_" + sizes[i]);
            a.ShadowMapSize = sizes[i];
            assets[i] = a;
        }
        return assets;
    }
}
