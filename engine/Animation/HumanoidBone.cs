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

    /// <summary>The object name of a bone in every humanoid template ("Left_Hand" …).</summary>
    public static string NameOf(HumanoidBone bone) => Names[(int)bone];

    public static HumanoidBone? Parse(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (HumanoidBone)i;
    }
}
