namespace NeonVolley.Engine;

/// <summary>
/// A hit-test module of the event system. For every pointer query (each pointer event, and once a frame for a
/// hovering mouse or a held finger) the event system asks every enabled ray-caster to append its hits; the hits of
/// all modules are then ordered and the first one is the pointer's target. A module that reports nothing still sees
/// every query (a listener on the pointer stream).
/// </summary>
public abstract class Raycaster : Behaviour
{
    /// <summary>Appends the hits at <paramref name="eventData"/>'s position.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera the hits belong to, if any; hits of cameras with a greater depth come first.</summary>
    public virtual Camera? EventCamera => null;
    /// <summary>Between modules, a higher value comes first. Modules without an order sort behind every canvas.</summary>
    public virtual int SortOrderPriority => int.MinValue;
    public virtual int RenderOrderPriority => int.MinValue;

    protected internal override void OnEnable() => UiRegistry.Add(this);
    protected internal override void OnDisable() => UiRegistry.Remove(this);
}
