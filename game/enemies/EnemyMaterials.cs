using System.Numerics;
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
    static readonly Dictionary<Material, Signal> signals = new(ReferenceEqualityComparer.Instance);

    /// <summary>The colour a shared material shows an enemy by, and how to get the same material in another colour.</summary>
    readonly record struct Signal(Color Color, bool KeepBrightness, Func<Color, Material> InColour);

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
        return Signals(m, rim, keepBrightness: false, Body);
    }

    /// <summary>Rim colours an enemy may take when its own does not read: hot pink, orange, violet, lime, cyan.</summary>
    public static readonly Color[] RimChoices =
    {
        new(2.4f, 0.25f, 1.2f), new(2.6f, 0.9f, 0.15f), new(1.3f, 0.4f, 2.6f), new(1.1f, 2.5f, 0.2f), new(0.3f, 2.2f, 2.6f),
    };

    /// <summary>
    /// Least <see cref="Contrast"/> a glowing colour of an enemy keeps against the grid behind it. Every world colour
    /// leaves at least one of <see cref="RimChoices"/> above it.
    /// </summary>
    public const float MinContrast = 0.25f;

    /// <summary>
    /// How far apart two glowing colours look: the distance of their tints (each scaled to a brightest channel of 1,
    /// as bloom shows a hot rim) in the OKLab space, where lightness and hue count as the eye weighs them. Pale yellow
    /// on a yellow grid is about 0.1, pink on green 0.5. Black against anything is 1 (nothing to confuse).
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        if (Peak(a) <= 1e-4f || Peak(b) <= 1e-4f) return 1f;
        var la = OkLab(a);
        var lb = OkLab(b);
        return Vector3.Distance(la, lb);
    }

    /// <summary>
    /// <paramref name="preferred"/> when it keeps <see cref="MinContrast"/> against <paramref name="grid"/>, else the
    /// choice of <see cref="RimChoices"/> that stands out most (as it is: rims are authored at their strength).
    /// </summary>
    public static Color ReadableAgainst(Color grid, Color preferred) => Readable(grid, preferred, keepBrightness: false);

    /// <summary>As <see cref="ReadableAgainst"/> for a glow: the new hue at the brightest channel of <paramref name="preferred"/>.</summary>
    public static Color ReadableGlow(Color grid, Color preferred) => Readable(grid, preferred, keepBrightness: true);

    static Color Readable(Color grid, Color preferred, bool keepBrightness)
    {
        if (Contrast(preferred, grid) >= MinContrast) return preferred;
        Color best = preferred;
        float bestContrast = -1f;
        foreach (var c in RimChoices)
        {
            float d = Contrast(c, grid);
            if (d > bestContrast) { bestContrast = d; best = c; }
        }
        if (!keepBrightness) return best;
        float scale = Peak(preferred) / Peak(best);
        return new Color(best.R * scale, best.G * scale, best.B * scale, preferred.A);
    }

    /// <summary>
    /// Makes every enemy under <paramref name="root"/> (inactive ones and hidden children included) read against a
    /// grid of colour <paramref name="grid"/>: rim-lit bodies and glowing accents whose colour is too close to it
    /// take the shared material of a colour that is not, and a jumper's glow takes its new body's hue. Shared
    /// materials are swapped, never edited; dead enemies are left alone. Returns how many renderers changed.
    /// </summary>
    public static int MakeReadable(Transform root, Color grid)
    {
        int changed = 0;
        foreach (var enemy in root.GameObject.GetComponentsInChildren<Enemy>(includeInactive: true))
            if (enemy is EnemyJumper jumper && !jumper.IsDead) jumper.SetGlow(ReadableGlow(grid, jumper.emissionBaseline));
        foreach (var r in root.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var m = r.SharedMaterial;
            if (m == null || !signals.TryGetValue(m, out var signal)) continue;
            var wanted = Readable(grid, signal.Color, signal.KeepBrightness);
            if (wanted == signal.Color) continue;
            r.SharedMaterial = signal.InColour(wanted);
            changed++;
        }
        return changed;
    }

    /// <summary>
    /// Marks <paramref name="material"/> (shared, made in <paramref name="color"/>) as one the readability rule may
    /// swap for <paramref name="inColour"/>(another colour); a glow keeps its brightness in the new hue, a rim takes a
    /// choice as it is. Returns the material.
    /// </summary>
    public static Material Signals(Material material, Color color, bool keepBrightness, Func<Color, Material> inColour)
    {
        signals[material] = new Signal(color, keepBrightness, inColour);
        return material;
    }

    static float Peak(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));

    /// <summary>OKLab of the colour's tint (linear channels scaled so the brightest is 1).</summary>
    static Vector3 OkLab(Color c)
    {
        float k = 1f / Peak(c);
        float r = MathF.Max(c.R, 0f) * k, g = MathF.Max(c.G, 0f) * k, b = MathF.Max(c.B, 0f) * k;
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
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
        signals.Clear();
    }
}
