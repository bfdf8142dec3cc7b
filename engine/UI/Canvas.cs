namespace NeonVolley.Engine;

/// <summary>
/// A screen-space overlay: the UI objects below it are drawn over the 3D view, canvases in ascending
/// <see cref="SortingOrder"/> and, at equal order, in hierarchy order; later drawn is on top and wins pointer hits.
/// Its rectangle is the whole screen in canvas units (pixels / <see cref="ScaleFactor"/>); a <see cref="CanvasScaler"/>
/// on the same object sets the factor, 1 otherwise. A canvas below another is nested: it draws inline with the
/// outer one unless it overrides the sorting. Disabling a canvas hides everything below it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }
    /// <summary>A nested canvas with this set draws and sorts on its own, by its own order.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>Position in this frame's draw order, -1 when not drawn.</summary>
    public int RenderOrder { get; internal set; } = -1;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>A new screen canvas on an object of its own: the 1080 × 1920 reference scaler (expanding) and a ray-caster.</summary>
    public static Canvas CreateScreen(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = CanvasScaler.DefaultReferenceResolution;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>No canvas above it: it covers the screen and sets the scale.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit; nested canvases use their root's.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GameObject.GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScale(Screen.Width, Screen.Height) : 1f;
        }
    }

    /// <summary>Drawn on its own: a root canvas, or a nested one that overrides the sorting.</summary>
    internal bool DrawsOnItsOwn => IsRootCanvas || OverrideSorting;

    protected internal override void Awake() { _ = RectTransform; }
    protected internal override void OnEnable() => UiRegistry.Add(this);
    protected internal override void OnDisable() { UiRegistry.Remove(this); RenderOrder = -1; }
}
