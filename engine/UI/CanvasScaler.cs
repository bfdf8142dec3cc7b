using System.Numerics;

namespace NeonVolley.Engine;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How scaling with the screen deals with a screen whose shape differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference rectangle fits in the canvas in every window shape.</summary>
    Expand,
}

/// <summary>
/// Sets its canvas's scale factor. Scaling with the screen blends the width and height ratios to the reference
/// resolution in log space, so a 0.5 match treats "twice as wide" and "half as tall" alike:
/// scale = 2^lerp(log2(w / refW), log2(h / refH), match). The default <see cref="ScreenMatchMode.Expand"/> takes
/// the smaller ratio instead, so a layout that fits the reference screen fits every screen: on a screen of the
/// reference's shape both give the same scale, on any other the canvas only grows past the reference in one
/// direction, and what is anchored to different edges or fractions only moves apart.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>0 follows the width, 1 the height (with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The factor in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight) => ScaleMode == CanvasScaleMode.ConstantPixelSize
        ? (ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f)
        : MatchMode == ScreenMatchMode.Expand ? Expand(screenWidth, screenHeight, ReferenceResolution)
        : ScaleWithScreen(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The scale at which the reference rectangle just fits the screen.</summary>
    public static float Expand(int screenWidth, int screenHeight, Vector2 reference)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    public static float ScaleWithScreen(int screenWidth, int screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        float m = float.IsFinite(match) ? Math.Clamp(match, 0f, 1f) : 0.5f;
        float logW = MathF.Log2(screenWidth / reference.X), logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
