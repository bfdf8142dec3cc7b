/*
 * Carries one knife from creation through flight to its resting place. Create builds it kinematic
 * with its trail off, and Launch must follow to place it and set it moving. The first trigger
 * contact with something other than a knife freezes it, attaches it to what it hit and then
 * reports through OnHit. After that Stuck stays true and the knife moves only with its new parent.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.App.Scenes;

/// <summary>A thrown blade: a fast continuous-collision trigger with a trail that sticks where it lands.</summary>
sealed class ShowcaseKnife : Behaviour
{
    /// <summary>
    /// Created by the first knife and shared by the later ones.
    /// </summary>
    static Material? bladeMaterial, trailMaterial;
    Rigidbody body = null!;
    BoxCollider blade = null!;
    TrailRenderer trail = null!;
    public bool Stuck { get; private set; }
    public Action<ShowcaseKnife, Collider>? OnHit;

    public static ShowcaseKnife Create(Transform parent)
    {
        var go = new GameObject("Knife", parent);
        // The thin scale sits on this child, so the root keeps its own scale and the collider and
        // trail are not squashed with the mesh.
        var visual = new GameObject("Visual", go.Transform);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = Primitive.CreateMesh(PrimitiveType.Cube);
        r.SharedMaterial = bladeMaterial ??= NewBladeMaterial();
        visual.Transform.LocalScale = new Vector3(0.09f, 0.02f, 0.8f);
        var k = go.AddComponent<ShowcaseKnife>();
        k.blade = go.AddComponent<BoxCollider>();
        k.blade.Size = new Vector3(0.08f, 0.05f, 0.8f);
        k.blade.IsTrigger = true;
        k.body = go.AddComponent<Rigidbody>();
        k.body.Mass = 0.3f;
        k.body.UseGravity = false;
        // Holds the knife still until Launch makes it dynamic.
        k.body.IsKinematic = true;
        k.body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var trailObject = new GameObject("Trail", go.Transform);
        trailObject.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
        k.trail = trailObject.AddComponent<TrailRenderer>();
        k.trail.Time = 0.22f;
        k.trail.StartWidth = 0.12f;
        k.trail.EndWidth = 0f;
        k.trail.MinVertexDistance = 0.05f;
        k.trail.ColorGradient = new Gradient(
            new[] { new GradientColorKey(new Color(3f, 3.4f, 4.5f), 0f), new GradientColorKey(new Color(0.3f, 0.9f, 3f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        k.trail.SharedMaterial = trailMaterial ??= NewTrailMaterial();
        k.trail.Emitting = false;
        return k;
    }

    static Material NewBladeMaterial()
    {
        var m = new Material("Custom/Knife", "Blade");
        m.SetFloat("_RimIntensity", 2.5f);
        return m;
    }

    static Material NewTrailMaterial()
    {
        var m = new Material("Particles/Unlit", "KnifeTrail") { RenderQueue = 3100 };
        m.SetFloat("_Mode", 4);
        return m;
    }

    /// <summary>
    /// The velocity must not be zero, since the blade's facing is taken from it.
    /// </summary>
    public void Launch(Vector3 from, Vector3 velocity)
    {
        Transform.SetParent(Transform.Root == Transform ? null : Transform.Parent, true);
        Transform.Position = from;
        Transform.Rotation = MathUtil.LookRotation(velocity, Vector3.UnitY);
        // Cleared after the move and before emission starts, so no streak is drawn from the place
        // of creation to the throwing point.
        trail.Clear();
        trail.Emitting = true;
        body.IsKinematic = false;
        body.Velocity = velocity;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // One knife reports one hit, even if it touches several colliders, and knives pass through
        // each other.
        if (Stuck || other.GameObject.GetComponentInParent<ShowcaseKnife>() != null) return;
        Stuck = true;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        // With the collider off, a stuck knife triggers no further contacts.
        blade.Enabled = false;
        trail.Emitting = false;
        // Sink a little into what was hit, then ride along with it.
        Transform.Position += Transform.Forward * 0.12f;
        // The world pose is kept on attaching. OnHit comes last, so its handler sees the knife in
        // its final position and already a child of what it struck.
        Transform.SetParent(other.Transform, true);
        OnHit?.Invoke(this, other);
    }
}
