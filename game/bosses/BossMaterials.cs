using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The shared materials of the bosses, built on first use: the dark armour with a neon rim in each colour, the
/// glowing weak point, the hot core of a projectile, and the glowing orange of a boss's death burst.
/// </summary>
public static class BossMaterials
{
    static Material? deathExplosion, weakPoint, projectileCore, strike;
    static readonly Dictionary<(Color, float), Material> armour = new();

    /// <summary>Glowing orange embers of a boss's death burst.</summary>
    public static Material DeathExplosion => deathExplosion ??= NewDeathExplosion();

    /// <summary>The yellow-white sparks of a reversed shot striking its part.</summary>
    public static Material Strike => strike ??= Glow("BossStrike", new Color(0.9f, 0.8f, 0.1f), new Color(5f, 4.4f, 0.6f));

    /// <summary>A weak point that glows from the start (a modular boss's marked joints).</summary>
    public static Material WeakPoint => weakPoint ??= Glow("BossWeakPoint", new Color(0.5f, 0.45f, 0.05f), BossPart.ExposedColor);

    /// <summary>The white-hot core of a boss projectile.</summary>
    public static Material ProjectileCore => projectileCore ??= Glow("BossProjectileCore", new Color(0.6f, 0.1f, 0.35f), new Color(2.4f, 0.22f, 1.5f));

    /// <summary>Near-black armour plates with a rim in <paramref name="rim"/>; one shared material per colour and strength.</summary>
    public static Material Armour(Color rim, float rimIntensity = 1.9f)
    {
        if (armour.TryGetValue((rim, rimIntensity), out var m)) return m;
        m = new Material(BuiltinShaders.NeonRim, "BossArmour");
        m.SetColor("_BaseColor", new Color(0.045f, 0.05f, 0.075f));
        m.SetColor("_RimColor", rim);
        m.SetFloat("_RimPower", 2.4f);
        m.SetFloat("_RimIntensity", rimIntensity);
        m.SetColor("_EmissionColor", Color.Black);
        armour[(rim, rimIntensity)] = m;
        return m;
    }

    static Material NewDeathExplosion()
    {
        var m = new Material(BuiltinShaders.StandardName, "BossDeathExplosion");
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(6f, 0.5f, 0f, 1f));
        m.SetColor("_BaseColor", new Color(1f, 0.2f, 0f, 1f));
        return m;
    }

    /// <summary>A new lit material that glows in <paramref name="emission"/>; callers keep it.</summary>
    public static Material Glow(string name, Color baseColor, Color emission)
    {
        var m = new Material(BuiltinShaders.StandardName, name);
        m.EnableKeyword("_EMISSION");
        m.SetColor("_BaseColor", baseColor);
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    [StaticReset]
    static void ResetStatics()
    {
        deathExplosion = weakPoint = projectileCore = strike = null;
        armour.Clear();
    }
}
