/*
 * Holds a scene object's components and works out whether the object is active: its own flag, its
 * parent's state and not being destroyed must all agree. The constructor needs a running scene and
 * registers the object there; later changes of the flag go through RecomputeActive, which tells
 * the scene of a change and walks down the children. Component lookups scan the list in the order
 * of adding and pass over destroyed entries, and the child and parent searches build on them by
 * following the transforms.
 */
namespace NeonVolley.Engine;

/// <summary>A named node of the scene with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached result of RecomputeActive. It starts false, so an object that comes up active reports
    /// a change to the scene, and one created inactive reports nothing.
    /// </summary>
    bool activeInHierarchy;
    internal bool awakened;

    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Survives level changes (kept by <see cref="Scene.LoadLevel"/>).</summary>
    public bool Persistent { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public GameObject(string name = "Object", Transform? parent = null, bool active = true)
    {
        Name = name;
        activeSelf = active;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = Scene.Current ?? throw new InvalidOperationException("No scene is running; create an EngineRuntime first");
        Scene.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
        else RecomputeActive();
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RecomputeActive();
    }

    internal void OnHierarchyActiveMaybeChanged(bool _) => RecomputeActive();

    internal void RecomputeActive()
    {
        // Reads the parent's cached flag, so a parent must be settled before its children. With
        // the parent off, a child whose own flag is on gets false; when the parent comes back it
        // gets true, while a child switched off itself stays off.
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now != activeInHierarchy)
        {
            // Stored before the scene is told, so code run by the notice already sees the new
            // state.
            activeInHierarchy = now;
            Scene?.OnActiveChanged(this, now);
        }
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.RecomputeActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'");
        // Attached first, because the component's GameObject property throws until it has an
        // owner.
        component.Attach(this);
        components.Add(component);
        Scene?.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing the list, which lets the child search gather a whole tree into
        // one list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l.ToArray(); }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(results);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Starts at this object itself. An inactive one is skipped but the climb goes on, because
        // an ancestor may still be active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object when the next level loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Called on a child, this marks the top of its tree, not the child.
        Transform.Root.GameObject.Persistent = true;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    internal void MarkDestroyed()
    {
        // Sets the flags directly without RecomputeActive, so the scene gets no activity notice
        // from here and child objects are left untouched. The components stay in the list, but
        // lookups skip them.
        IsDestroyed = true;
        activeInHierarchy = false;
        foreach (var c in components) c.IsDestroyed = true;
    }

    public static GameObject? Find(string name) => Scene.Current?.Find(name);
}
