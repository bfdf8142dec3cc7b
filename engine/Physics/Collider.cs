using System.Numerics;
using Jitter2.Collision.Shapes;

namespace NeonVolley.Engine;

/// <summary>
/// Base of the collider components (box, sphere, capsule). A collider belongs to the nearest <see cref="Rigidbody"/> on
/// its object or above it (several colliders make one compound body); without one it is a static collider. The scale of
/// the object's transform scales the shape. Disabled colliders and colliders on inactive objects take no part.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    bool enabled = true;

    // Maintained by the physics world.
    internal BodyRecord? Record;
    internal ColliderShape? Shape;
    /// <summary>The collider's last shape, kept after it left its body: a rebuild of the same body takes it again.</summary>
    internal ColliderShape? SpareShape;
    internal int RegistrationIndex = -1;
    internal bool PendingAttach;
    /// <summary>Active in the scene as the scene last told us; false from the moment destruction begins.</summary>
    internal bool SceneActive;

    /// <summary>A trigger reports enter and exit but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; GeometryChanged(); }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; PhysicsWorld.Current?.OnColliderStateChanged(this); }
    }

    /// <summary>Enabled, alive and on an active object: the collider takes part in the simulation.</summary>
    public bool IsLive => enabled && SceneActive && !IsDestroyed;

    /// <summary>The rigid body this collider moves with: the nearest live one on its object or above it.</summary>
    public Rigidbody? AttachedRigidbody => Record?.Rigidbody ?? FindRigidbody();

    /// <summary>The world axis-aligned box around the collider as its transform stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldFrame(out var centre, out var rotation, out var scale);
            return new Bounds { Center = centre, Extents = WorldExtents(rotation, scale) };
        }
    }

    /// <summary>The point on or in the collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldFrame(out var centre, out var rotation, out var scale);
        var local = Vector3.Transform(point - centre, Quaternion.Conjugate(rotation));
        if (!LocalClosest(local, scale, out var closest)) return point;
        return centre + Vector3.Transform(closest, rotation);
    }

    /// <summary>The collider's centre in the local space of its object.</summary>
    public abstract Vector3 Center { get; set; }

    // ---- geometry, implemented per shape ----

    /// <summary>The rotation from the shape's own frame (capsules along +y) to the object's local frame.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>A Jitter shape in the shape's own frame with the object's scale baked in.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Whether <paramref name="shape"/> is what <see cref="CreateShape"/> would make for this scale.</summary>
    internal abstract bool Fits(RigidBodyShape shape, Vector3 scale);

    /// <summary>Half extents of the world box around the shape.</summary>
    internal abstract Vector3 WorldExtents(Quaternion rotation, Vector3 scale);

    /// <summary>Closest point in the shape's frame; false when the point is inside.</summary>
    internal abstract bool LocalClosest(Vector3 local, Vector3 scale, out Vector3 closest);

    /// <summary>World centre, world rotation of the shape frame and the absolute world scale of the object.</summary>
    internal void GetWorldFrame(out Vector3 centre, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        centre = t.TransformPoint(Center);
        rotation = Quaternion.Normalize(t.Rotation * AxisRotation);
        scale = Vector3.Abs(t.LossyScale);
    }

    /// <summary>The nearest rigid body on its object or above it, live or not (a body built ahead of its object's activation).</summary>
    internal Rigidbody? NearestRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal Rigidbody? FindRigidbody()
    {
        if (IsDestroyed) return null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.SceneActive && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>Size, centre or trigger flag changed: the owning body rebuilds its shapes at the next step or query.</summary>
    protected void GeometryChanged() => PhysicsWorld.Current?.OnColliderGeometryChanged(this);

    internal override void OnActiveChanged(bool active) { SceneActive = active; PhysicsWorld.Current?.OnColliderStateChanged(this); }
    internal override void OnDetached() { SceneActive = false; PhysicsWorld.Current?.OnColliderStateChanged(this); }

    protected static float Max3(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
    internal const float MinDimension = 1e-4f;
}

/// <summary>A contact between two non-trigger colliders, as seen from one of them.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; } = null!;
    public Vector3 Point { get; init; }
    /// <summary>Points away from the other collider, toward the receiver.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>The receiver's velocity minus the other's, at the contact point.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
