using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The level's side of the modular enemies: gathered once at start, driven every physics step (downed ones crawl on),
// watched for coming within the defeat distance (they have no punch), and counted by the clear test, where one that
// fell out of the arena is declared dead.
public sealed partial class Level
{
    EnemyController[] modularEnemies = Array.Empty<EnemyController>();

    /// <summary>The modular enemies of this level, inactive ones included, as gathered at start.</summary>
    public IReadOnlyList<EnemyController> ModularEnemies => modularEnemies;

    void GatherModularEnemies() => modularEnemies = GetComponentsInChildren<EnemyController>(includeInactive: true);

    static bool Drivable(EnemyController? e) => e != null && e && !e.IsDead;

    /// <summary>One movement step of every live modular enemy toward <paramref name="target"/>; they get no punch.</summary>
    void SteerModularEnemies(Vector3 target, float deltaTime)
    {
        for (int i = 0; i < modularEnemies.Length; i++)
        {
            var e = modularEnemies[i];
            if (!Drivable(e)) continue;
            float d = MathUtil.HorizontalDistance(e.Transform.Position, target);
            e.ManualFixedUpdate(target, GetSpeedByDistance(d), deltaTime);
        }
    }

    /// <summary>Whether a live modular enemy, standing or downed, is within the defeat distance of the player.</summary>
    bool ModularEnemyDefeatsPlayer(Vector3 playerPosition)
    {
        for (int i = 0; i < modularEnemies.Length; i++)
        {
            var e = modularEnemies[i];
            if (Drivable(e) && MathUtil.HorizontalDistance(e.Transform.Position, playerPosition) <= defeatDistance) return true;
        }
        return false;
    }

    /// <summary>
    /// The modular pass of the clear test: adds every modular enemy to <paramref name="count"/>, declares those that fell
    /// below the fall height dead, and returns false as soon as one is alive.
    /// </summary>
    bool ModularEnemiesDead(ref int count)
    {
        for (int i = 0; i < modularEnemies.Length; i++)
        {
            var e = modularEnemies[i];
            if (e == null || !e) continue;
            count++;
            if (e.IsDead) continue;
            if (e.Transform.Position.Y < fallDeathY)
            {
                e.ForceDie();
                continue;
            }
            return false;
        }
        return true;
    }
}
