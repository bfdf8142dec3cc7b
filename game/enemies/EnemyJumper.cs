using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A runner that hops high in a fixed rhythm and glows brighter in the air. A knife that catches it airborne (or while
/// it is still recovering) throws it into a limp ragdoll; once the body has settled it gets up at ground level and runs
/// on. The first hit of any kind grounds it for good.
/// </summary>
public class EnemyJumper : Enemy
{
    public enum JumpPhase { Walk = 0, JumpUp = 1, Apex = 2, JumpDown = 3 }
    public enum RecoveryState { Normal = 0, Ragdolling = 1, StandingUp = 2 }

    public float walkDuration = 0.5f;
    public float jumpUpDuration = 0.4f;
    public float apexDuration = 0.3f;
    public float jumpDownDuration = 0.4f;
    public float jumpHeight = 3f;
    public float groundY;
    public Color emissionBaseline = new(0.5f, 0.4f, 0.05f, 1f);
    public float emissionBoostMultiplier = 2f;
    public float ragdollSettleVelocityThreshold = 0.1f;
    public float ragdollSettleDuration = 0.5f;
    public float ragdollGroundedYThreshold = 0.5f;
    public float ragdollMaxDuration = 4f;
    public float standUpDuration = 2.5f;
    public string getUpTriggerName = HumanoidStates.GetUpTrigger;

    /// <summary>
    /// Height above groundY that still counts as standing in the Walk phase: with groundY 0, a hit
    /// at y 0.05 is a ground hit and one at 0.15 is airborne.
    /// </summary>
    const float AirborneMargin = 0.1f;
    const float JumpBlend = 0.1f;

    JumpPhase phase;
    float phaseTimer;
    /// <summary>
    /// Set by the first hit on a living jumper and not cleared here, so standing up again does not
    /// bring the hops back.
    /// </summary>
    bool jumpDisabledAfterHit;
    Level? cachedLevel;
    RecoveryState recoveryState;
    float settleTimer, ragdollElapsed, standUpTimer;
    Rigidbody? hipsRb;
    /// <summary>
    /// NaN compares unequal to every number, so the next ApplyEmission call is certain to write.
    /// </summary>
    float appliedEmission = float.NaN;

    public JumpPhase Phase => phase;
    public RecoveryState Recovery => recoveryState;
    public bool JumpDisabledAfterHit => jumpDisabledAfterHit;
    public Rigidbody? HipsBody => hipsRb;
    /// <summary>The emission level last applied: 0 on the ground, 1 at the top of a jump.</summary>
    public float EmissionLevel => appliedEmission;

    protected override void Awake()
    {
        base.Awake();
        cachedLevel = GetComponentInParent<Level>(includeInactive: true);
        string hipsName = HumanoidBones.NameOf(HumanoidBone.Hips);
        // The hips stand for the whole body when judging rest and choosing where to get up;
        // without a body of that name, the first live one serves.
        foreach (var b in ragdollBodies)
            if (b != null && b && b.GameObject.Name == hipsName) { hipsRb = b; break; }
        if (hipsRb == null)
            foreach (var b in ragdollBodies)
                if (b != null && b) { hipsRb = b; break; }
        ApplyEmission(0f);
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (IsDead) return;
        switch (recoveryState)
        {
            case RecoveryState.StandingUp: StandUpStep(target, deltaTime); return;
            case RecoveryState.Ragdolling: RagdollStep(target, deltaTime); return;
        }
        // Horizontal movement comes first; JumpStep then keeps the resulting X and Z and sets Y
        // from the hop.
        KindMotion.RunToward(Transform, target, target, speedMultiplier * speed * deltaTime);
        JumpStep(deltaTime);
        ApplyKnockbackMovement(deltaTime);
        ClampToView(target);
    }

    void JumpStep(float deltaTime)
    {
        // The kill cam holds the hop where it is: the timer stops and the height stays.
        if (KindMotion.KillCamActive(cachedLevel)) return;
        // Enter resets this timer to zero, so time past the end of a phase is dropped. With the
        // default durations a full cycle is about 0.5 + 0.4 + 0.3 + 0.4 = 1.6 s.
        phaseTimer += deltaTime;
        float height = groundY;
        switch (phase)
        {
            case JumpPhase.Walk:
                ApplyEmission(0f);
                if (phaseTimer >= walkDuration && !jumpDisabledAfterHit) Enter(JumpPhase.JumpUp);
                break;
            case JumpPhase.JumpUp:
            {
                float u = Progress(jumpUpDuration);
                // Eased rise: at u = 0.25 Smooth gives 0.156, about 0.47 of a height of 3. It
                // reaches exactly 1 at u = 1, so the apex starts without a step.
                height = groundY + jumpHeight * Smooth(u);
                ApplyEmission(u);
                if (phaseTimer >= jumpUpDuration) Enter(JumpPhase.Apex);
                break;
            }
            case JumpPhase.Apex:
                height = groundY + jumpHeight;
                ApplyEmission(1f);
                if (phaseTimer >= apexDuration) Enter(JumpPhase.JumpDown);
                break;
            case JumpPhase.JumpDown:
            {
                float u = Progress(jumpDownDuration);
                height = groundY + jumpHeight * (1f - Smooth(u));
                ApplyEmission(1f - u);
                if (phaseTimer >= jumpDownDuration)
                {
                    height = groundY;
                    Enter(JumpPhase.Walk);
                }
                break;
            }
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, height, p.Z);
    }

    /// <summary>
    /// The floor on the duration avoids dividing by zero; a zero-length phase reports 1 on its
    /// first step with any time elapsed.
    /// </summary>
    float Progress(float duration) => Math.Clamp(phaseTimer / MathF.Max(duration, 1e-4f), 0f, 1f);

    static float Smooth(float u) => u * u * (3f - 2f * u);

    void Enter(JumpPhase next)
    {
        phase = next;
        phaseTimer = 0f;
        // Tuck into the jump pose for the hop and back into the run on landing.
        if (animator == null || runController == null || animator.Controller != runController) return;
        if (next == JumpPhase.JumpUp) animator.CrossFadeInFixedTime(HumanoidStates.Jump, JumpBlend, 0);
        else if (next == JumpPhase.Walk) animator.CrossFadeInFixedTime(HumanoidStates.Run, JumpBlend, 0);
    }

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (IsDead) return false;
        jumpDisabledAfterHit = true;
        // Taken before the base call and before EnterRagdollRecovery resets phase to Walk, so it
        // describes the moment of impact.
        bool airborne = phase != JumpPhase.Walk || Transform.Position.Y > groundY + AirborneMargin;
        var before = recoveryState;
        if (base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife))
        {
            recoveryState = RecoveryState.Normal;
            // The death look is the darkened body; an amber glow left on it would read as alive.
            EmissionFlasher.Apply(GameObject, Color.Black);
            appliedEmission = float.NaN;
            return true;
        }
        // A further hit while ragdolling or standing up restarts the ragdoll, even at ground
        // level.
        if (airborne || before != RecoveryState.Normal) EnterRagdollRecovery(hitDirection, hitCollider);
        return false;
    }

    void EnterRagdollRecovery(Vector3 hitDirection, Collider? hitCollider)
    {
        if (animator != null && runController != null && animator.Controller != runController)
        {
            // Puts the run controller back, since the get-up trigger is later set on this
            // animator; the zero-time update applies the swap without advancing the animation.
            animator.Controller = runController;
            animator.Update(0f);
        }
        // The hit reaction's return to the run controller included.
        CancelInvoke();
        EnableRagdoll(hitDirection, hitCollider, darken: false);
        ragdollElapsed = 0f;
        settleTimer = 0f;
        recoveryState = RecoveryState.Ragdolling;
        phase = JumpPhase.Walk;
        phaseTimer = 0f;
        ApplyEmission(0f);
    }

    void RagdollStep(Vector3 target, float deltaTime)
    {
        ragdollElapsed += deltaTime;
        // Slow and low must hold without a break: 0.4 s at rest followed by a nudge starts the
        // count again. With no hips body only ragdollMaxDuration ends the fall.
        if (hipsRb != null && hipsRb && hipsRb.Velocity.Length() < ragdollSettleVelocityThreshold
            && hipsRb.Transform.Position.Y < ragdollGroundedYThreshold)
            settleTimer += deltaTime;
        else settleTimer = 0f;
        if (settleTimer >= ragdollSettleDuration || ragdollElapsed >= ragdollMaxDuration) BeginStandUp(target);
    }

    void BeginStandUp(Vector3 target)
    {
        // Read before the ragdoll is switched off, so the root is moved to where the body came to
        // rest.
        var p = hipsRb != null && hipsRb ? hipsRb.Transform.Position : Transform.Position;
        DisableRagdoll();
        Transform.Position = new Vector3(p.X, groundY, p.Z);
        KindMotion.Face(Transform, target);
        if (animator != null)
        {
            // Clears a trigger still pending from an interrupted recovery before setting it anew.
            animator.ResetTrigger(getUpTriggerName);
            animator.SetTrigger(getUpTriggerName);
            animator.Update(0f);
        }
        ragdollElapsed = 0f;
        standUpTimer = 0f;
        settleTimer = 0f;
        recoveryState = RecoveryState.StandingUp;
    }

    /// <summary>
    /// Knockback and the view clamp still act here, but running and hopping wait until
    /// standUpDuration has passed.
    /// </summary>
    void StandUpStep(Vector3 target, float deltaTime)
    {
        standUpTimer += deltaTime;
        ApplyKnockbackMovement(deltaTime);
        ClampToView(target);
        if (standUpTimer < standUpDuration) return;
        recoveryState = RecoveryState.Normal;
        phase = JumpPhase.Walk;
        phaseTimer = 0f;
        ApplyEmission(0f);
    }

    /// <summary>A new ground glow (the readability rule's pick for this world), shown at once at the current level.</summary>
    public void SetGlow(Color baseline)
    {
        emissionBaseline = baseline;
        float level = appliedEmission;
        appliedEmission = float.NaN;
        if (!float.IsNaN(level)) ApplyEmission(level);
    }

    void ApplyEmission(float boostT)
    {
        float t = Math.Clamp(boostT, 0f, 1f);
        // The glow is written to every renderer's block: skip the walk when the level has not moved.
        if (t == appliedEmission) return;
        appliedEmission = t;
        // Scales from 1 at t = 0 to the multiplier at t = 1: with a multiplier of 2, t = 0.5 gives
        // 1.5 times the baseline, so red 0.5 becomes 0.75.
        EmissionFlasher.Apply(GameObject, emissionBaseline * (1f + t * (emissionBoostMultiplier - 1f)));
    }
}
