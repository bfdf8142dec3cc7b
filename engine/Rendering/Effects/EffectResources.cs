namespace NeonVolley.Engine;

/// <summary>Shared assets of the effects, made on first use: the soft round sprite and the fallback materials.</summary>
public static class EffectResources
{
    public const int SoftDotSize = 64;

    static Texture2D? softDot, softRing, smokePuff;
    static Material? particleMaterial, trailMaterial;

    /// <summary>A white disc whose alpha falls smoothly from the centre to nothing at the rim.</summary>
    public static Texture2D SoftDot => softDot ??= MakeSoftDot();

    /// <summary>
    /// A thin bright band near the rim that fades softly to both sides, faint inside: an expanding shock shell seen
    /// from any side, with no hard edge at any size.
    /// </summary>
    public static Texture2D SoftRing => softRing ??= MakeRadial("SoftRing", d =>
    {
        float band = (d - 0.72f) / 0.2f;
        return MathF.Exp(-band * band * 2.5f) * Edge(d) + 0.12f * (1f - d * d);
    });

    /// <summary>
    /// A lumpy round puff for smoke: a soft disc whose density is broken up by a few fixed swirls, so neighbouring
    /// puffs do not read as one flat circle.
    /// </summary>
    public static Texture2D SmokePuff => smokePuff ??= MakeSmoke();

    /// <summary>Drawn for particle renderers without a material: the unlit particle shader, additive.</summary>
    public static Material DefaultParticleMaterial
    {
        get
        {
            if (particleMaterial != null) return particleMaterial;
            particleMaterial = new Material(BuiltinShaders.ParticlesUnlit, "Default-Particle");
            particleMaterial.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
            return particleMaterial;
        }
    }

    /// <summary>Drawn for trails without a material: unlit and alpha blended, coloured by the trail's vertices.</summary>
    public static Material DefaultTrailMaterial => trailMaterial ??= new Material(BuiltinShaders.ParticlesUnlit, "Default-Trail");

    [StaticReset]
    public static void ResetStatics() { softDot = softRing = smokePuff = null; particleMaterial = null; trailMaterial = null; }

    /// <summary>1 well inside, easing to exactly 0 at the rim.</summary>
    static float Edge(float d) => d >= 1f ? 0f : 1f - (d * d) * (d * d);

    static Texture2D MakeRadial(string name, Func<float, float> alphaAt) =>
        Make(name, (dx, dy) =>
        {
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return new Color(1f, 1f, 1f, d >= 1f ? 0f : Math.Clamp(alphaAt(d), 0f, 1f));
        });

    // (1 - d²)²: bright core, no hard edge, exactly 0 at the rim.
    static Texture2D MakeSoftDot() => MakeRadial("SoftDot", d => (1f - d * d) * (1f - d * d));

    static Texture2D MakeSmoke() => Make("SmokePuff", (dx, dy) =>
    {
        float d2 = dx * dx + dy * dy;
        float a = 0f;
        if (d2 < 1f)
        {
            float angle = MathF.Atan2(dy, dx);
            // Fixed low-frequency waves: a billowed outline and uneven density, the same in every puff.
            float lumps = 0.5f + 0.25f * MathF.Sin(angle * 3f + 1.3f) + 0.15f * MathF.Sin(angle * 5f - 0.4f) + 0.1f * MathF.Sin(dx * 9f + dy * 6f);
            a = (1f - d2) * (1f - d2) * (0.55f + 0.45f * lumps);
        }
        // Grey rather than white, so a bright tint still leaves the texture's shading in it.
        float shade = 0.75f + 0.25f * (1f - Math.Clamp(d2, 0f, 1f));
        return new Color(shade, shade, shade, Math.Clamp(a, 0f, 1f));
    });

    /// <summary>A square sprite of <see cref="SoftDotSize"/> pixels from a colour at each pixel centre, in −1..1 from the middle.</summary>
    static Texture2D Make(string name, Func<float, float, Color> pixel)
    {
        var t = new Texture2D(SoftDotSize, SoftDotSize, name) { FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        float half = SoftDotSize * 0.5f;
        for (int y = 0; y < SoftDotSize; y++)
            for (int x = 0; x < SoftDotSize; x++)
                t.SetPixel(x, y, pixel((x + 0.5f - half) / half, (y + 0.5f - half) / half));
        t.Apply();
        return t;
    }
}
