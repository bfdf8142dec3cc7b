using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>Anything a knife, a blast or the level can hit.</summary>
public interface IDamageable
{
    /// <summary>Applies one hit; true when this hit killed the receiver.</summary>
    bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider);
}
