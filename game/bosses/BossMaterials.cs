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
    public static Material DeathExplosion => deathExplosion ??= EnemyMaterials.Glow("BossDeathExplosion", new Color(1f, 0.2f, 0f, 1f), new Color(6f, 0.5f, 0f, 1f));

    /// <summary>The yellow-white sparks of a reversed shot striking its part.</summary>
    public static Material Strike => strike ??= EnemyMaterials.Glow("BossStrike", new Color(0.9f, 0.8f, 0.1f), new Color(5f, 4.4f, 0.6f));

    /// <summary>A weak point that glows from the start (a modular boss's marked joints).</summary>
    public static Material WeakPoint => weakPoint ??= EnemyMaterials.Glow("BossWeakPoint", new Color(0.5f, 0.45f, 0.05f), BossPart.ExposedColor);

    /// <summary>The white-hot core of a boss projectile.</summary>
    public static Material ProjectileCore => projectileCore ??= EnemyMaterials.Glow("BossProjectileCore", new Color(0.6f, 0.1f, 0.35f), new Color(2.4f, 0.22f, 1.5f));

    /// <summary>Near-black armour plates with a rim in <paramref name="rim"/>; one shared material per colour and strength.</summary>
    public static Material Armour(Color rim, float rimIntensity = 1.9f)
    {
        if (armour.TryGetValue((rim, rimIntensity), out var m)) return m;
        m = EnemyMaterials.NeonRim("BossArmour", new Color(0.045f, 0.05f, 0.075f), rim, 2.4f, rimIntensity);
        m.SetColor("_EmissionColor", Color.Black);
        armour[(rim, rimIntensity)] = m;
        return m;
    }

    [StaticReset]
    static void ResetStatics()
    {
        deathExplosion = weakPoint = projectileCore = strike = null;
        armour.Clear();
    }
}
