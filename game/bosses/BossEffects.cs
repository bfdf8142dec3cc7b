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

    static Material? sparkMaterial;

    /// <summary>A one-off spray of hot yellow-white sparks that removes itself.</summary>
    static void Sparks(Vector3 point)
    {
        var go = new GameObject("BossStrikeSparks");
        go.Transform.Position = point;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.PlayOnAwake = true;
        ps.Main.Duration = 0.1f;
        ps.Main.StartLifetime = new MinMaxCurve(0.3f, 0.7f);
        ps.Main.StartSpeed = new MinMaxCurve(6f, 16f);
        ps.Main.StartSize = new MinMaxCurve(0.4f, 0.9f);
        ps.Main.StartColor = new MinMaxGradient(new Color(6f, 5f, 1.2f), new Color(4f, 2.2f, 0.4f));
        ps.Main.GravityModifier = 0.8f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.MaxParticles = 80;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 72));
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.6f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        if (sparkMaterial == null)
        {
            sparkMaterial = new Material(BuiltinShaders.ParticlesUnlit, "BossStrikeSpark") { RenderQueue = 3050 };
            sparkMaterial.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        }
        ps.Renderer.SharedMaterial = sparkMaterial;
        go.AddComponent<SelfDestroyer>().lifetime = 1f;
    }

    [StaticReset] static void ResetStatics() => sparkMaterial = null;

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
        foreach (var r in renderers)
        {
            if (r.GetComponentInParent<Knife>() != null) continue;
            r.SetPropertyBlock(null);
            r.SharedMaterial = EnemyMaterials.Death;
        }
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
