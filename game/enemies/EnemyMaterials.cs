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

    /// <summary>
    /// Dark, wet red: a faint glow keeps it visible on the dark arena, low enough that bloom does not turn the drops
    /// into pink light.
    /// </summary>
    public static Material Blood => blood ??= NewBlood();

    /// <summary>A dead enemy: a near-black body whose rim has cooled to a dull ember.</summary>
    public static Material Death => death ??= NewDeath();

    /// <summary>The living body with a rim in <paramref name="rim"/>; one shared material per colour.</summary>
    public static Material Body(Color rim)
    {
        if (bodies.TryGetValue(rim, out var m)) return m;
        m = NeonRim("EnemyBody", new Color(0.05f, 0.055f, 0.08f), rim, 2.2f, 1.7f);
        bodies[rim] = m;
        return m;
    }

    /// <summary>Rim colours an enemy may take, in order of preference: hot pink, orange, violet, lime, cyan.</summary>
    public static readonly Color[] RimChoices =
    {
        new(2.4f, 0.25f, 1.2f), new(2.6f, 0.9f, 0.15f), new(1.3f, 0.4f, 2.6f), new(1.1f, 2.5f, 0.2f), new(0.3f, 2.2f, 2.6f),
    };

    /// <summary>Hue distance in degrees below which a rim does not stand out from the grid behind it.</summary>
    public const float MinHueDistance = 100f;

    /// <summary>
    /// The rim to use against a grid colour: <paramref name="preferred"/> when its hue is far enough from the grid's,
    /// else the first of <see cref="RimChoices"/> that is, else the farthest of them.
    /// </summary>
    public static Color RimAgainst(Color grid, Color preferred)
    {
        Color.ToHsv(grid, out float gridHue, out _, out _);
        if (HueDistance(preferred, gridHue) >= MinHueDistance) return preferred;
        Color best = preferred;
        float bestDistance = -1f;
        foreach (var c in RimChoices)
        {
            float d = HueDistance(c, gridHue);
            if (d >= MinHueDistance) return c;
            if (d > bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }

    /// <summary>
    /// Gives every rim-lit enemy body under <paramref name="root"/> whose colour is too close to the grid's a rim that
    /// stands out from it (shared materials are swapped, not edited); returns how many renderers changed.
    /// </summary>
    public static int StandOutFrom(Transform root, Color grid)
    {
        int changed = 0;
        var reverse = new Dictionary<Material, Color>();
        foreach (var (rim, m) in bodies) reverse[m] = rim;
        foreach (var r in root.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var m = r.SharedMaterial;
            if (m == null || !reverse.TryGetValue(m, out var rim)) continue;
            var wanted = RimAgainst(grid, rim);
            if (wanted == rim) continue;
            r.SharedMaterial = Body(wanted);
            changed++;
        }
        return changed;
    }

    static float HueDistance(Color c, float hue)
    {
        Color.ToHsv(c, out float h, out _, out _);
        float d = MathF.Abs(h - hue) % 1f;
        return MathF.Min(d, 1f - d) * 360f;
    }

    static Material NewBlood()
    {
        var m = Glow("Blood", new Color(0.3f, 0.005f, 0.012f), new Color(0.32f, 0.004f, 0.01f));
        m.SetFloat("_Smoothness", 0.9f);
        return m;
    }

    static Material NewDeath() => NeonRim("EnemyDeath", new Color(0.018f, 0.016f, 0.02f), new Color(0.5f, 0.07f, 0.09f), 3f, 1f);

    /// <summary>A new material of the neon rim shader with its base colour, rim colour, rim power and rim intensity.</summary>
    public static Material NeonRim(string name, Color baseColor, Color rim, float power, float intensity)
    {
        var m = new Material(BuiltinShaders.NeonRim, name);
        m.SetColor("_BaseColor", baseColor);
        m.SetColor("_RimColor", rim);
        m.SetFloat("_RimPower", power);
        m.SetFloat("_RimIntensity", intensity);
        return m;
    }

    /// <summary>
    /// A new rim-lit material of its own (for parts that blink or tint apart from the shared bodies). The base colour
    /// is stored under its alias "_Color" too, so code reading either name sees it.
    /// </summary>
    public static Material Rim(string name, Color baseColor, Color rim, float power, float intensity)
    {
        var m = NeonRim(name, baseColor, rim, power, intensity);
        m.SetColor("_Color", baseColor);
        return m;
    }

    /// <summary>A new lit material that glows in <paramref name="emission"/> (above 1 blooms); callers keep it.</summary>
    public static Material Glow(string name, Color baseColor, Color emission)
    {
        var m = new Material(BuiltinShaders.StandardName, name);
        m.EnableKeyword("_EMISSION");
        m.SetColor("_BaseColor", baseColor);
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    internal static void ResetStatics()
    {
        blood = null;
        death = null;
        bodies.Clear();
    }
}
