using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The knife against a horizon boss: wearing down its projectiles, striking its parts, and the aim assist and homing
// that find the projectiles and the exposed weak points. Projectiles and parts are looked up among the active ones
// of the scene at each use.
public sealed partial class Knife
{
    /// <summary>
    /// A contact with a boss projectile that has not turned back, or with a part of a living boss: the hit, its
    /// feedback and the stick. False when the contact is for the other receivers.
    /// </summary>
    bool TryHitBoss(Collider other)
    {
        var projectile = other.GetComponentInParent<BossProjectile>();
        if (projectile != null && !projectile.IsReversed)
        {
            var h = other.ClosestPoint(Transform.Position);
            projectile.OnKnifeHit(damage);
            HitFeedback(h, other.Transform, killed: false, 0.5f, sparks: false);
            return true;
        }
        var part = other.GetComponentInParent<BossPart>();
        if (part == null) return false;
        var owner = part.Owner;
        // A part of a missing or beaten boss takes nothing; the knife flies on.
        if (owner == null || !owner || owner.IsDead) return true;
        var hit = other.ClosestPoint(Transform.Position);
        owner.OnDirectHit(part, damage);
        HitFeedback(hit, other.Transform, killed: false, part.IsExposed ? 1f : 0.4f, sparks: false);
        return true;
    }

    /// <summary>
    /// The projectile, then the exposed part, that lies more closely along the knife's heading than
    /// <paramref name="bestCos"/>; each better one raises it. The cone comes in through the starting value.
    /// </summary>
    static Transform? FindBossAssistTarget(Vector3 pos, Vector3 fwd, ref float bestCos)
    {
        Transform? best = null;
        var projectiles = BossProjectile.Active;
        for (int i = 0; i < projectiles.Count; i++)
            if (BetterAligned(projectiles[i].Transform.Position, pos, fwd, ref bestCos)) best = projectiles[i].Transform;
        var parts = BossPart.Active;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].IsExposed && BetterAligned(parts[i].GetWeaknessPosition(), pos, fwd, ref bestCos)) best = parts[i].Transform;
        return best;
    }

    /// <summary>The projectile or exposed weak point ahead that lies laterally nearest, measured across the arena.</summary>
    Transform? FindBossHomingTarget(Vector3 myPos)
    {
        Transform? best = null;
        float bestDx = float.MaxValue;
        var fwd = Transform.Forward;
        var projectiles = BossProjectile.Active;
        for (int i = 0; i < projectiles.Count; i++)
            if (NearerAhead(projectiles[i].Transform.Position, myPos, fwd, ref bestDx)) best = projectiles[i].Transform;
        var parts = BossPart.Active;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].IsExposed && NearerAhead(parts[i].GetWeaknessPosition(), myPos, fwd, ref bestDx)) best = parts[i].Transform;
        return best;
    }

    /// <summary>A boss target beats the locked enemy when it lies laterally nearer.</summary>
    void PreferBossHomingTarget(Vector3 p, ref Transform? target)
    {
        var b = FindBossHomingTarget(p);
        if (b == null) return;
        if (target == null || MathF.Abs(b.Position.X - p.X) < MathF.Abs(target.Position.X - p.X)) target = b;
    }
}
