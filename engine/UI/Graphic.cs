using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Something a canvas draws and pointers can hit: an image, a raw image or a text. Its rectangle is the object's
/// <see cref="RectTransform"/> (added when missing). The drawn colour is <see cref="Color"/>, tinted by a button or
/// toggle that targets it and multiplied by the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Colour multiplier; alpha 0 hides the graphic but it still catches pointers when it is a raycast target.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Pointers hit this graphic (and so do not reach what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The button or toggle whose state tints this graphic.</summary>
    internal Selectable? Tinter { get; set; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    protected internal override void Awake()
    {
        _ = RectTransform;
        // A button added before its image finds no graphic to tint; the image then offers itself.
        var selectable = GameObject.GetComponent<Selectable>();
        if (selectable != null && selectable.TargetGraphic == null) selectable.TargetGraphic = this;
    }

    /// <summary>Colour after the tint and the groups' alpha.</summary>
    protected Color Shade(Color c, in UiNode node)
    {
        var t = Tinter != null && Tinter.IsActiveAndEnabled ? Tinter.CurrentTint : Color.White;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * node.Alpha);
    }

    /// <summary>Effects on the object first (they sit underneath), then the graphic itself.</summary>
    internal void Populate(UiDrawList list, in UiNode node)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow effect && effect.IsActiveAndEnabled) effect.Emit(this, list, node);
        AddDraws(list, node, null);
    }

    /// <summary>Adds this graphic's draw commands; with an override colour every part is drawn in it (silhouettes).</summary>
    protected internal abstract void AddDraws(UiDrawList list, in UiNode node, Color? overrideColor);

    /// <summary>The graphic's final colour this frame, as the effects see it.</summary>
    internal Color FinalColor(in UiNode node) => Shade(Color, node);

    /// <summary>Whether a screen point falls on the graphic (inside its rectangle).</summary>
    public virtual bool HitTest(Vector2 screenPoint, in UiNode node)
    {
        if (!Matrix3x2.Invert(node.ToScreen, out var inv)) return false;
        return node.Rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>A quad command for this graphic with the shared fields filled.</summary>
    protected UiDrawCommand Quad(in UiNode node, in UiRect rect, Color color, Texture2D? texture, Vector4 uv) => new()
    {
        Kind = UiDrawKind.Quad, Source = this, Canvas = node.Canvas, Rect = rect, ToScreen = node.ToScreen,
        Color = color, Texture = texture, Uv = uv,
    };
}

/// <summary>A component that can veto a pointer hit on the graphics of its object and below (masks, pass-through areas).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
