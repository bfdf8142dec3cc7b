namespace NeonVolley.Engine;

/// <summary>The bones of the humanoid rig. Bone objects are named by <see cref="HumanoidBones.NameOf"/>.</summary>
public enum HumanoidBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

public static class HumanoidBones
{
    public const int Count = (int)HumanoidBone.RightFoot + 1;

    static readonly string[] Names =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "Left_UpperArm", "Left_LowerArm", "Left_Hand",
        "Right_UpperArm", "Right_LowerArm", "Right_Hand",
        "Left_UpperLeg", "Left_LowerLeg", "Left_Foot",
        "Right_UpperLeg", "Right_LowerLeg", "Right_Foot",
    };

    static readonly HumanoidBone?[] Parents =
    {
        null, HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Neck,
        HumanoidBone.Chest, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm,
        HumanoidBone.Chest, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm,
        HumanoidBone.Hips, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg,
        HumanoidBone.Hips, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg,
    };

    /// <summary>The bone this one hangs from; null for the hips. Every parent comes before its children in the enum.</summary>
    public static HumanoidBone? ParentOf(HumanoidBone bone) => Parents[(int)bone];

    /// <summary>The bone on the other side of the body (Left_Hand ↔ Right_Hand); centre bones map to themselves.</summary>
    public static HumanoidBone Mirror(HumanoidBone bone) => bone switch
    {
        >= HumanoidBone.LeftUpperArm and <= HumanoidBone.LeftHand => bone + 3,
        >= HumanoidBone.RightUpperArm and <= HumanoidBone.RightHand => bone - 3,
        >= HumanoidBone.LeftUpperLeg and <= HumanoidBone.LeftFoot => bone + 3,
        >= HumanoidBone.RightUpperLeg and <= HumanoidBone.RightFoot => bone - 3,
        _ => bone,
    };

    /// <summary>The object name of a bone in every humanoid template ("Left_Hand" …).</summary>
    public static string NameOf(HumanoidBone bone) => Names[(int)bone];

    public static HumanoidBone? Parse(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (HumanoidBone)i;
    }
}
