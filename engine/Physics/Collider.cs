namespace NeonVolley.Engine;

/// <summary>Base of the collider components (box, sphere, capsule).</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}

/// <summary>A contact between two non-trigger colliders.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public System.Numerics.Vector3 Point { get; init; }
    public System.Numerics.Vector3 Normal { get; init; }
    public System.Numerics.Vector3 RelativeVelocity { get; init; }
}
