using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>A texture (or part of it, <see cref="UvRect"/>) stretched over the rectangle; white without a texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates with v up.</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void AddDraws(UiDrawList list, in UiNode node, Color? overrideColor)
    {
        var color = overrideColor ?? Shade(Color, node);
        if (color.A <= 0f) return;
        var uv = new Vector4(UvRect.X, UvRect.Y, UvRect.XMax, UvRect.YMax);
        list.Add(Quad(node, node.Rect, color, Texture, uv));
    }
}
