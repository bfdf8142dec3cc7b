using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Turns the frame's pointer events into UI events at <see cref="FrameStage.Events"/>. Each pointer event is
/// hit-tested through every enabled <see cref="Raycaster"/>; the first hit is the target. A press goes to the target
/// or its nearest ancestor with a down handler, the release to the object that took the press, and a click follows
/// when press and release found the same click handler. Moving past <see cref="DragThreshold"/> while pressed starts
/// a drag on the nearest drag handler. The hovering mouse and held fingers are queried once a frame even without
/// events, so enter and exit follow what moves under them.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    public static EventSystem? Current { get; private set; }

    static readonly Comparison<RaycastResult> ResultOrder = CompareResults;

    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly Dictionary<int, GameObject?> lastPress = new();
    readonly List<RaycastResult> hits = new();
    readonly List<int> seenThisFrame = new();
    readonly PointerEventData query = new();

    /// <summary>Stopped systems send nothing.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Presses on the same object closer than this (real seconds) raise <see cref="PointerEventData.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public EventSystem() { Current = this; }

    public void Shutdown()
    {
        if (Current == this) Current = null;
        pointers.Clear();
        lastPress.Clear();
    }

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.Events && Enabled) Process();
    }

    /// <summary>The event system's record of a pointer, or null before its first event.</summary>
    public PointerEventData? GetPointerData(int pointerId) => pointers.TryGetValue(pointerId, out var d) ? d : null;

    /// <summary>True while the pointer is over an object that took its enter event (any UI hit, full-screen catchers included).</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var d) && d.PointerEnter != null && !d.PointerEnter.IsDestroyed;

    /// <summary>Every hit at a screen position, first = top-most; the list is cleared first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results, int pointerId = 0)
    {
        query.PointerId = pointerId;
        query.Position = screenPosition;
        query.IsPointerDown = Input.GetPointer(pointerId)?.IsDown ?? false;
        RaycastAll(query, results);
    }

    /// <summary>Asks every enabled ray-caster about <paramref name="eventData"/> and orders the hits, first = top-most.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        UiRegistry.SortCanvases(); // canvases created or reordered since the last frame
        Query(eventData, results);
    }

    // The frame's queries share one canvas order, taken when the frame's events start.
    void Query(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var modules = UiRegistry.Raycasters;
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            if (!m.IsActiveAndEnabled) continue;
            try { m.Raycast(eventData, results); }
            catch (Exception e) { Log.Exception(e, $"{m.GetType().Name}.Raycast on '{m.GameObject.Name}'"); }
        }
        results.Sort(ResultOrder);
    }

    // ---- the frame ----

    void Process()
    {
        UiRegistry.SortCanvases();
        seenThisFrame.Clear();
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Handle(Get(e.PointerId), e.Phase, e.Position);
            if (!seenThisFrame.Contains(e.PointerId)) seenThisFrame.Add(e.PointerId);
        }
        var all = Input.Pointers;
        for (int i = 0; i < all.Count; i++)
        {
            var p = all[i];
            if (seenThisFrame.Contains(p.Id) || !(p.Id == 0 || p.IsDown)) continue;
            var data = Get(p.Id);
            data.Reset();
            data.Delta = Vector2.Zero;
            data.Position = p.Position;
            UpdateHover(data, Raycast(data).GameObject);
        }
    }

    PointerEventData Get(int id)
    {
        if (!pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData(id);
            var p = Input.GetPointer(id);
            if (p != null) d.Position = p.Position;
            pointers[id] = d;
        }
        return d;
    }

    void Handle(PointerEventData data, PointerPhase phase, Vector2 position)
    {
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        if (phase == PointerPhase.Down && !data.IsPointerDown)
        {
            data.Delta = Vector2.Zero;
            data.IsPointerDown = true; // ray-casters see the press
            var hit = Raycast(data);
            UpdateHover(data, hit.GameObject);
            Press(data, hit);
            return;
        }
        bool releasing = phase == PointerPhase.Up && data.IsPointerDown;
        if (releasing) data.IsPointerDown = false; // ray-casters see the release
        var current = Raycast(data);
        if (releasing)
        {
            Release(data, current);
            // A lifted finger leaves whatever it was over; the mouse stays where it is.
            UpdateHover(data, data.PointerId == 0 ? current.GameObject : null);
            return;
        }
        UpdateHover(data, current.GameObject);
        if (data.IsPointerDown) Drag(data);
    }

    RaycastResult Raycast(PointerEventData data)
    {
        Query(data, hits);
        var first = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        data.PointerCurrentRaycast = first;
        return first;
    }

    void Press(PointerEventData data, RaycastResult hit)
    {
        var over = hit.GameObject;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.RawPointerPress = over;
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        double now = Time.RealTime;
        lastPress.TryGetValue(data.PointerId, out var previous);
        data.ClickCount = pressed != null && pressed == previous && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        lastPress[data.PointerId] = pressed;
        data.PointerPress = pressed;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
    }

    void Release(PointerEventData data, RaycastResult hit)
    {
        var over = hit.GameObject;
        data.IsPointerDown = false;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress != null && data.PointerPress == clickTarget && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        bool dragged = data.PointerDrag != null && data.Dragging;
        if (dragged) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (dragged) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void Drag(PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag == null) return;
        if (!data.Dragging && (!data.UseDragThreshold ||
                               Vector2.DistanceSquared(data.PressPosition, data.Position) >= DragThreshold * DragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag taken by another object than the pressed one cancels the press (a list scrolled under a button).
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    /// <summary>Exit for the objects the pointer left, enter for those it reached, stopping at their common ancestor.</summary>
    static void UpdateHover(PointerEventData data, GameObject? target)
    {
        var old = data.PointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        if (target == null || old == null)
        {
            for (int i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target == null) return;
        }
        if (old == target) return;
        var common = old == null ? null : CommonRoot(old, target);
        if (old != null)
        {
            for (var t = old.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        int at = 0;
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
            if (!data.Hovered.Contains(t.GameObject)) data.Hovered.Insert(at++, t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject a, GameObject b)
    {
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x.GameObject;
        return null;
    }

    /// <summary>Front first: camera depth, the modules' sort and render orders, sorting order, depth within a module, distance.</summary>
    static int CompareResults(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module)
        {
            var ca = a.Module?.EventCamera;
            var cb = b.Module?.EventCamera;
            if (ca != null && cb != null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            int sa = a.Module?.SortOrderPriority ?? int.MinValue, sb = b.Module?.SortOrderPriority ?? int.MinValue;
            if (sa != sb) return sb.CompareTo(sa);
            int ra = a.Module?.RenderOrderPriority ?? int.MinValue, rb = b.Module?.RenderOrderPriority ?? int.MinValue;
            if (ra != rb) return rb.CompareTo(ra);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Module == b.Module && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}
