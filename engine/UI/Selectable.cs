namespace NeonVolley.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tint colours of a control's states; the tint multiplies the target graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of pointer-operated controls: tracks hover and press and tints its <see cref="TargetGraphic"/> by state,
/// fading over <see cref="ColorBlock.FadeDuration"/> real seconds. Not interactable (itself, or under a canvas group
/// that is not) shows the disabled tint and ignores presses; it still blocks pointers as its graphic does.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? target;
    bool pointerInside, pointerDown;
    SelectionState shown;
    Color fadeFrom = Color.White, fadeTo = Color.White;
    double fadeStart = double.NegativeInfinity;

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state: the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.Tinter == this) target.Tinter = null;
            target = value;
            if (target != null && IsActiveAndEnabled) target.Tinter = this;
        }
    }

    /// <summary>Interactable and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : pointerDown ? SelectionState.Pressed : pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The tint now; a state change starts a fade from whatever was showing.</summary>
    internal Color CurrentTint
    {
        get
        {
            double now = Time.RealTime;
            var state = CurrentState;
            if (state != shown)
            {
                fadeFrom = TintAt(now);
                fadeTo = Target(state);
                fadeStart = now;
                shown = state;
            }
            return TintAt(now);
        }
    }

    Color Target(SelectionState s) => Colors.For(s) * Colors.ColorMultiplier;

    Color TintAt(double now)
    {
        float d = Colors.FadeDuration;
        if (!(d > 0f)) return fadeTo;
        return Color.Lerp(fadeFrom, fadeTo, (float)((now - fadeStart) / d));
    }

    protected internal override void Awake()
    {
        if (target == null) TargetGraphic = GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (target != null) target.Tinter = this;
        // Appear in the current state at once, not fading in from white.
        shown = CurrentState;
        fadeFrom = fadeTo = Target(shown);
    }

    protected internal override void OnDisable()
    {
        pointerInside = pointerDown = false;
        if (target != null && target.Tinter == this) target.Tinter = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) pointerDown = true; }
    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;
}
