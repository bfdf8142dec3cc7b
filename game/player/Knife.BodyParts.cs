using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The knife and modular enemies: the homing lock on them, and a hit on one of their body parts.
public sealed partial class Knife
{
    readonly HashSet<EnemyController> hitModularEnemies = new(4);
    EnemyController? lockedHomingModular;

    /// <summary>The modular enemy this knife steers at, if any.</summary>
    public EnemyController? LockedHomingModular => lockedHomingModular;

    /// <summary>Whether this knife has already hit the modular enemy.</summary>
    public bool HasHit(EnemyController enemy) => hitModularEnemies.Contains(enemy);

    /// <summary>
    /// Locks the laterally nearest live modular enemy ahead, unless the simple enemy locked already is at least as near
    /// across the arena (the simple one wins a tie).
    /// </summary>
    void LockModularHomingTarget(IReadOnlyList<EnemyController>? modulars)
    {
        lockedHomingModular = null;
        var m = modulars != null ? FindModularHomingTarget(modulars) : null;
        if (m == null) return;
        float x = Transform.Position.X;
        if (lockedHomingEnemy != null && MathF.Abs(lockedHomingEnemy.Transform.Position.X - x) <= MathF.Abs(m.Transform.Position.X - x)) return;
        lockedHomingEnemy = null;
        lockedHomingModular = m;
    }

    EnemyController? FindModularHomingTarget(IReadOnlyList<EnemyController> modulars)
    {
        EnemyController? candidate = null;
        float bestDx = float.MaxValue;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        for (int i = 0; i < modulars.Count; i++)
        {
            var e = modulars[i];
            if (!Alive(e) || e.IsDead || !e.GameObject.ActiveInHierarchy) continue;
            if (NearerAhead(e.Transform.Position, pos, fwd, ref bestDx)) candidate = e;
        }
        return candidate;
    }

    /// <summary>The locked modular enemy's node, after dropping the lock on one that died.</summary>
    Transform? ModularHomingTarget()
    {
        if (lockedHomingModular != null && (!Alive(lockedHomingModular) || lockedHomingModular.IsDead)) lockedHomingModular = null;
        return lockedHomingModular != null ? lockedHomingModular.Transform : null;
    }

    /// <summary>
    /// A contact with the body of a dead modular enemy: its own colliders, and the parts torn off it, which have left
    /// its hierarchy but still name it as their owner.
    /// </summary>
    bool TouchesDeadModular(Collider other, PartDamageHandler? part)
    {
        var owner = other.GetComponentInParent<EnemyController>();
        if (owner != null && owner.IsDead) return true;
        return part != null && part.Owner != null && part.Owner.IsDead;
    }

    /// <summary>A contact with a collider whose own node is a body part: a hit, or nothing when it cannot take one.</summary>
    void HandlePartHit(PartDamageHandler part, Collider other)
    {
        var owner = part.Owner;
        if (part.IsSevered || owner == null || !owner) return;
        if (!hitModularEnemies.Add(owner)) return;
        var h = other.ClosestPoint(Transform.Position);
        var d = Transform.Forward;
        bool severed = part.TakeDamage(damage, d, impactForce);
        // A severing hit leaves the reaction to the sever itself; a boss pays for other hits from its pool.
        if (!severed && owner is BossController boss) boss.ApplyBossDamage(damage, d);
        else if (!severed) owner.ApplyKnockback(d);
        HitFeedback(h, other.Transform, owner.IsDead, 1f);
    }
}
