using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>Tuning of a horizon boss and its projectiles, a JSON data asset named by the boss level.</summary>
public sealed class BossDef
{
    public int hp = 360;
    public float fireInterval = 6f;
    public int projectileHp = 24;
    public Vector3 projectileScale = new(5f, 5f, 1.5f);
    public float projectileSpeed = 12f;
    public float bossDamageRatio = 1f;
    public float decorationDamageRatio = 0.2f;
    public float weaknessDamageRatio = 1f;
    public Color worldColor = new(1f, 1f, 1f, 1f);
}
