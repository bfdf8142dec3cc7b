using System.Numerics;

namespace NeonVolley.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a plain colour) stretched over the rectangle. Sliced images keep the sprite's border
/// (<see cref="SliceBorder"/>) at its size and stretch only the middle, so rounded panels keep round corners. Filled
/// images show <see cref="FillAmount"/> of it: a bar from one edge, or a pie slice turning about the centre.
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>Bars: 0 fills from the left or bottom, 1 from the right or top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Fit the sprite inside the rectangle with its own aspect ratio, keeping the pivot in place.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Sliced images: the sprite's fixed edges in sprite pixels, left, bottom, right, top.</summary>
    public Vector4 SliceBorder { get; set; }
    /// <summary>Sliced images: sprite pixels per canvas unit of the border (2 draws the corners at half size).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    /// <summary>Sliced images: draw the middle, not just the frame.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.SizeDelta = new Vector2(Sprite.Rect.Z, Sprite.Rect.W) - (rt.AnchorMax - rt.AnchorMin) * (rt.ParentRect?.Rect.Size ?? Vector2.Zero);
    }

    protected internal override void AddDraws(UiDrawList list, in UiNode node, Color? overrideColor)
    {
        var color = overrideColor ?? Shade(Color, node);
        if (color.A <= 0f) return;
        var rect = node.Rect;
        Texture2D? texture = Sprite?.Texture;
        var uv = Sprite == null ? new Vector4(0, 0, 1, 1) : SpriteUv(Sprite);
        if (PreserveAspect && Sprite != null && Sprite.Rect.Z > 0 && Sprite.Rect.W > 0) rect = Fit(rect, Sprite.Rect.Z / Sprite.Rect.W, RectTransform.Pivot);
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                var cmd = Quad(node, rect, color, texture, uv);
                cmd.Kind = fillAmount >= 1f ? UiDrawKind.Quad : UiDrawKind.RadialQuad;
                cmd.FillAmount = fillAmount;
                cmd.FillOrigin = ((FillOrigin % 4) + 4) % 4;
                cmd.FillClockwise = FillClockwise;
                list.Add(cmd);
                return;
            }
            Bar(ref rect, ref uv, FillMethod == FillMethod.Vertical, FillOrigin == 1, fillAmount);
        }
        else if (Type == ImageType.Sliced && Sprite != null && SliceBorder != Vector4.Zero)
        {
            Sliced(list, node, rect, color, Sprite, uv);
            return;
        }
        list.Add(Quad(node, rect, color, texture, uv));
    }

    // Nine quads: corners at their size, edges stretched along one axis, the middle along both.
    void Sliced(UiDrawList list, in UiNode node, UiRect rect, Color color, Sprite sprite, Vector4 uv)
    {
        var b = SliceBorder;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float k = (100f / MathF.Max(sprite.PixelsPerUnit, 1e-3f)) / MathF.Max(PixelsPerUnitMultiplier, 1e-3f);
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // A rectangle smaller than its borders shrinks them evenly so the corners still meet.
        if (left + right > rect.Width && left + right > 0f) { float f = rect.Width / (left + right); left *= f; right *= f; }
        if (bottom + top > rect.Height && bottom + top > 0f) { float f = rect.Height / (bottom + top); bottom *= f; top *= f; }
        Span<float> xs = stackalloc float[] { rect.X, rect.X + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + b.Y / th, uv.W - b.W / th, uv.W };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0f || h <= 0f) continue;
                list.Add(Quad(node, new UiRect(xs[col], ys[row], w, h), color, sprite.Texture, new Vector4(us[col], vs[row], us[col + 1], vs[row + 1])));
            }
    }

    static void Bar(ref UiRect rect, ref Vector4 uv, bool vertical, bool fromFar, float amount)
    {
        if (!vertical)
        {
            float w = rect.Width * amount, du = (uv.Z - uv.X) * amount;
            rect = fromFar ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
            uv = fromFar ? uv with { X = uv.Z - du } : uv with { Z = uv.X + du };
        }
        else
        {
            float h = rect.Height * amount, dv = (uv.W - uv.Y) * amount;
            rect = fromFar ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
            uv = fromFar ? uv with { Y = uv.W - dv } : uv with { W = uv.Y + dv };
        }
    }

    internal static Vector4 SpriteUv(Sprite s)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        return new Vector4(s.Rect.X / tw, s.Rect.Y / th, (s.Rect.X + s.Rect.Z) / tw, (s.Rect.Y + s.Rect.W) / th);
    }

    /// <summary>The largest rectangle of the given aspect inside <paramref name="r"/>, anchored at the pivot.</summary>
    internal static UiRect Fit(UiRect r, float aspect, Vector2 pivot)
    {
        if (r.Width <= 0f || r.Height <= 0f) return r;
        if (aspect > r.Width / r.Height)
        {
            float h = r.Width / aspect;
            return r with { Y = r.Y + (r.Height - h) * pivot.Y, Height = h };
        }
        float w = r.Height * aspect;
        return r with { X = r.X + (r.Width - w) * pivot.X, Width = w };
    }
}
