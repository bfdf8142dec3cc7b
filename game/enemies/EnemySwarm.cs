namespace NeonVolley.Game;

/// <summary>A plain runner with a type of its own, so level assets can tell swarm members from other enemies.</summary>
public class EnemySwarm : Enemy
{
}
