namespace NeonVolley.Game;

// The enemy kinds that keep the kill cam away while they live: a shield bearer whose shield still blocks, and the
// splitters and scouts, whose splitting and warping would leave the chase on an enemy that is not the last one.
public sealed partial class KillCam
{
    static bool ForbidsKillCam(Enemy e) => e is EnemySplitter or EnemyScout;
}
