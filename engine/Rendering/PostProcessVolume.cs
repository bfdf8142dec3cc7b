using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>A value a volume profile overrides only while <see cref="OverrideState"/> is set.</summary>
public sealed class VolumeParameter<T> where T : struct
{
    public bool OverrideState { get; set; }
    public T Value { get; set; }

    public VolumeParameter(T value) { Value = value; }

    public void Override(T value) { OverrideState = true; Value = value; }
}

/// <summary>Colour grading of the final image: saturation and contrast in -100..100, exposure in stops, a filter.</summary>
public sealed class ColorAdjustments
{
    public bool Active { get; set; } = true;
    public VolumeParameter<float> Saturation { get; } = new(0f);
    public VolumeParameter<float> Contrast { get; } = new(0f);
    public VolumeParameter<float> PostExposure { get; } = new(0f);
    public VolumeParameter<Color> ColorFilter { get; } = new(Color.White);
}

/// <summary>The overrides a volume applies.</summary>
public sealed class PostProcessProfile
{
    public string Name { get; set; } = "Profile";
    public ColorAdjustments ColorAdjustments { get; } = new();
}

/// <summary>
/// Applies its profile to the final image with a weight (0..1). Volumes blend in priority order, lowest first; a global
/// volume applies everywhere, a local one while the camera is inside <see cref="Bounds"/> (object space), fading over
/// <see cref="BlendDistance"/> outside it.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    static readonly List<PostProcessVolume> enabledVolumes = new();
    float weight = 1f;

    public bool IsGlobal { get; set; } = true;
    public float Weight { get => weight; set => weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public float Priority { get; set; }
    public PostProcessProfile? Profile { get; set; }
    public Bounds Bounds { get; set; } = new(Vector3.Zero, Vector3.One);
    public float BlendDistance { get; set; }

    protected internal override void OnEnable() { if (!enabledVolumes.Contains(this)) enabledVolumes.Add(this); }
    protected internal override void OnDisable() => enabledVolumes.Remove(this);
    protected internal override void OnDestroy() => enabledVolumes.Remove(this);

    /// <summary>This volume's weight for a camera at a position.</summary>
    public float EffectiveWeight(Vector3 cameraPosition)
    {
        if (IsGlobal) return weight;
        var box = Bounds.Transformed(Transform.LocalToWorld);
        float d = MathF.Sqrt(box.SqrDistance(cameraPosition));
        if (d <= 0f) return weight;
        if (BlendDistance <= 0f || d >= BlendDistance) return 0f;
        return weight * (1f - d / BlendDistance);
    }

    /// <summary>Blends every enabled volume of the running scene into the grading of a frame.</summary>
    internal static void Evaluate(Vector3 cameraPosition, ref ColorGrading grading)
    {
        grading = ColorGrading.Neutral;
        // Insertion sort by priority: few volumes, and no allocation.
        for (int i = 1; i < enabledVolumes.Count; i++)
        {
            var v = enabledVolumes[i];
            int j = i - 1;
            while (j >= 0 && enabledVolumes[j].Priority > v.Priority) { enabledVolumes[j + 1] = enabledVolumes[j]; j--; }
            enabledVolumes[j + 1] = v;
        }
        for (int i = 0; i < enabledVolumes.Count; i++)
        {
            var v = enabledVolumes[i];
            if (v.IsDestroyed || !v.IsActiveAndEnabled || v.GameObject.Scene != Scene.Current || v.Profile == null) continue;
            var ca = v.Profile.ColorAdjustments;
            if (!ca.Active) continue;
            float w = v.EffectiveWeight(cameraPosition);
            if (w <= 0f) continue;
            if (ca.Saturation.OverrideState) grading.Saturation += (Math.Clamp(ca.Saturation.Value, -100f, 100f) - grading.Saturation) * w;
            if (ca.Contrast.OverrideState) grading.Contrast += (Math.Clamp(ca.Contrast.Value, -100f, 100f) - grading.Contrast) * w;
            if (ca.PostExposure.OverrideState) grading.PostExposure += (ca.PostExposure.Value - grading.PostExposure) * w;
            if (ca.ColorFilter.OverrideState) grading.ColorFilter = Color.Lerp(grading.ColorFilter, ca.ColorFilter.Value, w);
        }
    }
}

/// <summary>The blended colour grading of one frame.</summary>
public struct ColorGrading
{
    public float Saturation, Contrast, PostExposure;
    public Color ColorFilter;

    public static ColorGrading Neutral => new() { ColorFilter = Color.White };

    /// <summary>The saturation factor applied to the colour's distance from its grey (1 = unchanged, 0 = grey).</summary>
    public readonly float SaturationFactor => 1f + Saturation / 100f;
}
