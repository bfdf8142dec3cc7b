using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// One of a splitter's children: hidden inside it until the burst, then flung out in an arc on real time, and once
/// landed a runner that shrugs off most of bullet time for its first real second on the ground.
/// </summary>
public class EnemySplitterChild : Enemy
{
    public float initialSlowResistDuration = 1f;
    public float slowResistRatio = 0.6f;
    public float slowDetectThreshold = 0.99f;
    public float gravity = 22f;
    public float groundY;
    public float groundCheckBuffer = 0.05f;
    public float airHorizontalDamping = 1.5f;

    float slowResistRemaining;
    bool airborne;
    float airVerticalVelocity;
    Vector3 airHorizontalVelocity;
    int spawnVolleyId = -1;
    Vector3 originalLocalScale = Vector3.One;

    public bool Airborne => airborne;
    public float AirVerticalVelocity => airVerticalVelocity;
    public int SpawnVolleyId => spawnVolleyId;
    public float SlowResistRemaining => slowResistRemaining;

    protected override void Awake()
    {
        base.Awake();
        originalLocalScale = Transform.LocalScale;
    }

    /// <summary>Called by the splitter right after activating the child: the start of its flight.</summary>
    public void OnSpawned(Vector3 horizontalVelocity, float upSpeed, int volleyId)
    {
        slowResistRemaining = initialSlowResistDuration;
        Transform.LocalScale = originalLocalScale;
        airVerticalVelocity = upSpeed;
        airHorizontalVelocity = horizontalVelocity;
        airborne = true;
        spawnVolleyId = volleyId;
    }

    /// <summary>The knives of the volley that released it pass through it.</summary>
    public override bool IsInvulnerableTo(Knife? knife)
    {
        if (knife != null && knife && spawnVolleyId >= 0 && knife.VolleyId == spawnVolleyId) return true;
        return base.IsInvulnerableTo(knife);
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (IsDead) return;
        float real = KindMotion.RealStepTime(deltaTime);
        if (airborne)
        {
            Fly(real);
            ClampToView(target);
            ApplyKnockbackMovement(deltaTime);
            return;
        }
        float step = slowResistRemaining > 0f && Time.TimeScale < slowDetectThreshold ? real * slowResistRatio : deltaTime;
        if (slowResistRemaining > 0f) slowResistRemaining -= real;
        KindMotion.RunToward(Transform, target, target, speedMultiplier * speed * step);
        ApplyKnockbackMovement(deltaTime);
        ClampToView(target);
    }

    // The arc runs on real time, so bullet time does not stretch the flight.
    void Fly(float dt)
    {
        airVerticalVelocity -= gravity * dt;
        var h = airHorizontalVelocity;
        airHorizontalVelocity *= MathF.Exp(-airHorizontalDamping * dt);
        var p = Transform.Position;
        float y = p.Y + dt * airVerticalVelocity + dt * h.Y;
        if (airVerticalVelocity <= 0f && y <= groundY + groundCheckBuffer)
        {
            airborne = false;
            airVerticalVelocity = 0f;
            airHorizontalVelocity = Vector3.Zero;
            y = groundY;
        }
        Transform.Position = new Vector3(p.X + dt * h.X, y, p.Z + dt * h.Z);
    }
}
