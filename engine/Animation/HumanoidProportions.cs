namespace NeonVolley.Engine;

/// <summary>
/// Segment lengths of a humanoid figure in world units. The defaults make a figure 1.8 units tall; the clips of
/// <see cref="HumanoidClips"/> are authored for them and scale with <see cref="Scaled"/>.
/// </summary>
public sealed class HumanoidProportions
{
    /// <summary>Ankle joint above the ground.</summary>
    public float FootHeight { get; set; } = 0.08f;
    /// <summary>Ankle to toe tip, forward.</summary>
    public float FootLength { get; set; } = 0.2f;
    public float LowerLegLength { get; set; } = 0.41f;
    public float UpperLegLength { get; set; } = 0.44f;
    /// <summary>How far the hip joints sit below the hips bone.</summary>
    public float HipDrop { get; set; } = 0.05f;
    /// <summary>Sideways distance of each hip joint from the centre line.</summary>
    public float HipHalfWidth { get; set; } = 0.1f;
    /// <summary>Hips bone to spine bone.</summary>
    public float SpineLength { get; set; } = 0.1f;
    /// <summary>Spine bone to chest bone.</summary>
    public float ChestOffset { get; set; } = 0.2f;
    /// <summary>Chest bone to neck bone.</summary>
    public float NeckOffset { get; set; } = 0.25f;
    /// <summary>Neck bone to head bone.</summary>
    public float HeadOffset { get; set; } = 0.1f;
    /// <summary>Head bone to the top of the head.</summary>
    public float HeadLength { get; set; } = 0.17f;
    /// <summary>Sideways distance of each shoulder joint from the centre line.</summary>
    public float ShoulderHalfWidth { get; set; } = 0.19f;
    /// <summary>Height of the shoulder joints above the chest bone.</summary>
    public float ShoulderHeight { get; set; } = 0.21f;
    public float UpperArmLength { get; set; } = 0.29f;
    public float LowerArmLength { get; set; } = 0.26f;
    public float HandLength { get; set; } = 0.09f;

    /// <summary>The hips bone's height above the ground when standing.</summary>
    public float HipsHeight => FootHeight + LowerLegLength + UpperLegLength + HipDrop;

    /// <summary>Standing height, ground to the top of the head.</summary>
    public float Height => HipsHeight + SpineLength + ChestOffset + NeckOffset + HeadOffset + HeadLength;

    /// <summary>The proportions of the default figure. A fresh copy each time, so callers may change it.</summary>
    public static HumanoidProportions Default => new();

    /// <summary>Hips height of the default figure: clips' hips offsets are authored against it.</summary>
    public static readonly float ReferenceHipsHeight = new HumanoidProportions().HipsHeight;

    /// <summary>A copy with every length multiplied by <paramref name="factor"/> (a boss is a scaled figure).</summary>
    public HumanoidProportions Scaled(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0f)
        {
            Log.Warning($"HumanoidProportions.Scaled: factor {factor} is not a positive number; the proportions stay unscaled");
            factor = 1f;
        }
        return new HumanoidProportions
        {
            FootHeight = FootHeight * factor, FootLength = FootLength * factor,
            LowerLegLength = LowerLegLength * factor, UpperLegLength = UpperLegLength * factor,
            HipDrop = HipDrop * factor, HipHalfWidth = HipHalfWidth * factor,
            SpineLength = SpineLength * factor, ChestOffset = ChestOffset * factor,
            NeckOffset = NeckOffset * factor, HeadOffset = HeadOffset * factor, HeadLength = HeadLength * factor,
            ShoulderHalfWidth = ShoulderHalfWidth * factor, ShoulderHeight = ShoulderHeight * factor,
            UpperArmLength = UpperArmLength * factor, LowerArmLength = LowerArmLength * factor,
            HandLength = HandLength * factor,
        };
    }

    /// <summary>A copy scaled to stand <paramref name="height"/> units tall.</summary>
    public HumanoidProportions WithHeight(float height) => Scaled(height / Height);
}
