using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A runner with a shield in its left hand and a fixed cycle: walk, raise the shield, hold it, lower it. While the
/// shield is up nothing hurts it; knives that fly into the shield's front stick there and wear it down, and when they
/// add up to its durability the shield breaks off and flies away, the bearer staggers and from then on is a plain
/// runner, except that the rest of the volley that broke the shield passes through it.
/// </summary>
public partial class EnemyShield : Enemy
{
    public enum Phase { Walk = 0, BlockStart = 1, BlockIdle = 2, BlockEnd = 3 }

    public const string ShieldObjectName = "Shield";
    public const string ShieldVisualName = "ShieldVisual";
    /// <summary>Seconds a broken-off shield tumbles about before it is removed.</summary>
    public const float BrokenShieldLifetime = 5f;

    public float walkDuration = 3f;
    public float blockStartDuration = 0.4f;
    public float blockIdleDuration = 1f;
    public float blockEndDuration = 0.4f;
    public float blockBlendDuration = 0.15f;
    public string runStateName = HumanoidStates.Run;
    public string blockStartStateName = HumanoidStates.BlockStart;
    public string blockIdleStateName = HumanoidStates.BlockIdle;
    public string blockEndStateName = HumanoidStates.BlockEnd;
    public Template? shieldModelPrefab;
    public string leftHandBoneName = "Left_Hand";
    public Vector3 shieldLocalPosition = Vector3.Zero;
    public Vector3 shieldLocalEulerAngles = Vector3.Zero;
    public Vector3 shieldLocalScale = Vector3.One;
    public Vector3 shieldColliderCenter = Vector3.Zero;
    public Vector3 shieldColliderSize = new(0.5f, 0.5f, 0.1f);
    public Material? shieldMaterial;
    public Material? shieldDeadMaterial;
    public int shieldHp = 12;
    public float shieldBreakImpulse = 6f;
    public float shieldBreakUpBoost = 3f;
    public float bulletTimeScaleThreshold = 0.5f;
    public bool debugDraw = true;
    public bool debugLog = true;

    Phase phase;
    float phaseTimer;
    GameObject? attachedShield;
    int shieldDamageAccumulator;
    bool shieldBroken;
    bool wasInBulletTime;
    int brokenVolleyId;

    static readonly List<Collider> colliderScratch = new();
    static readonly List<Collider> enemyColliderScratch = new();

    public Phase CurrentPhase => phase;
    public float PhaseTimer => phaseTimer;
    public GameObject? AttachedShield => attachedShield;
    public int ShieldDamageAccumulator => shieldDamageAccumulator;
    public int BrokenVolleyId => brokenVolleyId;
    public bool ShieldBroken => shieldBroken;
    public bool IsBlocking => !shieldBroken && phase != Phase.Walk;
    public override bool IsInvulnerable => IsBlocking;

    /// <summary>Untouchable while blocking, and for the rest of the volley that broke the shield.</summary>
    public override bool IsInvulnerableTo(Knife? knife) =>
        IsInvulnerable || (shieldBroken && knife != null && brokenVolleyId != 0 && brokenVolleyId == knife.VolleyId);

    protected override void Awake()
    {
        base.Awake();
        AttachShield();
        phase = Phase.Walk;
        phaseTimer = 0f;
    }

    void AttachShield()
    {
        if (shieldModelPrefab == null) return;
        var bone = string.IsNullOrEmpty(leftHandBoneName) ? null : Transform.FindDeep(leftHandBoneName);
        if (bone == null)
        {
            Log.Warning($"EnemyShield '{Name}': no bone '{leftHandBoneName}' to hold the shield; it fights without one");
            return;
        }
        var shield = new GameObject(ShieldObjectName, bone);
        shield.Transform.SetLocalPose(shieldLocalPosition, MathUtil.Euler(shieldLocalEulerAngles));
        shield.Transform.LocalScale = shieldLocalScale;
        var model = shieldModelPrefab.Instantiate(shield.Transform);
        if (model != null)
        {
            model.Name = ShieldVisualName;
            model.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            model.Transform.LocalScale = Vector3.One;
            if (shieldMaterial != null)
                foreach (var r in model.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SharedMaterial = shieldMaterial;
        }
        else Log.Warning($"EnemyShield '{Name}': the shield model '{shieldModelPrefab.Path}' could not be built; the shield is invisible");
        var box = shield.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = shieldColliderCenter;
        box.Size = shieldColliderSize;
        shield.AddComponent<ShieldDeflector>();
        Knife.ReserveStickingRoom(shield);
        attachedShield = shield;
    }

    /// <summary>The walk and block cycle while the shield holds, on the physics step's clock; a plain run once it broke.</summary>
    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (IsDead) return;
        float scale = Time.TimeScale;
        bool inBulletTime = scale > 0.001f && scale < bulletTimeScaleThreshold;
        if (debugLog && !shieldBroken && !wasInBulletTime && inBulletTime) LogBulletTimeStart(scale);
        wasInBulletTime = inBulletTime;
        if (shieldBroken)
        {
            base.ManualFixedUpdate(target, speed, deltaTime);
            return;
        }
        phaseTimer += deltaTime;
        switch (phase)
        {
            case Phase.Walk:
                base.ManualFixedUpdate(target, speed, deltaTime);
                if (phaseTimer >= walkDuration) EnterPhase(Phase.BlockStart);
                break;
            case Phase.BlockStart:
                HoldStep(target, deltaTime);
                if (phaseTimer >= blockStartDuration) EnterPhase(Phase.BlockIdle);
                break;
            case Phase.BlockIdle:
                HoldStep(target, deltaTime);
                if (phaseTimer >= blockIdleDuration) EnterPhase(Phase.BlockEnd);
                break;
            case Phase.BlockEnd:
                HoldStep(target, deltaTime);
                if (phaseTimer >= blockEndDuration) EnterPhase(Phase.Walk);
                break;
        }
    }

    void HoldStep(Vector3 target, float deltaTime)
    {
        KindMotion.Face(Transform, target);
        ApplyKnockbackMovement(deltaTime);
    }

    void EnterPhase(Phase next)
    {
        phase = next;
        phaseTimer = 0f;
        if (animator == null) return;
        string state = next switch
        {
            Phase.BlockStart => blockStartStateName,
            Phase.BlockIdle => blockIdleStateName,
            Phase.BlockEnd => blockEndStateName,
            _ => runStateName,
        };
        animator.CrossFadeInFixedTime(state, blockBlendDuration, 0);
    }

    /// <summary>Books a knife that stuck in the shield; the one that fills the durability breaks it.</summary>
    public void OnKnifeStuckToShield(Knife? knife)
    {
        if (shieldBroken || knife == null) return;
        int add = Math.Max(knife.Damage, 0);
        shieldDamageAccumulator += add;
        if (debugLog) LogKnifeStuck(add, knife.VolleyId);
        if (shieldDamageAccumulator < shieldHp) return;
        brokenVolleyId = knife.VolleyId;
        if (debugLog) LogThreshold();
        BreakShield();
    }

    /// <summary>The shield comes off and tumbles away with the knives in it; the bearer staggers and walks again.</summary>
    public void BreakShield()
    {
        if (shieldBroken) return;
        shieldBroken = true;
        if (debugLog) LogBreak();
        if (attachedShield != null && attachedShield)
        {
            var shield = attachedShield;
            var level = GetComponentInParent<Level>(includeInactive: true);
            shield.Transform.SetParent(level != null ? level.Transform : null, true);
            IgnoreOwnColliders(shield);
            EnemyController.PaintDeath(shield, shieldDeadMaterial ?? deathMaterial);
            var deflector = shield.GetComponent<ShieldDeflector>();
            if (deflector != null) deflector.Enabled = false;
            var rb = shield.GetComponent<Rigidbody>() ?? shield.AddComponent<Rigidbody>();
            rb.UseGravity = true;
            rb.IsKinematic = false;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            float r01 = Rand.Range(-1f, 1f);
            rb.AddForce(Vector3.UnitY * shieldBreakUpBoost - Transform.Forward * shieldBreakImpulse + Vector3.UnitX * (r01 * shieldBreakImpulse * 0.2f), ForceMode.Impulse);
            rb.AddTorque(Rand.InsideUnitSphere * 12f, ForceMode.Impulse);
            foreach (var box in shield.GetComponents<BoxCollider>()) box.IsTrigger = false;
            Destroy(shield, BrokenShieldLifetime);
            attachedShield = null;
        }
        phase = Phase.Walk;
        phaseTimer = 0f;
        if (debugLog) LogHitReaction("pre");
        PlayHitReaction();
        if (debugLog) LogHitReaction("post");
    }

    void IgnoreOwnColliders(GameObject shield)
    {
        colliderScratch.Clear();
        enemyColliderScratch.Clear();
        shield.GetComponentsInChildren(colliderScratch, includeInactive: true);
        GameObject.GetComponentsInChildren(enemyColliderScratch, includeInactive: true);
        foreach (var a in colliderScratch)
            foreach (var b in enemyColliderScratch)
                Physics.IgnoreCollision(a, b);
        colliderScratch.Clear();
        enemyColliderScratch.Clear();
    }

    /// <summary>A raised shield takes hits without a flinch; a walking bearer is pushed back and walks its cycle anew.</summary>
    protected override void OnNonLethalHit(Vector3 hitDirection)
    {
        if (IsBlocking) return;
        base.OnNonLethalHit(hitDirection);
        if (shieldBroken) return;
        phase = Phase.Walk;
        phaseTimer = 0f;
    }

    /// <summary>Only a bearer that lost its shield punches; with the shield it relies on reaching the player.</summary>
    public override void TryStartPunch(float distanceToPlayer)
    {
        if (shieldBroken) base.TryStartPunch(distanceToPlayer);
    }
}
