using System.Numerics;

namespace NeonVolley.Engine;

public enum UiDrawKind
{
    /// <summary>A textured (or, without a texture, plain) quad.</summary>
    Quad,
    /// <summary>A quad revealed as a pie slice from its centre (<see cref="UiDrawCommand.FillAmount"/> of a turn).</summary>
    RadialQuad,
    /// <summary>A laid-out text.</summary>
    Text,
}

/// <summary>
/// One thing the UI draws this frame. Geometry is in the graphic's own space (<see cref="Rect"/>, or the text
/// layout's glyph origins) and <see cref="ToScreen"/> takes it to screen pixels with the origin at the bottom-left.
/// <see cref="Color"/> already holds the canvas groups' alpha and the button tint.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Graphic Source;
    public Canvas Canvas;
    public UiRect Rect;
    public Matrix3x2 ToScreen;
    public Color Color;
    /// <summary>Null draws a plain colour.</summary>
    public Texture2D? Texture;
    /// <summary>Texture coordinates of <see cref="Rect"/>'s bottom-left (X, Y) and top-right (Z, W) corners, v up.</summary>
    public Vector4 Uv;
    public TextLayout? Text;
    /// <summary>Draw every glyph in <see cref="Color"/>, ignoring rich-text colours (shadows and outlines).</summary>
    public bool IgnoreTextColors;
    public float FillAmount;
    /// <summary>Radial start: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>Screen corners of <see cref="Rect"/>: bottom-left, top-left, top-right, bottom-right.</summary>
    public readonly void GetScreenCorners(Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(Rect.Min, ToScreen);
        corners[1] = Vector2.Transform(new Vector2(Rect.X, Rect.YMax), ToScreen);
        corners[2] = Vector2.Transform(Rect.Max, ToScreen);
        corners[3] = Vector2.Transform(new Vector2(Rect.XMax, Rect.Y), ToScreen);
    }

    /// <summary>Screen-pixel bounds of <see cref="Rect"/>.</summary>
    public readonly UiRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return UiRect.FromMinMax(Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])),
                Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
        }
    }
}

/// <summary>This frame's UI draws in order, back to front. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    UiDrawCommand[] items = new UiDrawCommand[64];
    int count;

    public int Count => count;
    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, count);
    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public void Add(in UiDrawCommand command)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = command;
    }

    public void Clear()
    {
        // Drop references so destroyed graphics are not kept alive by a stale list.
        Array.Clear(items, 0, count);
        count = 0;
    }
}
