namespace NeonVolley.Engine;

/// <summary>Base of scene objects and components. A destroyed object counts as missing: `if (obj)` is false.</summary>
public abstract class EngineObject
{
    static int nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);
    public virtual string Name { get; set; } = "";

    /// <summary>True once destruction has completed (end of frame, or at once for DestroyImmediate).</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True from the Destroy call until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o != null && !o.IsDestroyed;

    /// <summary>Alive means not null and not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o != null && !o.IsDestroyed;

    public static void Destroy(EngineObject? o, float delaySeconds = 0f) => Scene.Current?.Destroy(o, delaySeconds);
    public static void DestroyImmediate(EngineObject? o) => Scene.Current?.DestroyImmediate(o);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
