using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The knife's side of a contact: which receiver it touched, the damage, the shared hit feedback, then sticking.
public sealed partial class Knife
{
    readonly HashSet<Enemy> hitEnemies = new(4);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!launched || kickoutActive || other == null) return;
        var part = other.GameObject.GetComponent<PartDamageHandler>();
        if (TouchesDeadModular(other, part)) return;
        if (part != null) { HandlePartHit(part, other); return; }
        var enemy = other.GetComponentInParent<Enemy>();
        if (enemy != null && enemy.IsDead) return;
        if (TryHitBoss(other)) return;
        if (enemy == null || enemy.IsInvulnerableTo(this)) return;
        if (!hitEnemies.Add(enemy)) return;

        var h = other.ClosestPoint(Transform.Position);
        var d = Transform.Forward;
        bool killed = enemy.ApplyHit(h, d, impactForce, damage, other, this);
        HitFeedback(h, other.Transform, killed, 1f);
    }

    /// <summary>What every hit shares: hit stop, sounds, sparks, blood, a shake, then the knife sticks.</summary>
    void HitFeedback(Vector3 h, Transform stickTo, bool killed, float shake, bool sparks = true)
    {
        RequestHitStop();
        Sfx.Instance.PlayHit();
        if (killed) Sfx.Instance.PlayEnemyDeath();
        if (sparks && hitParticlePrefab != null) HitEffectPool.Play(hitParticlePrefab, h);
        BloodParticle.Burst(h, bloodCount, bloodSpeed, bloodMaterial, bloodLifetime, bloodSize);
        Shake(shake);
        StickTo(h, stickTo);
    }

    /// <summary>Whether this knife has already hit the enemy.</summary>
    public bool HasHit(Enemy enemy) => hitEnemies.Contains(enemy);

    void RequestHitStop() => TimeManager.Instance.RequestHitStop(hitStopDuration);
    static void Shake(float scale) => CameraShake.Shake(scale);
}
