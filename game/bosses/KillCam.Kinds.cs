namespace NeonVolley.Game;

// The enemy kinds that keep the kill cam away while they live: a shield bearer whose shield still blocks, and the
// splitters and scouts, whose splitting and warping would leave the chase on an enemy that is not the last one.
public sealed partial class KillCam
{
    static bool ForbidsKillCam(Enemy e) => e is EnemySplitter or EnemyScout;

    /// <summary>A living shield bearer whose shield still stands in the way, anywhere in the level.</summary>
    static bool AnyShieldBlocking(IReadOnlyList<Enemy> enemies)
    {
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i] is EnemyShield { IsDead: false, IsBlocking: true } shield && shield) return true;
        return false;
    }
}
