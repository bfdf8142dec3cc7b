using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>The feedback of the big boss moments: a reversed shot striking home, and a horizon boss going down.</summary>
public static class BossEffects
{
    public const int StrikeParticles = 28;
    public const int DefeatParticlesPerPart = 14;

    /// <summary>A flash and a spray of hot sparks where a reversed shot struck, and a hard knock of the camera.</summary>
    public static void ReboundStrike(Vector3 point)
    {
        Sparks(point);
        BloodParticle.Burst(point, StrikeParticles, 14f, BossMaterials.Strike, 1.1f, 0.5f);
        CameraShake.Shake(1.5f);
    }

    static readonly SparkBurst.Spec StrikeSparks = new("BossStrikeSparks", new MinMaxCurve(0.3f, 0.7f), new MinMaxCurve(6f, 16f),
        new MinMaxCurve(0.4f, 0.9f), new MinMaxGradient(new Color(6f, 5f, 1.2f), new Color(4f, 2.2f, 0.4f)), 0.8f, 72, 0.6f, 1f);

    public const string StrikeSparksPath = "Bosses/StrikeSparks";
    static Template? strikeSparks;

    // Played from the hit-effect pool: a strike comes with every reversed shot.
    static void Sparks(Vector3 point) => HitEffectPool.Play(StrikeSparksTemplate, point);

    /// <summary>A strike's sparks made ahead, for a level with a horizon boss.</summary>
    public static void PrewarmStrike() => HitEffectPool.Prewarm(StrikeSparksTemplate);

    static Template StrikeSparksTemplate
    {
        get
        {
            // Looked up once: the lookup normalises the path, a new string each strike.
            if (strikeSparks != null) return strikeSparks;
            if (!Templates.Exists(StrikeSparksPath)) Templates.Register(StrikeSparksPath, parent => SparkBurst.Build(parent, StrikeSparks));
            return strikeSparks = new Template(StrikeSparksPath);
        }
    }

    [StaticReset] static void ResetStatics() => strikeSparks = null;

    /// <summary>
    /// The horizon boss's fall: its armour cools to the spent look, every part sprays embers, and the camera shakes.
    /// The level is cleared at once, so this is all the player sees of it under the level-complete panel.
    /// </summary>
    public static void HorizonDefeat(HorizonBoss boss)
    {
        foreach (var part in boss.Parts)
        {
            if (part == null || !part) continue;
            BloodParticle.Burst(part.GetWeaknessPosition(), DefeatParticlesPerPart, 14f, BossMaterials.DeathExplosion, 1.4f, 0.35f);
        }
        BloodParticle.Burst(boss.Transform.Position + Vector3.UnitY * 6f, 40, 16f, BossMaterials.DeathExplosion, 1.6f, 0.45f);
        var renderers = boss.GetComponentsInChildren<Renderer>(includeInactive: true);
        var bounds = new Bounds(boss.Transform.Position + Vector3.UnitY * 6f, Vector3.Zero);
        foreach (var r in renderers)
        {
            if (r.GetComponentInParent<Knife>() != null) continue;
            if (r.Enabled) bounds.Encapsulate(r.Bounds);
            r.SetPropertyBlock(null);
            r.SharedMaterial = EnemyMaterials.Death;
        }
        // The fire at its heart, sized to the machine; the armour cools from ember-hot where it stands, far off.
        Blast.Spawn(BossController.DeathBlastName, bounds.Center, Math.Clamp(bounds.Extents.Y, 2f, 6f), Blast.Boss);
        foreach (var part in boss.Parts)
            if (part != null && part) Blast.Spawn(BossController.DeathBlastName, part.GetWeaknessPosition(), 1.2f, Blast.ChainedBomb, shell: false);
        BossRemains.Begin(boss.Transform.Parent, new GameObject?[] { boss.GameObject }, crumble: false);
        // Its shots still in the air burst with it: nothing it threw outlives the fall.
        var shots = BossProjectile.Active;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (shots[i].Boss != boss) continue;
            BloodParticle.Burst(shots[i].Transform.Position, StrikeParticles, 8f, BossMaterials.DeathExplosion, 1f, 0.3f);
            EngineObject.Destroy(shots[i].GameObject);
        }
        CameraShake.Shake(3f);
        Sfx.Instance.PlayEnemyDeath();
    }
}
