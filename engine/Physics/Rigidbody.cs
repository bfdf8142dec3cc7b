using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NeonVolley.Engine;

public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next step (mass-dependent).</summary>
    Force,
    /// <summary>An acceleration, spread over the next step (mass-independent).</summary>
    Acceleration,
    /// <summary>An instantaneous impulse (mass-dependent).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity (mass-independent).</summary>
    VelocityChange,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A simulated body. Colliders on its object and on children without their own rigid body form its shape. A dynamic
/// body writes its pose to the transform after each step; a kinematic one follows its transform (and pushes dynamic
/// bodies on the way). Angular values are in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    float drag;
    float angularDrag = 0.05f;
    CollisionDetectionMode collisionMode;
    bool detectCollisions = true;
    Vector3 velocity, angularVelocity;

    internal BodyRecord? Record;
    internal int RegistrationIndex = -1;
    internal bool PendingCreate;
    /// <summary>The body kept in the world, asleep, while this component is inactive (pooled objects come back cheaply).</summary>
    internal BodyRecord? ParkedRecord;
    /// <summary>Active in the scene as the scene last told us; false from the moment destruction begins.</summary>
    internal bool SceneActive;
    // Set once the body is taken off its object for good: such a body is removed from the world, never parked.
    internal bool Detached;
    internal bool IsLive => SceneActive && !IsDestroyed;
    object? collisionGroup;

    /// <summary>Bodies that share a non-null group never collide with each other (the pieces of one figure).</summary>
    public object? CollisionGroup
    {
        get => collisionGroup;
        set
        {
            collisionGroup = value;
            if (Record != null) Record.Owner = value;
        }
    }

    // Forces are spread over the next step; impulses act at once.
    internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    /// <summary>Added as a force at every step until changed (world space).</summary>
    public Vector3 ConstantForce { get; set; }
    /// <summary>Added as a torque at every step until changed (world space).</summary>
    public Vector3 ConstantTorque { get; set; }

    JBody? Body => Record?.Body;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"Rigidbody on '{Name}': mass {value} must be positive; kept {mass}"); return; }
            if (mass == value) return;
            mass = value;
            if (Record != null) PhysicsWorld.Current?.MarkDirty(Record);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Record != null) PhysicsWorld.Current?.OnMotionTypeChanged(Record);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : velocity;
        set
        {
            if (!Finite(value)) { Log.Warning($"Rigidbody on '{Name}': velocity {value} is not finite; ignored"); return; }
            velocity = value;
            var b = Body;
            if (b == null || isKinematic) return;
            b.Velocity = value;
            Wake(b, value);
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : angularVelocity;
        set
        {
            if (!Finite(value)) { Log.Warning($"Rigidbody on '{Name}': angular velocity {value} is not finite; ignored"); return; }
            angularVelocity = value;
            var b = Body;
            if (b == null || isKinematic) return;
            b.AngularVelocity = value;
            Wake(b, value);
        }
    }

    /// <summary>Linear drag per second: each step scales velocity by 1 / (1 + drag × dt).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"Rigidbody on '{Name}': drag {value} is invalid; kept {drag}"); return; }
            drag = value;
            if (Record != null) PhysicsWorld.Current?.ApplyDamping(Record);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"Rigidbody on '{Name}': angular drag {value} is invalid; kept {angularDrag}"); return; }
            angularDrag = value;
            if (Record != null) PhysicsWorld.Current?.ApplyDamping(Record);
        }
    }

    /// <summary>The continuous modes sweep the body between steps so fast bodies do not pass through thin ones.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionMode;
        set { collisionMode = value; if (Record != null) Record.Body.EnableCcd = Record.WantsJitterCcd; }
    }

    internal bool IsContinuous => collisionMode != CollisionDetectionMode.Discrete;

    /// <summary>When false the body's colliders touch nothing (no contacts, no triggers); the body still moves.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set { detectCollisions = value; if (Record != null) Record.DetectCollisions = value; }
    }

    /// <summary>The pose of the body's object. Setting it teleports the body (no push on the way).</summary>
    public Vector3 Position
    {
        get
        {
            var r = Record;
            if (r == null || isKinematic) return Transform.Position;
            return (Vector3)r.Body.Position - Vector3.Transform(r.ComOffset, (Quaternion)r.Body.Orientation);
        }
        set
        {
            if (!Finite(value)) { Log.Warning($"Rigidbody on '{Name}': position {value} is not finite; ignored"); return; }
            Transform.Position = value;
            if (Record != null) PhysicsWorld.Current?.Teleport(Record);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = Record;
            if (r == null || isKinematic) return Transform.Rotation;
            return (Quaternion)r.Body.Orientation;
        }
        set
        {
            Transform.Rotation = value;
            if (Record != null) PhysicsWorld.Current?.Teleport(Record);
        }
    }

    /// <summary>The world centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var r = Record;
            if (r == null) return Transform.Position;
            return isKinematic ? Transform.Position + Vector3.Transform(r.ComOffset, Transform.Rotation) : (Vector3)r.Body.Position;
        }
    }

    /// <summary>A kinematic body moves there during the next step (pushing what is in the way); a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position)) { Log.Warning($"Rigidbody on '{Name}': MovePosition {position} is not finite; ignored"); return; }
        if (!isKinematic) { Position = position; return; }
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic) { Rotation = rotation; return; }
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    public bool IsSleeping => Record != null && !isKinematic && !Record.Body.IsActive;

    public void Sleep() { if (Record != null && !isKinematic) Record.Body.SetActivationState(false); }
    public void WakeUp() { if (Record != null) Record.Body.SetActivationState(true); }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { Log.Warning($"Rigidbody on '{Name}': force {force} is not finite; ignored"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; WakeIfBuilt(); break;
            case ForceMode.Acceleration: PendingAcceleration += force; WakeIfBuilt(); break;
            case ForceMode.Impulse: ChangeVelocity(force / mass); break;
            default: ChangeVelocity(force); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque)) { Log.Warning($"Rigidbody on '{Name}': torque {torque} is not finite; ignored"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; WakeIfBuilt(); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; WakeIfBuilt(); break;
            case ForceMode.Impulse:
                var b = EnsureBody();
                if (b == null) { angularVelocity += torque / mass; return; }
                ChangeAngularVelocity(ApplyInverseInertia(b, torque));
                break;
            default: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>A force at a world point: the linear part plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(position)) { Log.Warning($"Rigidbody on '{Name}': force {force} at {position} is not finite; ignored"); return; }
        if (isKinematic) return;
        EnsureBody();
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A radial push from a blast: the force falls off linearly from full at the blast point to zero at
    /// <paramref name="radius"/>, measured to the closest point of the body's colliders (full everywhere when the radius
    /// is 0). The direction runs from the blast point, lowered by <paramref name="upwardsModifier"/>, to the centre of
    /// mass, so a positive modifier lifts bodies.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !Finite(position) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warning($"Rigidbody on '{Name}': explosion ({force}, {position}, {radius}, {upwardsModifier}) is not finite; ignored");
            return;
        }
        if (isKinematic) return;
        EnsureBody();
        float distance = DistanceToColliders(position);
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        if (falloff <= 0f) return;
        var from = position - Vector3.UnitY * upwardsModifier;
        var dir = MathUtil.SafeNormalize(WorldCenterOfMass - from, Vector3.UnitY);
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>The velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    float DistanceToColliders(Vector3 point)
    {
        var r = Record;
        if (r == null || r.Colliders.Count == 0) return Vector3.Distance(point, WorldCenterOfMass);
        float best = float.PositiveInfinity;
        for (int i = 0; i < r.Colliders.Count; i++)
            best = MathF.Min(best, Vector3.Distance(point, r.Colliders[i].ClosestPoint(point)));
        return best;
    }

    void ChangeVelocity(Vector3 dv)
    {
        var b = EnsureBody();
        if (b == null) { velocity += dv; return; }
        var v = (Vector3)b.Velocity + dv;
        b.Velocity = v;
        Wake(b, dv);
    }

    void ChangeAngularVelocity(Vector3 dw)
    {
        var b = EnsureBody();
        if (b == null) { angularVelocity += dw; return; }
        b.AngularVelocity = (Vector3)b.AngularVelocity + dw;
        Wake(b, dw);
    }

    internal static Vector3 ApplyInverseInertia(JBody b, Vector3 torque)
    {
        // The body-space inverse inertia, turned into world space by the orientation.
        var q = (Quaternion)b.Orientation;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        var inv = b.InverseInertia;
        var w = new Vector3(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return Vector3.Transform(w, q);
    }

    /// <summary>
    /// Builds the body in the world now instead of at the next step: an object made ahead for a pool calls this before
    /// it goes inactive, so it waits parked and its first use in play builds nothing. Does nothing while inactive.
    /// </summary>
    public void BuildNow() { if (Record == null) PhysicsWorld.Current?.BuildBody(this); }

    JBody? EnsureBody()
    {
        if (Record == null) PhysicsWorld.Current?.EnsureBuilt(this);
        return Record?.Body;
    }

    void WakeIfBuilt() { if (Record != null && !Record.Body.IsActive) Record.Body.SetActivationState(true); }

    static void Wake(JBody b, Vector3 change) { if (!b.IsActive && change != Vector3.Zero) b.SetActivationState(true); }

    /// <summary>The velocities kept while the object is inactive and restored when its body is rebuilt.</summary>
    internal void StoreVelocities(Vector3 v, Vector3 w) { velocity = v; angularVelocity = w; }
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void OnActiveChanged(bool active) { SceneActive = active; PhysicsWorld.Current?.OnRigidbodyStateChanged(this); }
    internal override void OnDetached() { SceneActive = false; Detached = true; PhysicsWorld.Current?.OnRigidbodyStateChanged(this); }
}
