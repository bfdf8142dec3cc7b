using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NeonVolley.Engine;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Rigidbody"/> with its colliders, or a single static collider.
/// Jitter puts a body's origin at its centre of mass, so the object's pose is the body pose minus the rotated offset.
/// </summary>
internal sealed class BodyRecord
{
    public readonly int Id;
    public readonly JBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    // Room made with the record (when a level loads), not at its first collider or joint in play.
    public readonly List<Collider> Colliders = new(4);
    public readonly List<Joint> Joints = new(4);

    /// <summary>Centre of mass in the body frame (world units): body position = object position + rotation × offset.</summary>
    public Vector3 ComOffset;
    /// <summary>Transform version after the last pose exchange; a different value means someone moved the object.</summary>
    public int SyncedVersion = int.MinValue;
    public bool Dirty;
    public bool Removed;
    /// <summary>Asleep in the world while its object is inactive, without shapes and with its joints switched off.</summary>
    public bool Parked;
    public bool SleepQueued;
    public bool DetectCollisions = true;
    public object? Owner;
    public int Depth;
    public bool KinematicMoving;
    public bool HasKinematicTarget;
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation = Quaternion.Identity;
    public Vector3 LastGoodPosition;
    public Quaternion LastGoodRotation = Quaternion.Identity;
    public bool NanLogged;
    public bool HasTriggerShape;
    public bool HasSolidShape;
    /// <summary>Jitter's own sweep is for solid contacts; trigger shapes are swept by the world's trigger sweep.</summary>
    public bool WantsJitterCcd => HasSolidShape && Rigidbody != null && Rigidbody.IsContinuous;
    /// <summary>Some collider sits on a child object, whose pose relative to the body may be animated.</summary>
    public bool HasChildColliders;
    public JVector StepStartPosition;
    public JQuaternion StepStartOrientation;
    public float AppliedDampingStep = -1f;

    public BodyRecord(int id, JBody body, Rigidbody? rigidbody, Transform transform)
    {
        Id = id;
        Body = body;
        Rigidbody = rigidbody;
        Transform = transform;
    }

    public bool IsStatic => Rigidbody == null;
    public bool IsKinematic => Rigidbody != null && Rigidbody.IsKinematic;
    public bool IsDynamic => Rigidbody != null && !Rigidbody.IsKinematic;

    public override string ToString() => $"body of '{(Transform.IsDestroyed ? "destroyed" : Transform.Name)}'";
}

/// <summary>The Jitter shape of one collider, offset within its body.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly BodyRecord Record;
    public readonly RigidBodyShape Inner;
    public readonly bool IsTrigger;
    public readonly int ColliderId;
    public int Layer => Collider.GameObject.Layer & 31;
    int componentStamp = -1;
    bool wantsCollisionEvents;

    public ColliderShape(Collider collider, BodyRecord record, RigidBodyShape inner, JVector translation, Quaternion rotation)
        : base(inner, translation, JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
        Record = record;
        Inner = inner;
        IsTrigger = collider.IsTrigger;
        ColliderId = collider.InstanceId;
        localRotation = rotation;
        SyncedVersion = collider.Transform.Version;
    }

    Quaternion localRotation;
    /// <summary>The collider's transform version when its offset in the body was last taken.</summary>
    public int SyncedVersion;

    /// <summary>The shape's rotation in its body's frame.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Transformation = JMatrix.CreateFromQuaternion(value); }
    }

    /// <summary>Some behaviour on the collider's object or its body's object wants collision callbacks.</summary>
    public bool WantsCollisionEvents
    {
        get
        {
            if (Collider.IsDestroyed) return false;
            var own = Collider.GameObject;
            var rbObject = Record.Rigidbody?.GameObject;
            int stamp = own.Components.Count * 1024 + (rbObject?.Components.Count ?? 0);
            if (stamp != componentStamp)
            {
                componentStamp = stamp;
                wantsCollisionEvents = HasCollisionHook(own) || (rbObject != null && rbObject != own && HasCollisionHook(rbObject));
            }
            return wantsCollisionEvents;
        }
    }

    static bool HasCollisionHook(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.hooks.Collision) return true;
        return false;
    }
}
