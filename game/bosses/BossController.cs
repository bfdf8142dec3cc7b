using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A modular enemy with a pool of boss hit points on top of its body parts. Hits that sever nothing drain the pool;
/// losing an arm costs 10, a leg 20, the head kills outright; falling through one half and one fifth of the pool costs
/// a limb by itself. At zero the boss bursts: the body goes, every part flies apart in one explosion, and glowing
/// embers, a hit stop and a heavy shake mark the kill.
/// </summary>
public class BossController : EnemyController
{
    public const int ArmSeverCost = 10;
    public const int LegSeverCost = 20;

    public int bossMaxHp = 100;
    public float damageKnockbackDistance = 0.15f;
    public float deathHitStopDuration = 0.15f;
    public float deathCameraShakeScale = 3f;
    public int deathExplosionParticleCount = 40;
    public float deathExplosionSpeed = 12f;
    public float deathExplosionSize = 0.25f;
    public float deathExplosionLifetime = 1.2f;
    public float legHpMultiplier = 3f;

    protected int bossHp;

    static readonly List<Rigidbody> bodyScratch = new();
    static readonly List<Collider> colliderScratch = new();
    static readonly List<Renderer> rendererScratch = new();

    public int BossHp => bossHp;
    public int BossMaxHp => bossMaxHp;

    /// <summary>The glowing orange of every boss's death burst.</summary>
    public static Material DeathExplosionMaterial => BossMaterials.DeathExplosion;

    protected override void Awake()
    {
        base.Awake();
        Knife.ReserveStickingRoom(GameObject, Knife.BossStickingRoom);
        bossMaxHp = DifficultyHp.Adjust(bossMaxHp);
        bossHp = bossMaxHp;
        if (legHpMultiplier != 1f)
            foreach (var p in parts)
                if (p != null && p && p.Type is PartDamageHandler.PartType.UpperLeg or PartDamageHandler.PartType.LowerLeg)
                    p.ScaleMaxHp(legHpMultiplier);
        _ = DeathExplosionMaterial;
    }

    /// <summary>Takes <paramref name="damage"/> off the pool, shoves the boss back, and costs a limb at each mark passed.</summary>
    public virtual void ApplyBossDamage(int damage, Vector3 hitDirection)
    {
        if (dead) return;
        int previous = bossHp;
        bossHp = Math.Max(previous - damage, 0);
        var flat = new Vector3(hitDirection.X, 0f, hitDirection.Z);
        if (flat.LengthSquared() > 1e-4f) Transform.Position += Vector3.Normalize(flat) * damageKnockbackDistance;
        float before = previous / (float)Math.Max(bossMaxHp, 1), after = bossHp / (float)Math.Max(bossMaxHp, 1);
        if (before > 0.5f && after <= 0.5f)
        {
            PlayHitReaction();
            DestroyOneLimb(hitDirection);
        }
        if (after <= 0.2f && before > 0.2f)
        {
            PlayHitReaction();
            DestroyOneLimb(hitDirection);
        }
        if (!dead && bossHp <= 0) BossDeath(hitDirection);
    }

    public override void OnPartSevered(PartDamageHandler part, Vector3 hitDirection)
    {
        if (dead) return;
        CascadeSeverChildren(part, hitDirection);
        switch (part.Type)
        {
            case PartDamageHandler.PartType.UpperArm:
            case PartDamageHandler.PartType.LowerArm:
                PlayHitReaction();
                ApplyBossDamage(ArmSeverCost, hitDirection);
                break;
            case PartDamageHandler.PartType.UpperLeg:
            case PartDamageHandler.PartType.LowerLeg:
                if (!downed) Down(hitDirection);
                ApplyBossDamage(LegSeverCost, hitDirection);
                break;
            case PartDamageHandler.PartType.Head:
                bossHp = 0;
                BossDeath(hitDirection);
                break;
        }
    }

    /// <summary>The most damaged limb goes; without a damaged one, a random arm, else a random leg.</summary>
    void DestroyOneLimb(Vector3 hitDirection)
    {
        PartDamageHandler? worst = null;
        float worstFraction = 0f;
        int arms = 0, legs = 0;
        foreach (var p in parts)
        {
            if (!IsLimbCandidate(p)) continue;
            if (IsArm(p!.Type)) arms++; else legs++;
            if (p.Hp >= p.MaxHp) continue;
            float fraction = 1f - p.Hp / (float)Math.Max(p.MaxHp, 1);
            if (worst == null || fraction > worstFraction) { worst = p; worstFraction = fraction; }
        }
        if (worst != null) worst.ForceSever(hitDirection);
        else if (arms > 0) PickRandomAndSever(hitDirection, arms, true);
        else if (legs > 0) PickRandomAndSever(hitDirection, legs, false);
    }

    void PickRandomAndSever(Vector3 hitDirection, int aliveCount, bool arms)
    {
        int n = Rand.Range(0, aliveCount);
        foreach (var p in parts)
        {
            if (!IsLimbCandidate(p) || IsArm(p!.Type) != arms) continue;
            if (n-- == 0) { p.ForceSever(hitDirection); return; }
        }
    }

    static bool IsLimbCandidate(PartDamageHandler? p) =>
        p != null && p && !p.IsSevered && !p.HasDamageRedirects && p.Type is >= PartDamageHandler.PartType.UpperArm and <= PartDamageHandler.PartType.LowerLeg;

    static bool IsArm(PartDamageHandler.PartType type) => type is PartDamageHandler.PartType.UpperArm or PartDamageHandler.PartType.LowerArm;

    /// <summary>The burst: the body goes, the parts fly apart from one blast below its centre, embers, hit stop, shake.</summary>
    protected virtual void BossDeath(Vector3 hitDirection)
    {
        if (dead) return;
        dead = true;
        if (animator != null)
        {
            animator.Update(0f);
            animator.Enabled = false;
        }
        bodyScratch.Clear();
        GameObject.GetComponentsInChildren(bodyScratch, includeInactive: true);
        HideBodyOutsideParts();
        // The pieces are the boss's own armour gone dead, not live-coloured limbs that read as still fighting.
        DarkenRenderers();
        colliderScratch.Clear();
        GameObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch) c.IsTrigger = false;
        for (int i = 0; i < colliderScratch.Count; i++)
            for (int j = i + 1; j < colliderScratch.Count; j++)
                Physics.IgnoreCollision(colliderScratch[i], colliderScratch[j]);
        colliderScratch.Clear();

        var level = GetComponentInParent<Level>(includeInactive: true);
        foreach (var p in parts)
            if (p != null && p && !p.IsSevered) p.Transform.SetParent(level != null ? level.Transform : null, true);

        var centre = BodyCentre(bodyScratch);
        var origin = centre + new Vector3(Rand.Range(-0.35f, 0.35f), -0.5f, Rand.Range(-0.35f, 0.35f));
        float force = Rand.Range(1.5f, 3f);
        var outward = AwayFromPlayer(OutwardDirection());
        foreach (var b in bodyScratch)
        {
            if (b == null || !b) continue;
            Loosen(b);
            b.AddExplosionForce(force, origin, 5f, 0.3f, ForceMode.Impulse);
            b.AddForce(outward * force * 0.3f, ForceMode.Impulse);
            b.AddTorque(Rand.InsideUnitSphere * force * 0.5f, ForceMode.Impulse);
        }
        bodyScratch.Clear();

        TimeManager.Instance.RequestHitStop(deathHitStopDuration);
        CameraShake.Shake(deathCameraShakeScale);
        BloodParticle.Burst(Transform.Position + Vector3.UnitY * 1.5f, deathExplosionParticleCount, deathExplosionSpeed,
            DeathExplosionMaterial, deathExplosionLifetime, deathExplosionSize);
        BurstIntoRemains(centre);
        Sfx.Instance.PlayEnemyDeath();
    }

    public const string DeathBlastName = "BossDeathBlast";

    /// <summary>
    /// The fire of the burst at the body's centre, sized to the body, and the pieces handed to <see cref="BossRemains"/>
    /// to cool from ember-hot and crumble away.
    /// </summary>
    protected void BurstIntoRemains(Vector3 centre)
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        var holder = level != null ? level.Transform : null;
        var pieces = new List<GameObject?>();
        var bounds = new Bounds(centre, Vector3.Zero);
        foreach (var p in parts)
        {
            if (p == null || !p) continue;
            pieces.Add(p.GameObject);
            foreach (var r in p.GetComponentsInChildren<Renderer>(includeInactive: false)) bounds.Encapsulate(r.Bounds);
        }
        float radius = Math.Clamp(MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)), 1.5f, 4f);
        Blast.Spawn(DeathBlastName, centre, radius, Blast.Boss);
        BossRemains.Begin(holder, pieces, crumble: true);
    }

    /// <summary>
    /// <paramref name="direction"/> with any part toward the camera (the kill cam's, when it films the kill, else the
    /// player's) taken out, so the burst never throws the pieces into the lens, where they would cover the screen.
    /// </summary>
    protected Vector3 AwayFromPlayer(Vector3 direction)
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        if (level == null) return direction;
        Transform? eye = level.LevelCamera != null && level.LevelCamera ? level.LevelCamera.Transform
            : level.Player != null && level.Player ? level.Player.Transform : null;
        if (eye == null) return direction;
        var away = Transform.Position - eye.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) return direction;
        return KnifeMath.NeverAgainst(direction, Vector3.Normalize(away));
    }

    /// <summary>
    /// The body's own skin vanishes and the part meshes remain: every renderer of the boss that does not ride on a part
    /// (and is no knife stuck in it) is switched off.
    /// </summary>
    protected void HideBodyOutsideParts()
    {
        rendererScratch.Clear();
        GameObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
        foreach (var r in rendererScratch)
            if (r.GetComponentInParent<PartDamageHandler>(includeInactive: true) == null && r.GetComponentInParent<Knife>(includeInactive: true) == null) r.Enabled = false;
        rendererScratch.Clear();
    }

    /// <summary>The average position of the bodies, or the boss's own when there are none.</summary>
    protected Vector3 BodyCentre(List<Rigidbody> bodies)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var b in bodies) if (b != null && b) { sum += b.Transform.Position; n++; }
        return n > 0 ? sum / n : Transform.Position;
    }

    /// <summary>One outward push for all the pieces: mostly sideways, a little up.</summary>
    protected static Vector3 OutwardDirection()
    {
        var u = Rand.InsideUnitSphere;
        return KnifeMath.Normalize(new Vector3(u.X, MathF.Abs(u.Y) * 0.3f, u.Z));
    }

    protected static void Loosen(Rigidbody b)
    {
        b.IsKinematic = false;
        b.UseGravity = true;
        b.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
    }
}
