using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// Launch-time aim assist and the homing lock on simple enemies.
public sealed partial class Knife
{
    Enemy? lockedHomingEnemy;

    /// <summary>The simple enemy this knife steers at, if any.</summary>
    public Enemy? LockedHomingEnemy => lockedHomingEnemy;

    /// <summary>
    /// Throws the knife: turned to the most aligned enemy inside the aim-assist cone, locked for homing on the enemy
    /// (simple or modular) laterally nearest ahead of it. Any list may be missing.
    /// </summary>
    public void Launch(float speed, IReadOnlyList<Enemy>? enemies, float assistConeDeg, IReadOnlyList<EnemyController>? modulars = null)
    {
        if (plannedLaunchForward.LengthSquared() > DirEpsilon) Transform.Forward = plannedLaunchForward;
        if (assistConeDeg > 0f)
        {
            float bestCos = MathF.Cos(assistConeDeg * MathUtil.Deg2Rad);
            Transform? aim = null;
            var e = FindAssistTarget(enemies, assistConeDeg);
            if (e != null)
            {
                aim = e.Transform;
                bestCos = Vector3.Dot(KnifeMath.Normalize(aim.Position - Transform.Position), Transform.Forward);
            }
            aim = FindBossAssistTarget(Transform.Position, Transform.Forward, ref bestCos) ?? aim;
            if (aim != null)
            {
                var to = aim.Position - Transform.Position;
                if (to.LengthSquared() > DirEpsilon) Transform.Forward = Vector3.Normalize(to);
            }
        }
        lockedHomingEnemy = enemies != null ? FindHomingTarget(enemies) : null;
        LockModularHomingTarget(modulars);
        BeginFlight(speed);
    }

    Enemy? FindAssistTarget(IReadOnlyList<Enemy>? enemies, float coneDeg)
    {
        if (enemies == null || coneDeg <= 0f) return null;
        float best = MathF.Cos(coneDeg * MathUtil.Deg2Rad);
        Enemy? candidate = null;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!Alive(e) || !e.GameObject.ActiveInHierarchy || e.IsDead || ShunsTarget(e)) continue;
            if (BetterAligned(e.Transform.Position, pos, fwd, ref best)) candidate = e;
        }
        return candidate;
    }

    Enemy? FindHomingTarget(IReadOnlyList<Enemy> enemies)
    {
        Enemy? candidate = null;
        float bestDx = float.MaxValue;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!Alive(e) || e.IsDead || ShunsTarget(e)) continue;
            if (NearerAhead(e.Transform.Position, pos, fwd, ref bestDx)) candidate = e;
        }
        return candidate;
    }

    partial void ResolveHomingTarget(Vector3 p, Vector3 v, ref Transform? target)
    {
        if (lockedHomingEnemy != null && (!Alive(lockedHomingEnemy) || lockedHomingEnemy.IsDead || ShunsTarget(lockedHomingEnemy)))
            lockedHomingEnemy = null;
        target = lockedHomingEnemy != null ? lockedHomingEnemy.Transform : null;
        target ??= ModularHomingTarget();
        // A knife that has flown past its target lets go for good.
        if (target != null && v.LengthSquared() > DirEpsilon && Vector3.Dot(v, target.Position - p) < 0f)
        {
            lockedHomingEnemy = null;
            lockedHomingModular = null;
            target = null;
        }
    }

    /// <summary>Whether the point lies more closely along the heading than <paramref name="bestCos"/>; each better one raises it.</summary>
    static bool BetterAligned(Vector3 point, Vector3 pos, Vector3 fwd, ref float bestCos)
    {
        var v = point - pos;
        float len2 = v.LengthSquared();
        if (len2 < DirEpsilon) return false;
        float c = Vector3.Dot(fwd, v) / MathF.Sqrt(len2);
        if (c <= bestCos) return false;
        bestCos = c;
        return true;
    }

    /// <summary>Whether the point lies ahead and laterally (across the arena) nearer than <paramref name="bestDx"/>; each nearer one lowers it.</summary>
    static bool NearerAhead(Vector3 point, Vector3 pos, Vector3 fwd, ref float bestDx)
    {
        if (Vector3.Dot(fwd, point - pos) <= 0f) return false;
        float dx = MathF.Abs(point.X - pos.X);
        if (dx >= bestDx) return false;
        bestDx = dx;
        return true;
    }
}
