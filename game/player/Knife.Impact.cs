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
        if (TouchesDeadModular(other)) return;
        if (TryHandlePartHit(other)) return;
        var enemy = other.GetComponentInParent<Enemy>();
        if (enemy != null && enemy.IsDead) return;
        if (TryHitBoss(other)) return;
        if (enemy == null || enemy.IsInvulnerableTo(this)) return;
        if (!hitEnemies.Add(enemy)) return;

        var h = other.ClosestPoint(Transform.Position);
        var d = Transform.Forward;
        bool killed = enemy.ApplyHit(h, d, impactForce, damage, other, this);
        RequestHitStop();
        Sfx.Instance.PlayHit();
        if (killed) Sfx.Instance.PlayEnemyDeath();
        if (hitParticlePrefab != null) HitEffectPool.Play(hitParticlePrefab, h);
        BloodParticle.Burst(h, bloodCount, bloodSpeed, bloodMaterial, bloodLifetime, bloodSize);
        Shake(1f);
        StickTo(h, other.Transform);
    }

    /// <summary>Whether this knife has already hit the enemy.</summary>
    public bool HasHit(Enemy enemy) => hitEnemies.Contains(enemy);

    void RequestHitStop() => TimeManager.Instance.RequestHitStop(hitStopDuration);
    static void Shake(float scale) => CameraShake.Shake(scale);
}
