namespace NeonVolley.Engine;

/// <summary>Shared assets of the effects, made on first use: the soft round sprite and the fallback materials.</summary>
public static class EffectResources
{
    public const int SoftDotSize = 64;

    static Texture2D? softDot;
    static Material? particleMaterial, trailMaterial;

    /// <summary>A white disc whose alpha falls smoothly from the centre to nothing at the rim.</summary>
    public static Texture2D SoftDot => softDot ??= MakeSoftDot();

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
    public static void ResetStatics() { softDot = null; particleMaterial = null; trailMaterial = null; }

    static Texture2D MakeSoftDot()
    {
        var t = new Texture2D(SoftDotSize, SoftDotSize, "SoftDot") { FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        float half = SoftDotSize * 0.5f;
        for (int y = 0; y < SoftDotSize; y++)
            for (int x = 0; x < SoftDotSize; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float d2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                // (1 - d²)²: bright core, no hard edge, exactly 0 at the rim.
                float a = (1f - d2) * (1f - d2);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }
}
