using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The state of one pointer as the event system sees it, passed to every handler. One instance per pointer id,
/// reused for its whole life. Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>The button or finger is down.</summary>
    public bool IsPointerDown { get; internal set; }

    /// <summary>The object under the pointer that took the enter event.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that handled the press (or would take the click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives drag events for this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>A release now would still count as a click (no drag took the press away).</summary>
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Drags start only past the event system's threshold; a begin-drag handler may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    /// <summary>Real time of the last press, seconds.</summary>
    public double ClickTime { get; set; }

    /// <summary>A handler marked the event as dealt with.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>Objects currently under the pointer that took the enter event, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public PointerEventData(int pointerId = 0) { PointerId = pointerId; }

    public override string ToString() => $"pointer {PointerId} at {Position} (press {PressPosition}, down {IsPointerDown}, over '{PointerEnter?.Name}')";
}
