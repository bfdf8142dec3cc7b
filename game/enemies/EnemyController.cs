using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A modular enemy: a ragdoll body cut into parts that knives damage one by one. It runs at the player, flinches and is
/// pushed back by hits that sever nothing, drops to a crawl when it loses a leg, and dies when it loses its head, when
/// every remaining part is torn off and thrown along the hit. The level drives it every physics step; knives reach it
/// only through its parts. The modular boss derives from it.
/// </summary>
public class EnemyController : Behaviour
{
    public const string RestoreAnimName = nameof(RestoreAnim);
    public const string CrossFadeToCrawlName = nameof(CrossFadeToCrawl);

    public Animator? animator;
    public float knockbackMultiplier = 1f;
    public float hitKnockbackSpeed = 9f;
    public float hitKnockbackDuration = 0.3f;
    public float ragdollImpulse = 28f;
    public float ragdollUpBoost = 4f;
    public AnimatorController? hitController;
    public AnimatorController? crawlController;
    public AnimatorController? downTransitionController;
    public float hitAnimDuration = 0.55f;
    public float downBlendDuration = 0.4f;
    public Material? deathMaterial;
    public float crawlSpeedMultiplier = 0.3f;

    protected PartDamageHandler?[] parts = Array.Empty<PartDamageHandler?>();
    protected Rigidbody?[] ragdollBodies = Array.Empty<Rigidbody?>();
    protected bool dead;
    protected bool downed;
    protected Vector3 knockbackDir;
    protected float knockbackRemaining;
    protected AnimatorController? runController;

    static readonly List<PartDamageHandler> partScratch = new();
    static readonly List<Rigidbody> bodyScratch = new();
    static readonly List<Renderer> rendererScratch = new();
    static readonly List<Knife> knifeScratch = new();

    public bool IsDead => dead;
    public bool IsDowned => downed;
    public PartDamageHandler?[] Parts => parts;
    public Material? DeathMaterial => deathMaterial;
    public IReadOnlyList<Rigidbody?> RagdollBodies => ragdollBodies;
    public Vector3 KnockbackDir => knockbackDir;
    public float KnockbackRemaining => knockbackRemaining;
    public AnimatorController? RunController => runController;

    /// <summary>The part of this kind that is still on the body, the first one found; null when there is none.</summary>
    public PartDamageHandler? FindPart(PartDamageHandler.PartType type)
    {
        foreach (var p in parts)
            if (p != null && p && !p.IsSevered && p.Type == type) return p;
        return null;
    }

    protected override void Awake()
    {
        // Children are flagged active only after this creation step runs, so read the objects' own flags.
        partScratch.Clear();
        GameObject.GetComponentsInChildren(partScratch, includeInactive: true);
        partScratch.RemoveAll(p => !ActiveUnder(p.Transform));
        parts = partScratch.ToArray();
        partScratch.Clear();
        foreach (var p in parts) p?.Init(this);

        bodyScratch.Clear();
        GameObject.GetComponentsInChildren(bodyScratch, includeInactive: true);
        bodyScratch.RemoveAll(b => !ActiveUnder(b.Transform));
        ragdollBodies = bodyScratch.ToArray();
        bodyScratch.Clear();
        SetRagdollKinematic(true);
        Knife.ReserveStickingRoom(GameObject);
        if (deathMaterial != null) ReservePaintRoom(GameObject);

        if (animator != null)
        {
            animator.KeepStateOnDisable = true;
            runController = animator.Controller;
            // The first flinch's and fall's timers then bind nothing in play.
            if (hitController != null) PrepareInvoke(RestoreAnimName);
            if (downTransitionController != null) PrepareInvoke(CrossFadeToCrawlName);
        }
    }

    /// <summary>One movement step toward <paramref name="target"/>: run, or crawl once downed, then the push-back.</summary>
    public void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead) return;
        var pos = Transform.Position;
        var d = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        float length = d.Length();
        if (length >= 1e-4f)
        {
            var dir = d / length;
            float step = downed ? crawlSpeedMultiplier * speed * deltaTime : speed * deltaTime;
            Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            Transform.Position = pos + dir * MathF.Min(step, length);
        }
        if (knockbackRemaining > 0f)
        {
            Transform.Position += knockbackDir * (hitKnockbackSpeed * deltaTime);
            knockbackRemaining -= deltaTime;
        }
    }

    /// <summary>Called by a part right after it was severed: takes the limb below with it, then downs or kills.</summary>
    public virtual void OnPartSevered(PartDamageHandler part, Vector3 hitDirection)
    {
        if (dead) return;
        CascadeSeverChildren(part, hitDirection);
        switch (part.Type)
        {
            case PartDamageHandler.PartType.Head:
                Die(hitDirection);
                break;
            case PartDamageHandler.PartType.UpperLeg:
            case PartDamageHandler.PartType.LowerLeg:
                if (!downed) Down(hitDirection);
                break;
        }
    }

    /// <summary>Push-back along the hit's horizontal direction and the flinch, after a hit that severed nothing.</summary>
    public virtual void ApplyKnockback(Vector3 hitDirection)
    {
        if (dead) return;
        var flat = new Vector3(hitDirection.X, 0f, hitDirection.Z);
        if (flat.LengthSquared() > 1e-4f)
        {
            knockbackDir = Vector3.Normalize(flat);
            knockbackRemaining = hitKnockbackDuration;
        }
        PlayHitReaction();
    }

    /// <summary>Dead at once, with no ragdoll, impulse or tearing off (an enemy that fell out of the arena).</summary>
    public void ForceDie()
    {
        if (dead) return;
        dead = true;
        if (animator != null) animator.Enabled = false;
    }

    /// <summary>Drops to the ground for good: the fall-down then the crawl, or just the crawl, or a frozen pose.</summary>
    protected virtual void Down(Vector3 hitDirection)
    {
        downed = true;
        if (animator == null) return;
        if (downTransitionController != null)
        {
            animator.Controller = downTransitionController;
            animator.Play(HumanoidStates.Hit, 0, 0f);
            CancelInvoke(CrossFadeToCrawlName);
            Invoke(CrossFadeToCrawlName, hitAnimDuration * 0.6f);
        }
        else if (crawlController != null)
        {
            animator.Controller = crawlController;
            animator.Play(HumanoidStates.Crawl, 0, 0f);
        }
        else animator.Enabled = false;
    }

    void CrossFadeToCrawl()
    {
        if (dead || animator == null || !downed) return;
        animator.CrossFadeInFixedTime(HumanoidStates.Crawl, downBlendDuration, 0);
    }

    /// <summary>Tears every remaining part off, lets the body go limp in the death look and throws it along the hit.</summary>
    protected virtual void Die(Vector3 hitDirection)
    {
        dead = true;
        if (animator != null) animator.Enabled = false;
        DetachAllRemainingParts(hitDirection);
        SetRagdollKinematic(false);
        DarkenRenderers();
        var dir = FlatDirection(hitDirection);
        var impulse = (dir * ragdollImpulse + Vector3.UnitY * ragdollUpBoost) * knockbackMultiplier;
        foreach (var b in ragdollBodies)
            if (b != null && b && !b.IsKinematic) b.AddForce(impulse, ForceMode.Impulse);
    }

    /// <summary>An upper arm or leg takes the lower limb hanging below it along.</summary>
    protected void CascadeSeverChildren(PartDamageHandler severedPart, Vector3 hitDirection)
    {
        PartDamageHandler.PartType child;
        if (severedPart.Type == PartDamageHandler.PartType.UpperArm) child = PartDamageHandler.PartType.LowerArm;
        else if (severedPart.Type == PartDamageHandler.PartType.UpperLeg) child = PartDamageHandler.PartType.LowerLeg;
        else return;
        foreach (var p in parts)
        {
            if (p == null || !p || p.IsSevered || p.Type != child) continue;
            if (p.OriginalBone is { } bone && severedPart.OriginalBone is { } top && bone.IsChildOf(top)) p.ForceSever(hitDirection);
        }
    }

    /// <summary>Throws loose every knife stuck in the body, roughly along the hit.</summary>
    protected void ScatterStuckKnives(Vector3 hitDirection)
    {
        var dir = FlatDirection(hitDirection);
        knifeScratch.Clear();
        GameObject.GetComponentsInChildren(knifeScratch);
        foreach (var k in knifeScratch)
        {
            if (!k.IsStuck) continue;
            var r = Rand.InsideUnitSphere * 0.5f;
            var v = dir + r;
            v.Y = dir.Y + MathF.Abs(r.Y);
            k.Scatter(KnifeMath.Normalize(v) * (ragdollImpulse * 0.5f));
        }
        knifeScratch.Clear();
    }

    /// <summary>
    /// Every part still on the body leaves it in the death look and flies off along the hit, spread a little, never
    /// downward. A limb on the floor in its live colour would read as a target still standing.
    /// </summary>
    protected void DetachAllRemainingParts(Vector3 hitDirection)
    {
        var dir = FlatDirection(hitDirection);
        var level = GetComponentInParent<Level>(includeInactive: true);
        var levelTransform = level != null ? level.Transform : null;
        foreach (var p in parts)
        {
            if (p == null || !p || p.IsSevered) continue;
            p.Transform.SetParent(levelTransform, true);
            PaintDeath(p.GameObject, deathMaterial);
            var body = p.Body;
            if (body == null || !body) continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            var r = Rand.InsideUnitSphere * 0.3f;
            var v = dir + r;
            v.Y = dir.Y + MathF.Abs(r.Y);
            v = KnifeMath.Normalize(v);
            body.AddForce(new Vector3(v.X * ragdollImpulse, v.Y * ragdollImpulse + ragdollUpBoost, v.Z * ragdollImpulse), ForceMode.Impulse);
            body.AddTorque(Rand.InsideUnitSphere * 10f, ForceMode.Impulse);
            LimitTumble(body);
        }
    }

    /// <summary>The flinch: the hit controller's "Hit" from its start, and the run controller back after a while.</summary>
    protected void PlayHitReaction()
    {
        if (dead || downed || animator == null || hitController == null) return;
        animator.Controller = hitController;
        animator.Play(HumanoidStates.Hit, 0, 0f);
        CancelInvoke(RestoreAnimName);
        Invoke(RestoreAnimName, hitAnimDuration);
    }

    protected void RestoreAnim()
    {
        if (dead || downed || animator == null || runController == null) return;
        animator.Controller = runController;
    }

    /// <summary>The death look on every renderer still in the body (torn-off parts have left it).</summary>
    protected void DarkenRenderers() => PaintDeath(GameObject, deathMaterial);

    /// <summary>Grows the shared list <see cref="PaintDeath"/> gathers into to fit <paramref name="root"/>'s renderers, once, when built.</summary>
    internal static void ReservePaintRoom(GameObject root)
    {
        rendererScratch.Clear();
        root.GetComponentsInChildren(rendererScratch, includeInactive: true);
        rendererScratch.Clear();
    }

    /// <summary>
    /// Every renderer at or below <paramref name="root"/>, inactive ones included, takes <paramref name="material"/>;
    /// knives stuck in the body keep their own look. Nothing happens without a material.
    /// </summary>
    internal static void PaintDeath(GameObject root, Material? material)
    {
        if (material == null) return;
        rendererScratch.Clear();
        root.GetComponentsInChildren(rendererScratch, includeInactive: true);
        foreach (var r in rendererScratch)
            if (r.GetComponentInParent<Knife>(includeInactive: true) == null) r.SharedMaterial = material;
        rendererScratch.Clear();
    }

    /// <summary>Fastest spin, radians per second, a torn-off part keeps from its tumble impulse.</summary>
    public const float MaxTumbleSpeed = 7f;

    /// <summary>
    /// Caps a loose part's spin: a tumble impulse on a light limb would otherwise spin it too fast to read (it turns
    /// many times between two frames).
    /// </summary>
    internal static void LimitTumble(Rigidbody body)
    {
        var w = body.AngularVelocity;
        float speed = w.Length();
        if (speed > MaxTumbleSpeed) body.AngularVelocity = w * (MaxTumbleSpeed / speed);
    }


    protected void SetRagdollKinematic(bool kinematic) => Ragdoll.SetKinematic(ragdollBodies, kinematic);

    /// <summary>The hit's horizontal direction, or the facing when the hit came straight down or up; unit length.</summary>
    Vector3 FlatDirection(Vector3 hitDirection)
    {
        var flat = new Vector3(hitDirection.X, 0f, hitDirection.Z);
        if (flat.LengthSquared() < 1e-4f) flat = Transform.Forward;
        return KnifeMath.Normalize(flat);
    }

    bool ActiveUnder(Transform t) => ActiveBelow(t, Transform);

    /// <summary>Whether <paramref name="t"/> and every object between it and <paramref name="root"/> is active itself.</summary>
    internal static bool ActiveBelow(Transform? t, Transform root)
    {
        for (; t != null && t != root; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }
}
