using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Camera shake requests from anywhere in the game, rate-limited on real time and sent as random sideways impulses
/// through the camera rig's impulse emitter. The latest rig created answers the static <see cref="Shake"/>.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public CameraImpulseSource? impulseSource;
    public float impulseStrength = 0.5f;
    public float cooldown = 0.08f;

    static CameraShake? instance;
    float nextAllowedTime;

    public static CameraShake? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void Awake()
    {
        instance = this;
        impulseSource ??= GetComponent<CameraImpulseSource>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void Shake(float scale)
    {
        var shake = Instance;
        if (shake == null) return;
        shake.ShakeOnce(scale);
    }

    void ShakeOnce(float scale)
    {
        if (impulseSource == null || impulseSource.IsDestroyed) return;
        float now = (float)Time.RealTime;
        if (now < nextAllowedTime) return;
        float amplitude = impulseStrength * scale;
        // The cooldown starts even for a request too weak to move the camera.
        nextAllowedTime = now + cooldown;
        if (!(amplitude > 0f)) return;
        var d = Rand.InsideUnitCircle;
        float len = d.Length();
        d = len > 0.00001f ? d / len : Vector2.Zero;
        impulseSource.GenerateImpulse(new Vector3(d.X * amplitude, d.Y * amplitude, 0f));
    }

    [StaticReset]
    static void ResetStatics() => instance = null;
}

/// <summary>
/// The camera rig's impulse emitter and its response in one: an impulse kicks a damped spring whose offset moves this
/// object in its parent's space, so a camera below it shakes on top of whatever pose the rig gives it. The spring runs
/// on real time, so a shake during slow motion or a hit stop still settles at its own pace. An impulse's velocity, in
/// units per second, sets the peak offset through <see cref="displacementPerVelocity"/>.
/// </summary>
public sealed class CameraImpulseSource : Behaviour
{
    public float frequency = 9f;
    public float dampingRatio = 0.3f;
    public float displacementPerVelocity = 0.25f;
    public float maxOffset = 1f;

    Vector3 restLocalPosition;
    Vector3 offset;
    Vector3 velocity;

    public Vector3 Offset => offset;
    public int ImpulseCount { get; private set; }
    public Vector3 LastImpulse { get; private set; }

    protected override void Awake() => restLocalPosition = Transform.LocalPosition;

    public void GenerateImpulse(Vector3 impulseVelocity)
    {
        if (!float.IsFinite(impulseVelocity.X) || !float.IsFinite(impulseVelocity.Y) || !float.IsFinite(impulseVelocity.Z))
        {
            Log.Warning($"CameraImpulseSource '{Name}': impulse {impulseVelocity} is not finite; ignored");
            return;
        }
        ImpulseCount++;
        LastImpulse = impulseVelocity;
        float omega = MathF.Tau * MathF.Max(frequency, 0.1f);
        velocity += impulseVelocity * (displacementPerVelocity * omega);
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f || (offset == Vector3.Zero && velocity == Vector3.Zero)) return;
        float omega = MathF.Tau * MathF.Max(frequency, 0.1f);
        float k = omega * omega, c = 2f * dampingRatio * omega;
        // Semi-implicit steps no longer than 1/240 s keep the stiff spring stable at any frame rate.
        int steps = Math.Clamp((int)MathF.Ceiling(dt * 240f), 1, 64);
        float h = dt / steps;
        for (int i = 0; i < steps; i++)
        {
            velocity += (-k * offset - c * velocity) * h;
            offset += velocity * h;
        }
        if (offset.LengthSquared() > maxOffset * maxOffset) offset = Vector3.Normalize(offset) * maxOffset;
        if (offset.LengthSquared() < 1e-10f && velocity.LengthSquared() < 1e-8f) { offset = Vector3.Zero; velocity = Vector3.Zero; }
        Transform.LocalPosition = restLocalPosition + offset;
    }
}
