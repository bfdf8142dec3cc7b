using System.Numerics;
using NeonVolley.Engine;

namespace Qelto;

/// <summary>
/// Small builders for the framework's own UI (debug menu, FPS view, review dialog, framework scene). Sizes are canvas
/// units of the 1080 × 1920 reference screen; y grows upward.
/// </summary>
public static class DebugUi
{
    public static readonly Color PanelColor = new(0.03f, 0.04f, 0.07f, 0.97f);
    public static readonly Color ButtonColor = new(0.16f, 0.22f, 0.36f, 1f);
    public static readonly Color AccentColor = new(0.1f, 0.85f, 1f, 1f);
    public static readonly Color TextColor = new(0.92f, 0.95f, 1f, 1f);

    /// <summary>A screen-space canvas with the 1080 × 1920 scaler (expanding, so the reference screen fits) and a ray-caster.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder, Transform? parent = null) => Canvas.CreateScreen(name, sortingOrder, parent);

    /// <summary>An empty rectangle object, placed by anchor and size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, size, position);
        if (pivot.HasValue) rt.Pivot = pivot.Value;
        return rt;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        var rt = Rect(name, parent, anchor, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string value,
        int fontSize = 36, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rt = Rect(name, parent, anchor, size, position);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = TextColor;
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A plain button with a centred caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string caption,
        int fontSize = 40, Color? color = null)
    {
        var image = Panel(name, parent, anchor, size, position, color ?? ButtonColor);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label("Caption", image.Transform, new Vector2(0.5f), size, Vector2.Zero, caption, fontSize, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.HorizontalOverflow = HorizontalWrapMode.Overflow; // one line, made smaller when it is too long
        return button;
    }

    /// <summary>A toggle: a box with a check mark and a caption to its right.</summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string caption, int fontSize = 36)
    {
        var root = Rect(name, parent, anchor, size, position);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the click
        var toggle = root.GameObject.AddComponent<Toggle>();
        float box = size.Y;
        var background = Panel("Background", root.Transform, new Vector2(0f, 0.5f), new Vector2(box, box), new Vector2(box * 0.5f, 0f), ButtonColor);
        background.RaycastTarget = false;
        var check = Panel("Checkmark", background.Transform, new Vector2(0.5f), new Vector2(box * 0.6f, box * 0.6f), Vector2.Zero, AccentColor);
        check.RaycastTarget = false;
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        var label = Label("Label", root.Transform, new Vector2(0f, 0.5f), new Vector2(size.X - box - 20f, size.Y),
            new Vector2(box + 20f + (size.X - box - 20f) * 0.5f, 0f), caption, fontSize, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        return toggle;
    }
}
