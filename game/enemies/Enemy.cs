using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The simple enemy: runs straight at the player over the ground, is pushed back and flinches when hit, starts a
/// punch when it would be close enough by the time the punch lands, and collapses into a darkened ragdoll when its
/// hit points run out. The level drives it every physics step; it runs no per-frame hook of its own.
/// </summary>
public class Enemy : Behaviour, IDamageable
{
    /// <summary>
    /// Invoke and CancelInvoke find the method by this string; nameof keeps it right when the
    /// method is renamed.
    /// </summary>
    public const string RestoreRunAnimName = nameof(RestoreRunAnim);

    public Animator? animator;
    /// <summary>
    /// Leave empty to have Awake collect the bodies; a list filled beforehand is kept as it is.
    /// </summary>
    public Rigidbody?[] ragdollBodies = Array.Empty<Rigidbody?>();
    public float knockbackMultiplier = 1f;
    public Material? deathMaterial;
    /// <summary>
    /// Base value until Awake replaces it with the difficulty-adjusted one, so set it before Awake
    /// runs.
    /// </summary>
    public int maxHp = 10;
    public float hitKnockbackSpeed = 9f;
    public float hitKnockbackDuration = 0.3f;
    public float ragdollImpulse = 28f;
    public float ragdollUpBoost = 4f;
    public AnimatorController? hitController;
    public float hitAnimDuration = 0.55f;
    public float punchBlendDuration = 0.2f;
    public string punchStateName = HumanoidStates.Punch;
    public float punchImpactDelay = 1.5f;
    public float punchArrivalDistance = 2.5f;
    public float speedMultiplier = 1f;
    public Color tintOverride = Color.White;
    public bool clampToView = true;
    public float viewClampMargin = 0.6f;
    public float minViewHalfWidth = 0.4f;

    protected Camera? cachedViewCamera;
    protected Knife? currentHitKnife;
    protected AnimatorController? runController;
    bool dead;
    bool punched;
    float lastSpeed;
    float punchImpactTime;
    internal int hp;
    Vector3 knockbackDir;
    float knockbackRemaining;

    static readonly List<Renderer> rendererScratch = new();
    static readonly List<Rigidbody> bodyScratch = new();
    bool roomMade;
    static MaterialPropertyBlock? tintBlock;

    public bool IsDead => dead;
    public int Hp => hp;
    public virtual bool IsInvulnerable => false;
    public float LastSpeed => lastSpeed;
    public float PunchImpactTime => punchImpactTime;
    public float KnockbackRemaining => knockbackRemaining;
    public Vector3 KnockbackDir => knockbackDir;
    public Camera? ViewCamera => cachedViewCamera;
    public AnimatorController? RunController => runController;

    /// <summary>
    /// The punched flag stays set after the impact time passes, so this remains true and no second
    /// punch starts until a non-lethal hit clears both fields.
    /// </summary>
    public bool PunchImpactReached => punched && punchImpactTime > 0f && Now >= punchImpactTime;
    public bool IsPunching => punched && (punchImpactTime <= 0f || Now < punchImpactTime);

    /// <summary>
    /// Punches are timed on this clock, not on the deltaTime handed to the movement step.
    /// </summary>
    static float Now => (float)Time.RealTime;

    public virtual bool IsInvulnerableTo(Knife? knife) => IsInvulnerable;

    /// <summary>One movement step toward <paramref name="target"/>: run, then the push-back, then stay in view.</summary>
    public virtual void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead) return;
        speed *= speedMultiplier;
        lastSpeed = speed;
        var pos = Transform.Position;
        var d = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        float length = d.Length();
        if (length >= 1e-4f)
        {
            var dir = d / length;
            // Capping the step at the remaining distance keeps a fast enemy from overshooting the
            // target and turning back and forth around it.
            Transform.Position = pos + dir * MathF.Min(speed * deltaTime, length);
            Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        // The clamp comes last so that neither the run nor the push-back can leave the enemy
        // outside the view.
        ApplyKnockbackMovement(deltaTime);
        ClampToView(target);
    }

    /// <summary>
    /// Makes what the enemy keeps for play (its ragdoll's bodies, room for stuck knives and for the death paint), once.
    /// Awake calls it; a splitter calls it for its children when it is built, since their Awake waits for their first
    /// activation, in play.
    /// </summary>
    internal void MakeRoom()
    {
        if (roomMade) return;
        roomMade = true;
        if (ragdollBodies == null || ragdollBodies.Length == 0)
        {
            bodyScratch.Clear();
            // Children are flagged active only after this creation step runs, so read the objects' own flags.
            GameObject.GetComponentsInChildren(bodyScratch, includeInactive: true);
            bodyScratch.RemoveAll(b => !ActiveUnder(b.Transform));
            ragdollBodies = bodyScratch.ToArray();
            bodyScratch.Clear();
        }
        Knife.ReserveStickingRoom(GameObject);
        if (deathMaterial != null) EnemyController.ReservePaintRoom(GameObject);
        // The first flinch's timer then binds nothing in play.
        if (hitController != null) PrepareInvoke(RestoreRunAnimName);
    }

    protected override void Awake()
    {
        MakeRoom();
        SetRagdollKinematic(true);
        maxHp = DifficultyHp.Adjust(maxHp);
        hp = maxHp;
        if (animator == null) animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.KeepStateOnDisable = true;
            runController = animator.Controller;
        }
        ApplyTintOverride();
        var level = GetComponentInParent<Level>(includeInactive: true);
        cachedViewCamera = level != null && level.LevelCamera != null ? level.LevelCamera : Camera.Main;
    }

    // Not virtual: every hit, with or without its knife, goes through the overload below, the one kinds override.
    public bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider) =>
        ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, null);

    public virtual bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (dead) return false;
        // Lets overrides of the death and hit steps see which knife struck; it is valid only
        // during this call and null when no knife was given.
        currentHitKnife = sourceKnife;
        // With 10 hit points and 4 damage a hit, the values run 6, 2, -2: the third hit kills and
        // is the only one to return true.
        hp -= damage;
        bool killed = hp <= 0;
        if (killed)
        {
            // Set before PerformDeath, so a hit arriving during the death step is already refused.
            dead = true;
            PerformDeath(hitPoint, hitDirection, force, hitCollider);
        }
        else OnNonLethalHit(hitDirection);
        currentHitKnife = null;
        return killed;
    }

    protected virtual void OnNonLethalHit(Vector3 hitDirection)
    {
        var flat = new Vector3(hitDirection.X, 0f, hitDirection.Z);
        // A nearly vertical hit has no usable ground direction and leaves any running push-back as
        // it was. Otherwise the timer restarts at full length; hits do not add up.
        if (flat.LengthSquared() > 1e-4f)
        {
            knockbackDir = SafeNormalize(flat);
            knockbackRemaining = hitKnockbackDuration;
        }
        punched = false;
        punchImpactTime = 0f;
        PlayHitReaction();
    }

    protected virtual void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider) =>
        EnableRagdoll(hitDirection, hitCollider, darken: true);

    /// <summary>Starts the punch once the enemy would be within reach of the player by the time it lands.</summary>
    public virtual void TryStartPunch(float distanceToPlayer)
    {
        if (dead || punched || animator == null) return;
        // The reach grows by the ground covered before the blow lands: at speed 4 with the default
        // values, 2.5 + 4 * 1.5 = 8.5. Before the first movement step lastSpeed is 0 and only 2.5
        // counts.
        if (distanceToPlayer > punchArrivalDistance + lastSpeed * punchImpactDelay) return;
        punched = true;
        punchImpactTime = Now + punchImpactDelay;
        // A restore still pending from a flinch would swap the controller in the middle of the
        // punch. The run controller goes back on first because the punch state is played on it.
        CancelInvoke(RestoreRunAnimName);
        if (runController != null && animator.Controller != runController) animator.Controller = runController;
        animator.CrossFadeInFixedTime(punchStateName, punchBlendDuration, 0);
    }

    protected void ApplyKnockbackMovement(float deltaTime)
    {
        if (knockbackRemaining <= 0f) return;
        // At the defaults this adds up to about 9 * 0.3 = 2.7 units, on top of the run toward the
        // target, which goes on meanwhile.
        Transform.Position += knockbackDir * (hitKnockbackSpeed * deltaTime);
        knockbackRemaining -= deltaTime;
    }

    protected void ClampToView(Vector3 target)
    {
        if (!clampToView || cachedViewCamera == null) return;
        Transform.Position = ClampPositionToView(Transform.Position, target, viewClampMargin);
    }

    /// <summary>Keeps <paramref name="candidate"/> horizontally inside the camera's current view.</summary>
    protected Vector3 ClampPositionToView(Vector3 candidate, Vector3 target, float margin)
    {
        var cam = cachedViewCamera;
        if (cam == null || !cam) return candidate;
        return ClampInView(candidate, target, margin, cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.Aspect);
    }

    /// <summary>
    /// The same against the view the player's camera rests in (rest field of view and rest pose), so children spawned
    /// during a bullet-time pan land where the player will see them once the camera settles.
    /// </summary>
    protected Vector3 ClampPositionToRestView(Vector3 candidate, Vector3 target, float margin)
    {
        var cam = cachedViewCamera;
        if (cam == null || !cam) return candidate;
        var position = cam.Transform.Position;
        var rotation = cam.Transform.Rotation;
        float fov = cam.FieldOfView;
        var player = GetComponentInParent<Level>(includeInactive: true)?.Player;
        if (player != null)
        {
            // Each rest value replaces the live one only where it is available. The rotation is
            // the slow camera's current one; only position and field of view come from the rest
            // state.
            if (player.RestFov > 0f) fov = player.RestFov;
            var slowCam = player.SlowCam;
            var parent = slowCam != null ? slowCam.Transform.Parent : null;
            if (slowCam != null && parent != null)
            {
                position = parent.TransformPoint(player.CamRestLocalPosition);
                rotation = slowCam.Transform.Rotation;
            }
        }
        return ClampInView(candidate, target, margin, position, rotation, fov, cam.Aspect);
    }

    /// <summary>
    /// The sideways offset is measured from the camera's centre line at the candidate's depth, and is pulled back along
    /// the horizontal axis across the enemy's path (perpendicular to the direction toward the target).
    /// </summary>
    Vector3 ClampInView(Vector3 candidate, Vector3 target, float margin, Vector3 camPos, Quaternion camRot, float fovDegrees, float aspect)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var rel = candidate - camPos;
        float depth = Vector3.Dot(rel, forward);
        // Too near the camera plane, or behind it, the view width means nothing, so the position
        // is left alone.
        if (depth < 0.5f) return candidate;
        // Half the view's width at this depth, less the margin. With a field of view of 60, aspect
        // 0.5 and margin 0.6, depth 10 gives 2.89 - 0.6 = 2.29; depth 1 would give -0.31, so the
        // minimum of 0.4 applies.
        float halfWidth = MathF.Max(depth * MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f) * aspect - margin, minViewHalfWidth);
        var toTarget = new Vector3(target.X - candidate.X, 0f, target.Z - candidate.Z);
        if (toTarget.LengthSquared() < 1e-4f) return candidate;
        float x = Vector3.Dot(rel, right);
        if (MathF.Abs(x) <= halfWidth) return candidate;
        var side = Vector3.Normalize(new Vector3(-toTarget.Z, 0f, toTarget.X));
        float along = Vector3.Dot(side, right);
        // The path runs almost straight across the view, so a sideways shift could hardly change x
        // and the division below would explode.
        if (MathF.Abs(along) < 1e-3f) return candidate;
        float wanted = MathF.CopySign(halfWidth, x);
        // Dividing by along turns the missing camera-space offset into a distance along side. With
        // x = 3, halfWidth = 2 and along = -0.5 the shift is (2 - 3) / -0.5 = 2, which changes x
        // by -1, back to 2.
        var result = candidate + side * ((wanted - x) / along);
        result.Y = candidate.Y;
        return result;
    }

    /// <summary>Hands the body to physics, optionally in the death look, and throws it along the hit.</summary>
    protected void EnableRagdoll(Vector3 hitDirection, Collider? hitCollider, bool darken)
    {
        // The animator stops before the bodies are released, so that it and physics do not both
        // pose the limbs.
        if (animator != null)
        {
            animator.Update(0f);
            animator.Enabled = false;
        }
        SetRagdollKinematic(false);
        if (darken) DarkenRenderers();
        // The struck limb takes the impulse, or else the first living body. Without any body the
        // enemy still goes limp and dark but is not thrown.
        Rigidbody? body = hitCollider != null ? hitCollider.AttachedRigidbody : null;
        if (body == null) body = FirstBody();
        if (body == null) return;
        var dir = new Vector3(hitDirection.X, 0f, hitDirection.Z);
        // A hit from straight above or below gives no ground direction, so the body is thrown the
        // way it faces.
        if (dir.LengthSquared() < 1e-4f) dir = Transform.Forward;
        dir = SafeNormalize(dir);
        body.AddForce(knockbackMultiplier * (dir * ragdollImpulse + Vector3.UnitY * ragdollUpBoost), ForceMode.Impulse);
    }

    /// <summary>
    /// Undoes only the physics and animator part of EnableRagdoll; the dead flag and the death
    /// material stay.
    /// </summary>
    protected void DisableRagdoll()
    {
        foreach (var b in ragdollBodies)
        {
            if (b == null || !b) continue;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        SetRagdollKinematic(true);
        if (animator != null) animator.Enabled = true;
    }

    protected void PlayHitReaction()
    {
        if (animator == null || hitController == null) return;
        if (animator.Controller != hitController)
        {
            animator.Controller = hitController;
            animator.Update(0f);
        }
        animator.Play(HumanoidStates.Hit, 0, 0f);
        animator.Update(0f);
        // A second hit restarts the wait: after hits at 0 and 0.4 seconds the run returns at 0.95,
        // not at 0.55.
        CancelInvoke(RestoreRunAnimName);
        Invoke(RestoreRunAnimName, hitAnimDuration);
    }

    void RestoreRunAnim()
    {
        if (dead || animator == null || runController == null) return;
        animator.Controller = runController;
    }

    /// <summary>Puts the death material on every renderer of the enemy except those of knives stuck in it.</summary>
    protected void DarkenRenderers() => EnemyController.PaintDeath(GameObject, deathMaterial);

    void ApplyTintOverride()
    {
        var t = tintOverride;
        float diff = (t.R - 1f) * (t.R - 1f) + (t.G - 1f) * (t.G - 1f) + (t.B - 1f) * (t.B - 1f) + (t.A - 1f) * (t.A - 1f);
        // White means no tint, so the renderers keep their property blocks untouched.
        if (diff < 1e-10f) return;
        tintBlock ??= new MaterialPropertyBlock();
        rendererScratch.Clear();
        GameObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
        foreach (var r in rendererScratch)
        {
            if (UnderKnife(r)) continue;
            // Reading the block first keeps properties others have set on this renderer. Both
            // colour names are written to serve shaders that use either one.
            r.GetPropertyBlock(tintBlock);
            tintBlock.SetColor("_BaseColor", t);
            tintBlock.SetColor("_Color", t);
            r.SetPropertyBlock(tintBlock);
        }
        rendererScratch.Clear();
    }

    bool UnderKnife(Renderer r)
    {
        var knife = r.GetComponentInParent<Knife>(includeInactive: true);
        // Counts only a knife strictly below this enemy: not one further up the hierarchy, nor a
        // Knife component on the enemy's own object.
        return knife != null && knife.Transform.IsChildOf(Transform) && knife.GameObject != GameObject;
    }

    void SetRagdollKinematic(bool kinematic) => Ragdoll.SetKinematic(ragdollBodies, kinematic);

    bool ActiveUnder(Transform t) => EnemyController.ActiveBelow(t, Transform);

    Rigidbody? FirstBody()
    {
        foreach (var b in ragdollBodies) if (b != null && b) return b;
        return null;
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // Returns zero for a vector too short to have a direction, where dividing would give NaN
        // or noise.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    [StaticReset]
    static void ResetStatics() => tintBlock = null;
}
