using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>One pointer hit reported by a ray-caster.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    /// <summary>The ray-caster that reported the hit.</summary>
    public Raycaster? Module;
    public float Distance;
    /// <summary>Position in the result list when it was reported.</summary>
    public int Index;
    /// <summary>Draw order within the module (higher is on top).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject != null && !GameObject.IsDestroyed && Module != null;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} via {Module!.GetType().Name} (order {SortingOrder}, depth {Depth})" : "(none)";
}
