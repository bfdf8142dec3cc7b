namespace NeonVolley.Game;

// The knife's side of shield bearers. A raised shield makes its bearer invulnerable, yet it is still what the knife
// should fly at: knives that strike its front stick in it (StickToShield) and wear it down until it breaks.
public sealed partial class Knife
{
    /// <summary>
    /// Whether aim assist and homing pass this enemy by: one this knife cannot hurt, unless it is a bearer blocking
    /// with its shield.
    /// </summary>
    bool ShunsTarget(Enemy e) => e.IsInvulnerableTo(this) && !(e is EnemyShield { IsBlocking: true });
}
