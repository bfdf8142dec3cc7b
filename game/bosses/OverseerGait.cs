using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The Overseer's stalk, made in code because its model has no skeleton: the body bobs, the legs and arms swing with
/// the distance covered, and a downed Overseer sinks onto its knees. Stops once the boss is dead.
/// </summary>
public sealed class OverseerGait : Behaviour
{
    public Transform? body;
    public float strideLength = 2.2f;
    public float swingDegrees = 24f;
    public float bobHeight = 0.18f;
    public float downedDrop = 1.7f;

    EnemyController? boss;
    Vector3 lastPosition;
    float phase;
    float drop;
    readonly List<(Transform Joint, float Sign, bool Leg)> limbs = new();

    protected override void Start()
    {
        boss = GetComponent<EnemyController>();
        lastPosition = Transform.Position;
        foreach (var (name, sign, leg) in new[] { ("Hip_L", 1f, true), ("Hip_R", -1f, true), ("Shoulder_L", -1f, false), ("Shoulder_R", 1f, false) })
            if (Transform.FindDeep(name) is { } t) limbs.Add((t, sign, leg));
    }

    protected override void Update()
    {
        if (boss == null || boss.IsDead || body == null || !body) return;
        var p = Transform.Position;
        float moved = new Vector2(p.X - lastPosition.X, p.Z - lastPosition.Z).Length();
        lastPosition = p;
        phase += moved / MathF.Max(strideLength, 0.1f) * MathF.Tau;
        drop += ((boss.IsDowned ? downedDrop : 0f) - drop) * Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
        body.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(phase)) * bobHeight - drop, 0f);
        float swing = MathF.Sin(phase) * swingDegrees;
        foreach (var (joint, sign, leg) in limbs)
            if (joint && joint.Parent == body) joint.LocalRotation = MathUtil.Euler(sign * swing * (leg ? 1f : 0.6f), 0f, 0f);
    }
}
