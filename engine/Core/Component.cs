namespace NeonVolley.Engine;

/// <summary>Data or behaviour attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called when the component is added, once the object is active (engine-internal setup).</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called while the object is being destroyed, after OnDestroy of behaviours.</summary>
    internal virtual void OnDetached() { }
    /// <summary>Called when the component becomes (in)active in the scene.</summary>
    internal virtual void OnActiveChanged(bool active) { }
}
