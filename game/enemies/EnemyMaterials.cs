using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The shared materials of enemies and their effects, built on first use: the rim-lit body in each neon colour, the
/// spent-tube look of a dead enemy and the glowing red of blood.
/// </summary>
public static class EnemyMaterials
{
    static Material? blood, death;
    static readonly Dictionary<Color, Material> bodies = new();

    /// <summary>Deep red that glows a little: reads as blood on the dark arena.</summary>
    public static Material Blood => blood ??= NewBlood();

    /// <summary>A dead enemy: a near-black body whose rim has cooled to a dull ember.</summary>
    public static Material Death => death ??= NewDeath();

    /// <summary>The living body with a rim in <paramref name="rim"/>; one shared material per colour.</summary>
    public static Material Body(Color rim)
    {
        if (bodies.TryGetValue(rim, out var m)) return m;
        m = new Material(BuiltinShaders.NeonRim, "EnemyBody");
        m.SetColor("_BaseColor", new Color(0.05f, 0.055f, 0.08f));
        m.SetColor("_RimColor", rim);
        m.SetFloat("_RimPower", 2.2f);
        m.SetFloat("_RimIntensity", 1.7f);
        bodies[rim] = m;
        return m;
    }

    static Material NewBlood()
    {
        var m = new Material(BuiltinShaders.StandardName, "Blood");
        m.SetColor("_BaseColor", new Color(0.55f, 0.01f, 0.02f));
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(1.4f, 0.02f, 0.03f));
        m.SetFloat("_Smoothness", 0.8f);
        return m;
    }

    static Material NewDeath()
    {
        var m = new Material(BuiltinShaders.NeonRim, "EnemyDeath");
        m.SetColor("_BaseColor", new Color(0.018f, 0.016f, 0.02f));
        m.SetColor("_RimColor", new Color(0.5f, 0.07f, 0.09f));
        m.SetFloat("_RimPower", 3f);
        m.SetFloat("_RimIntensity", 1f);
        return m;
    }

    /// <summary>
    /// A new rim-lit material of its own (for parts that blink or tint apart from the shared bodies): the neon rim
    /// shader, or the standard lit one where that is missing, with each value set only where the shader has it.
    /// </summary>
    public static Material Rim(string name, Color baseColor, Color rim, float power, float intensity)
    {
        string shader = Shader.Find(BuiltinShaders.NeonRim) != null ? BuiltinShaders.NeonRim : BuiltinShaders.StandardName;
        var m = new Material(shader, name);
        if (m.HasProperty("_BaseColor")) m.SetColor("_BaseColor", baseColor);
        if (m.HasProperty("_Color")) m.SetColor("_Color", baseColor);
        if (m.HasProperty("_RimColor")) m.SetColor("_RimColor", rim);
        if (m.HasProperty("_RimPower")) m.SetFloat("_RimPower", power);
        if (m.HasProperty("_RimIntensity")) m.SetFloat("_RimIntensity", intensity);
        return m;
    }

    internal static void ResetStatics()
    {
        blood = null;
        death = null;
        bodies.Clear();
    }
}
