namespace NeonVolley.Engine;

/// <summary>Delivers an event role to the components of an object, or of the nearest ancestor that has the role.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, e) => h.OnDrop(e);

    // Handlers are gathered before any is called, so a handler that adds or removes components is safe; nested
    // deliveries (a handler that triggers another event) take another list.
    static readonly Stack<List<Component>> pool = new();

    /// <summary>Calls the role on every active, enabled component of the object that has it; false when none did.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Live(comps[i])) list.Add(comps[i]);
        bool any = list.Count > 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Live(c)) continue;
            try { call((c as T)!, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        list.Clear();
        pool.Push(list);
        return any;
    }

    /// <summary>Delivers to the object or its nearest ancestor with the role; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = GetEventHandler<T>(start);
        if (handler == null) return null;
        Execute(handler, data, call);
        return handler;
    }

    /// <summary>The object itself or its nearest ancestor with an active, enabled component of the role.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        if (start == null || start.IsDestroyed) return null;
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Live(comps[i])) return go;
        }
        return null;
    }

    static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
