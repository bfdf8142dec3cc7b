using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The rectangle of a UI object, placed against its parent's rectangle. Anchors are fractions of the parent rectangle
/// (equal anchors pin a point, different ones stretch), <see cref="AnchoredPosition"/> moves the pivot from the
/// anchor reference point and <see cref="SizeDelta"/> is the size beyond the anchors' span. Units are canvas units:
/// screen pixels divided by the canvas's scale factor, y up.
/// The object's Transform contributes its local scale and its rotation about z (around the pivot); its local
/// position is not used, the anchored position places the rectangle. Objects between two rectangles that have no
/// RectTransform pass their parent's rectangle through unchanged.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), anchoredPosition, sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    /// <summary>The point of the rectangle that sits at the anchored position, in 0..1 of its size; scale and rotation turn about it.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Bottom-left corner relative to the anchor minimum (the stretch "left, bottom" offsets).</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var max = OffsetMax; sizeDelta = max - value; anchoredPosition = value + sizeDelta * pivot; }
    }

    /// <summary>Top-right corner relative to the anchor maximum (negated "right, top" offsets).</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var min = OffsetMin; sizeDelta = value - min; anchoredPosition = min + sizeDelta * pivot; }
    }

    /// <summary>Pins the pivot at one anchor point with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPos = default)
    {
        anchorMin = anchorMax = anchor;
        sizeDelta = size;
        anchoredPosition = anchoredPos;
    }

    /// <summary>Covers the whole parent rectangle (anchors 0..1, zero offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle in its own space: (0, 0) is the pivot.</summary>
    public UiRect Rect { get { Compute(out var r, out _); return r; } }

    /// <summary>From the rectangle's own space to screen pixels (bottom-left origin).</summary>
    public Matrix3x2 LocalToScreen { get { Compute(out _, out var m); return m; } }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        Compute(out var r, out var m);
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The screen-pixel bounds of the rectangle.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point in the rectangle's own space; false when the rectangle is collapsed (scale 0).</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Compute(out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Compute(out var r, out var m);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>The nearest ancestor's rectangle, skipping objects without one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>Rectangle and matrix through the parent chain, computed now (a root canvas is sized by the screen).</summary>
    internal void Compute(out UiRect rect, out Matrix3x2 toScreen)
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) { CanvasRoot(canvas.ScaleFactor, out rect, out toScreen); return; }
        var parent = ParentRect;
        UiRect parentRect;
        Matrix3x2 parentToScreen;
        if (parent != null) parent.Compute(out parentRect, out parentToScreen);
        else CanvasRoot(1f, out parentRect, out parentToScreen); // outside any canvas: against the screen at scale 1
        ComputeChild(parentRect, parentToScreen, out rect, out toScreen);
    }

    internal void ComputeChild(in UiRect parentRect, in Matrix3x2 parentToScreen, out UiRect rect, out Matrix3x2 toScreen)
    {
        var aMin = parentRect.PointAt(anchorMin);
        var aMax = parentRect.PointAt(anchorMax);
        var size = aMax - aMin + sizeDelta;
        var pivotAt = aMin + (aMax - aMin) * pivot + anchoredPosition;
        rect = new UiRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        var t = Transform;
        var s = t.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        float angle = TwistAboutZ(t.LocalRotation);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
        local.Translation = pivotAt;
        toScreen = local * parentToScreen;
    }

    /// <summary>A root canvas covers the screen: its pivot is the screen centre and its units are pixels / scale.</summary>
    internal static void CanvasRoot(float scale, out UiRect rect, out Matrix3x2 toScreen)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        float w = Screen.Width / scale, h = Screen.Height / scale;
        rect = new UiRect(-w * 0.5f, -h * 0.5f, w, h);
        toScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    // The rotation's twist about z: UI rectangles only turn in the screen plane.
    static float TwistAboutZ(Quaternion q)
    {
        if (q.Z == 0f) return 0f;
        return 2f * MathF.Atan2(q.Z, q.W);
    }
}
