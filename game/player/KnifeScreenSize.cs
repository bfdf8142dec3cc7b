namespace NeonVolley.Game;

/// <summary>
/// How much a flying knife's visual is enlarged so it stays readable far down the arena.
/// </summary>
/// <remarks>
/// The rule the knife first had, 3 + 0.6 × distance clamped to [3, 10], has a constant part that dominates near the
/// camera: a knife leaving the stroke plane two units from the lens jumped from its placed size to 4.2 times it in
/// one frame, and since on-screen size goes as scale / distance, it looked four times larger near the lens than far
/// away. Here the scale grows with the distance itself, measured from where knives are placed, so it is 1 at the
/// release (no jump) and the knife keeps roughly its placed on-screen size as it flies, shrinking a little with depth.
/// </remarks>
public static class KnifeScreenSize
{
    /// <summary>Camera distance up to which a knife keeps its modelled size: just beyond the stroke plane.</summary>
    public const float PlacedDistance = 2.5f;
    /// <summary>Below 1, far knives shrink slowly on screen, which keeps depth readable.</summary>
    public const float Exponent = 0.85f;
    public const float MaxScale = 10f;

    public static float Scale(float cameraDistance)
    {
        if (!(cameraDistance > PlacedDistance)) return 1f;
        return MathF.Min(MathF.Pow(cameraDistance / PlacedDistance, Exponent), MaxScale);
    }

    /// <summary>The knife's widest part across (the guard), at scale 1.</summary>
    public const float ModelWidth = 0.07f;
    /// <summary>
    /// Widest a flying knife may look across, in radians of view (about 7 pixels on a 960-pixel-high screen at the
    /// game's field of view). A knife flies away from the camera, so what it shows is its cross-section: grown
    /// evenly, a far knife's guard becomes a wide bright bar.
    /// </summary>
    public const float MaxWidthAngle = 0.009f;

    /// <summary>
    /// The scale across the blade (x and y) for a knife scaled <paramref name="lengthScale"/> along it at
    /// <paramref name="cameraDistance"/>: the same up to the width cap, then only as much as keeps the cross-section
    /// within <see cref="MaxWidthAngle"/>, never below the modelled size. The length keeps the full scale, so a far
    /// knife reads as a slim blade, not a bar.
    /// </summary>
    public static float WidthScale(float lengthScale, float cameraDistance)
    {
        if (!(lengthScale > 1f)) return lengthScale;
        float cap = float.IsFinite(cameraDistance) ? MaxWidthAngle * cameraDistance / ModelWidth : lengthScale;
        return Math.Clamp(cap, 1f, lengthScale);
    }
}
