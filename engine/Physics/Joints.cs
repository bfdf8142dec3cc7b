using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace NeonVolley.Engine;

/// <summary>
/// Base of the joints. A joint lives on the object of the child body (which needs a <see cref="Rigidbody"/>) and ties
/// it to <see cref="ConnectedBody"/> (or to the world when none). Anchor and axes are in the child's local space,
/// taken when the joint is built: the pose at that moment is the joint's rest pose. The joint goes away when it is
/// destroyed or disabled, or when either body's object is destroyed or deactivated, and comes back when all are live.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connectedBody;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;
    bool enableCollision;
    bool enabled = true;

    internal readonly List<Constraint> Constraints = new();
    internal readonly List<Vector2> BaseBias = new();
    internal BodyRecord? RecordA, RecordB;
    internal int RegistrationIndex = -1;
    internal bool Dirty;
    internal bool WarnedMissingBody;
    /// <summary>In the world's list of joints whose body is not built yet.</summary>
    internal bool WaitingForBody;
    internal bool SceneActive;
    /// <summary>Taken off its object (destruction has begun).</summary>
    internal bool Detached;
    /// <summary>
    /// The constraints are still in the world but switched off, between <see cref="SuspendedA"/> and
    /// <see cref="SuspendedB"/>: the joint's object or a body went inactive, or a body is being rebuilt. Built again
    /// between the same bodies, the joint takes them back instead of making new ones.
    /// </summary>
    internal bool Suspended;
    internal JBody? SuspendedA, SuspendedB;
    internal bool InSuspendedList;

    public Rigidbody? ConnectedBody { get => connectedBody; set { if (connectedBody == value) return; connectedBody = value; Changed(); } }
    /// <summary>The joint point in the local space of this object.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Changed(); } }
    /// <summary>The main axis in the local space of this object (twist axis, hinge axis).</summary>
    public Vector3 Axis { get => axis; set { axis = value; Changed(); } }
    /// <summary>Whether the two joined bodies may still collide with each other.</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Changed(); } }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; PhysicsWorld.Current?.OnJointStateChanged(this); }
    }

    /// <summary>True while the joint's constraints are in the world and working.</summary>
    public bool IsBuilt => Constraints.Count > 0 && !Suspended;

    internal bool IsLive => enabled && SceneActive && !IsDestroyed;

    protected void Changed() => PhysicsWorld.Current?.OnJointStateChanged(this, settingsChanged: true);

    /// <summary>Creates the constraints between the parent body a and this object's body b, in world terms.</summary>
    internal abstract void Build(World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation);

    /// <summary>
    /// Initialises the constraints <see cref="Build"/> made once more for the bodies' poses now, as a new build would;
    /// false when they are not the ones this joint makes (they are then replaced).
    /// </summary>
    internal abstract bool Rebind(Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation);

    internal T Track<T>(T c) where T : Constraint
    {
        Constraints.Add(c);
        BaseBias.Add(Vector2.Zero);
        return c;
    }

    internal void Track(Jitter2.Dynamics.Constraints.Joint joint)
    {
        foreach (var c in joint.Constraints) Track(c);
    }

    /// <summary>Notes Jitter's own bias factors once the constraints are initialised; the world scales them per step.</summary>
    internal void CaptureBaseBias()
    {
        for (int i = 0; i < Constraints.Count; i++)
        {
            BaseBias[i] = Constraints[i] switch
            {
                BallSocket c => new Vector2(c.Bias, 0f),
                TwistAngle c => new Vector2(c.Bias, 0f),
                ConeLimit c => new Vector2(c.Bias, 0f),
                EllipticalConeLimit c => new Vector2(c.Bias, 0f),
                HingeAngle c => new Vector2(c.Bias, c.LimitBias),
                FixedAngle c => new Vector2(c.Bias, 0f),
                _ => Vector2.Zero,
            };
        }
    }

    internal override void OnActiveChanged(bool active) { SceneActive = active; PhysicsWorld.Current?.OnJointStateChanged(this); }
    internal override void OnDetached() { SceneActive = false; Detached = true; PhysicsWorld.Current?.OnJointStateChanged(this); }

    protected static JVector Normalized(Vector3 v, Vector3 fallback) => MathUtil.SafeNormalize(v, fallback);
}

/// <summary>
/// A ball socket with limits: the twist about <see cref="Joint.Axis"/> stays within [<see cref="LowTwistLimit"/>,
/// <see cref="HighTwistLimit"/>] degrees; the axis swings at most <see cref="Swing1Limit"/> degrees about
/// <see cref="SwingAxis"/> and <see cref="Swing2Limit"/> about the axis perpendicular to both.
/// </summary>
public sealed class CharacterJoint : Joint
{
    Vector3 swingAxis = Vector3.UnitY;
    float lowTwist = -20f, highTwist = 70f, swing1 = 40f, swing2 = 40f;

    public Vector3 SwingAxis { get => swingAxis; set { swingAxis = value; Changed(); } }
    public float LowTwistLimit { get => lowTwist; set { lowTwist = Math.Clamp(value, -177f, 177f); Changed(); } }
    public float HighTwistLimit { get => highTwist; set { highTwist = Math.Clamp(value, -177f, 177f); Changed(); } }
    public float Swing1Limit { get => swing1; set { swing1 = Math.Clamp(value, 0f, 177f); Changed(); } }
    public float Swing2Limit { get => swing2; set { swing2 = Math.Clamp(value, 0f, 177f); Changed(); } }

    internal override void Build(World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation)
    {
        // Each constraint is tracked before it is initialised, so one that fails to initialise is still removed.
        var ball = Track(world.CreateConstraint<BallSocket>(a, b));
        var twist = Track(world.CreateConstraint<TwistAngle>(a, b));
        Constraint cone = EllipticalCone
            ? Track(world.CreateConstraint<EllipticalConeLimit>(a, b))
            : Track(world.CreateConstraint<ConeLimit>(a, b));
        Initialize(ball, twist, cone, worldAnchor, worldAxis, worldRotation);
        CaptureBaseBias();
    }

    internal override bool Rebind(Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation)
    {
        if (Constraints.Count != 3 || Constraints[0] is not BallSocket ball || Constraints[1] is not TwistAngle twist) return false;
        if (EllipticalCone ? Constraints[2] is not EllipticalConeLimit : Constraints[2] is not ConeLimit) return false;
        Initialize(ball, twist, Constraints[2], worldAnchor, worldAxis, worldRotation);
        return true;
    }

    // Cone limits take the outer half-angles as positive values.
    float Swing1 => MathF.Max(swing1, 0.5f);
    float Swing2 => MathF.Max(swing2, 0.5f);
    bool EllipticalCone => MathF.Abs(Swing1 - Swing2) >= 0.5f;

    void Initialize(BallSocket ball, TwistAngle twist, Constraint cone, Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation)
    {
        ball.Initialize(worldAnchor);

        JVector twistAxis = worldAxis;
        float lo = MathF.Min(lowTwist, highTwist), hi = MathF.Max(lowTwist, highTwist);
        twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(lo, hi));

        float s1 = Swing1, s2 = Swing2;
        if (cone is ConeLimit round)
        {
            round.Initialize(twistAxis, AngularLimit.FromDegree(0f, MathF.Max(s1, s2)));
            return;
        }
        // Swinging about the swing axis tilts the twist axis toward swingAxis × axis.
        var swingWorld = Vector3.Transform(swingAxis, worldRotation);
        var fallback = Vector3.Cross(worldAxis, MathF.Abs(worldAxis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var reference = MathUtil.SafeNormalize(Vector3.Cross(swingWorld, worldAxis), fallback);
        ((EllipticalConeLimit)cone).Initialize(twistAxis, reference, AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/>; with <see cref="UseLimits"/> the angle from the rest pose stays in [Min, Max] degrees.</summary>
public sealed class HingeJoint : Joint
{
    bool useLimits;
    float minAngle = -90f, maxAngle = 90f;

    public bool UseLimits { get => useLimits; set { useLimits = value; Changed(); } }
    public float MinAngle { get => minAngle; set { minAngle = Math.Clamp(value, -179f, 179f); Changed(); } }
    public float MaxAngle { get => maxAngle; set { maxAngle = Math.Clamp(value, -179f, 179f); Changed(); } }

    internal override void Build(World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation)
    {
        Track(new JHingeJoint(world, a, b, worldAnchor, worldAxis, Limit, JointDrive.None));
        CaptureBaseBias();
    }

    AngularLimit Limit => useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;

    // The hinge is an angle constraint about the axis and a ball socket at the anchor, in that order.
    internal override bool Rebind(Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation)
    {
        if (Constraints.Count != 2 || Constraints[0] is not HingeAngle angle || Constraints[1] is not BallSocket ball) return false;
        angle.Initialize(Normalized(worldAxis, Vector3.UnitX), Limit);
        ball.Initialize(worldAnchor);
        return true;
    }
}

/// <summary>Holds the two bodies in their relative pose at build time.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation)
    {
        Track(new WeldJoint(world, a, b, worldAnchor));
        CaptureBaseBias();
    }

    // Rare enough to be made anew.
    internal override bool Rebind(Vector3 worldAnchor, Vector3 worldAxis, Quaternion worldRotation) => false;
}
