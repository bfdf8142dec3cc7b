using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The level's side of the simple enemies: gathered once at start, steered every physics step with a speed that
// depends on their distance, watched for reaching or punching the player, and counted by the clear test.
public sealed partial class Level
{
    static readonly Vector3 FallDeathHitDirection = Vector3.UnitY;
    const int FallDeathDamage = 9999;

    Enemy[] enemies = Array.Empty<Enemy>();

    /// <summary>The simple enemies of this level, inactive ones included, as gathered at start.</summary>
    public IReadOnlyList<Enemy> Enemies => enemies;

    void GatherEnemies()
    {
        enemies = GetComponentsInChildren<Enemy>(includeInactive: true);
        GatherModularEnemies();
        // Level scenes cannot name a material asset; the shared blood is the defeat burst's material unless one is set.
        deathParticleMaterial ??= EnemyMaterials.Blood;
    }

    static bool Drivable(Enemy? e) => e != null && e && !e.IsDead && e.GameObject.ActiveInHierarchy;

    /// <summary>One movement step of every live, active simple enemy toward <paramref name="target"/>, then its punch check.</summary>
    public void SteerEnemies(Vector3 target, float deltaTime)
    {
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!Drivable(e)) continue;
            float d = MathUtil.HorizontalDistance(e.Transform.Position, target);
            e.ManualFixedUpdate(target, GetSpeedByDistance(d), deltaTime);
            e.TryStartPunch(d);
        }
    }

    /// <summary>
    /// Whether a simple enemy beats the player standing at <paramref name="playerPosition"/>: its punch has landed, or
    /// it is within the defeat distance while not punching. Bombers beat the player only by exploding.
    /// </summary>
    public bool EnemyDefeatsPlayer(Vector3 playerPosition)
    {
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!Drivable(e) || e is EnemyBomber) continue;
            if (e.PunchImpactReached) return true;
            if (!e.IsPunching && MathUtil.HorizontalDistance(e.Transform.Position, playerPosition) <= defeatDistance) return true;
        }
        return false;
    }

    /// <summary>
    /// The simple-enemy pass of the clear test: adds every active enemy to <paramref name="count"/>, kills those that fell
    /// out of the arena, and returns false as soon as one is alive.
    /// </summary>
    bool SimpleEnemiesDead(ref int count)
    {
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (e == null || !e || !e.GameObject.ActiveInHierarchy) continue;
            count++;
            if (e.IsDead) continue;
            if (e.Transform.Position.Y < fallDeathY)
            {
                e.ApplyHit(Vector3.Zero, FallDeathHitDirection, 0f, FallDeathDamage, null);
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>The blood burst of the defeat, from the player's chest.</summary>
    void BurstDefeatBlood(Vector3 playerPosition)
    {
        if (deathParticleMaterial == null) return;
        BloodParticle.Burst(playerPosition + Vector3.UnitY, deathParticleCount, deathParticleSpeed, deathParticleMaterial,
            deathParticleLifetime, deathParticleSize);
    }
}
