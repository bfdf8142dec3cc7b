using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The bones of a humanoid figure and their bind (rest) local poses. It sits on the figure's root object; an
/// <see cref="Animator"/> on that object drives the bones through it. In the bind pose the figure stands on y = 0 at
/// the root's origin, faces +z, and its arms hang straight down; every bind rotation is the identity for a built rig.
/// </summary>
public sealed class HumanoidRig : Component
{
    readonly Transform?[] bones = new Transform?[HumanoidBones.Count];
    readonly Vector3[] bindPositions = new Vector3[HumanoidBones.Count];
    readonly Quaternion[] bindRotations = new Quaternion[HumanoidBones.Count];
    readonly Vector3[] segmentEnds = new Vector3[HumanoidBones.Count];

    /// <summary>The proportions the rig was built with; for a rig bound to an existing hierarchy, estimated ones.</summary>
    public HumanoidProportions Proportions { get; private set; } = HumanoidProportions.Default;

    /// <summary>Standing hips height relative to the default figure; clips' hips offsets are multiplied by it.</summary>
    public float PositionScale { get; private set; } = 1f;

    /// <summary>The bone's transform, or null when this rig lacks it (or it was destroyed).</summary>
    public Transform? GetBone(HumanoidBone bone)
    {
        var t = bones[(int)bone];
        return t != null && !t.IsDestroyed ? t : null;
    }

    public Transform? this[HumanoidBone bone] => GetBone(bone);

    public bool HasBone(HumanoidBone bone) => GetBone(bone) != null;

    public Vector3 GetBindLocalPosition(HumanoidBone bone) => bindPositions[(int)bone];
    public Quaternion GetBindLocalRotation(HumanoidBone bone) => bindRotations[(int)bone];

    /// <summary>
    /// The far end of the bone's segment in the bone's own space (the elbow for an upper arm, the toe for a foot):
    /// renderers put a capsule from the bone's origin to this point.
    /// </summary>
    public Vector3 GetSegmentEnd(HumanoidBone bone) => segmentEnds[(int)bone];

    /// <summary>Puts every bone back into its bind local pose.</summary>
    public void ResetToBindPose()
    {
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var t = bones[i];
            if (t != null && !t.IsDestroyed) t.SetLocalPose(bindPositions[i], bindRotations[i]);
        }
    }

    /// <summary>Creates the bone objects of a standing figure under <paramref name="parent"/> and a rig component on it.</summary>
    public static HumanoidRig Build(Transform parent, HumanoidProportions? proportions = null)
    {
        var existing = parent.GameObject.GetComponent<HumanoidRig>();
        if (existing != null)
        {
            Log.Warning($"HumanoidRig.Build: '{parent.Name}' already has a humanoid rig; the existing one is returned");
            return existing;
        }
        var p = proportions ?? HumanoidProportions.Default;
        var rig = new HumanoidRig { Proportions = p, PositionScale = p.HipsHeight / HumanoidProportions.ReferenceHipsHeight };

        var hips = rig.Create(HumanoidBone.Hips, parent, new Vector3(0f, p.HipsHeight, 0f));
        var spine = rig.Create(HumanoidBone.Spine, hips, new Vector3(0f, p.SpineLength, 0f));
        var chest = rig.Create(HumanoidBone.Chest, spine, new Vector3(0f, p.ChestOffset, 0f));
        var neck = rig.Create(HumanoidBone.Neck, chest, new Vector3(0f, p.NeckOffset, 0f));
        rig.Create(HumanoidBone.Head, neck, new Vector3(0f, p.HeadOffset, 0f));
        // Left is -x: the world is left-handed with +z forward, so +x is the figure's right.
        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            var upperArm = rig.Create(left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm, chest,
                new Vector3(side * p.ShoulderHalfWidth, p.ShoulderHeight, 0f));
            var lowerArm = rig.Create(left ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm, upperArm,
                new Vector3(0f, -p.UpperArmLength, 0f));
            rig.Create(left ? HumanoidBone.LeftHand : HumanoidBone.RightHand, lowerArm, new Vector3(0f, -p.LowerArmLength, 0f));
        }
        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            var upperLeg = rig.Create(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg, hips,
                new Vector3(side * p.HipHalfWidth, -p.HipDrop, 0f));
            var lowerLeg = rig.Create(left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg, upperLeg,
                new Vector3(0f, -p.UpperLegLength, 0f));
            rig.Create(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot, lowerLeg, new Vector3(0f, -p.LowerLegLength, 0f));
        }
        rig.ComputeSegmentEnds();
        parent.GameObject.AddComponent(rig);
        return rig;
    }

    /// <summary>
    /// Binds to bone objects that already exist under <paramref name="root"/>, found by their names, taking their
    /// present local poses as the bind pose. Returns null when there is no "Hips" bone.
    /// </summary>
    public static HumanoidRig? Bind(Transform root)
    {
        var existing = root.GameObject.GetComponent<HumanoidRig>();
        if (existing != null) return existing;
        var hips = root.Name == HumanoidBones.NameOf(HumanoidBone.Hips) ? root : root.FindDeep(HumanoidBones.NameOf(HumanoidBone.Hips));
        if (hips == null) return null;

        var rig = new HumanoidRig();
        rig.bones[(int)HumanoidBone.Hips] = hips;
        for (int i = 1; i < HumanoidBones.Count; i++)
        {
            var bone = (HumanoidBone)i;
            // Under its parent bone first, so two figures nested in one tree do not mix.
            var parentBone = rig.bones[(int)HumanoidBones.ParentOf(bone)!.Value];
            rig.bones[i] = parentBone?.FindDeep(HumanoidBones.NameOf(bone)) ?? hips.FindDeep(HumanoidBones.NameOf(bone));
        }
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var t = rig.bones[i];
            rig.bindPositions[i] = t?.LocalPosition ?? Vector3.Zero;
            rig.bindRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
        }
        float hipsHeight = hips.LocalPosition.Y;
        rig.PositionScale = hipsHeight > 0.05f ? hipsHeight / HumanoidProportions.ReferenceHipsHeight : 1f;
        rig.Proportions = HumanoidProportions.Default.Scaled(rig.PositionScale);
        rig.ComputeSegmentEnds();
        root.GameObject.AddComponent(rig);
        return rig;
    }

    Transform Create(HumanoidBone bone, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(HumanoidBones.NameOf(bone), parent);
        go.Transform.SetLocalPose(localPosition, Quaternion.Identity);
        bones[(int)bone] = go.Transform;
        bindPositions[(int)bone] = localPosition;
        bindRotations[(int)bone] = Quaternion.Identity;
        return go.Transform;
    }

    void ComputeSegmentEnds()
    {
        var p = Proportions;
        // A bone with a child bone ends where that child starts; the end bones get their length from the proportions.
        for (int i = 0; i < HumanoidBones.Count; i++) segmentEnds[i] = Vector3.Zero;
        segmentEnds[(int)HumanoidBone.Hips] = ChildOffset(HumanoidBone.Spine, new Vector3(0f, p.SpineLength, 0f));
        segmentEnds[(int)HumanoidBone.Spine] = ChildOffset(HumanoidBone.Chest, new Vector3(0f, p.ChestOffset, 0f));
        segmentEnds[(int)HumanoidBone.Chest] = ChildOffset(HumanoidBone.Neck, new Vector3(0f, p.NeckOffset, 0f));
        segmentEnds[(int)HumanoidBone.Neck] = ChildOffset(HumanoidBone.Head, new Vector3(0f, p.HeadOffset, 0f));
        segmentEnds[(int)HumanoidBone.Head] = new Vector3(0f, p.HeadLength, 0f);
        foreach (var side in Sides)
        {
            segmentEnds[(int)side.UpperArm] = ChildOffset(side.LowerArm, new Vector3(0f, -p.UpperArmLength, 0f));
            segmentEnds[(int)side.LowerArm] = ChildOffset(side.Hand, new Vector3(0f, -p.LowerArmLength, 0f));
            segmentEnds[(int)side.Hand] = new Vector3(0f, -p.HandLength, 0f);
            segmentEnds[(int)side.UpperLeg] = ChildOffset(side.LowerLeg, new Vector3(0f, -p.UpperLegLength, 0f));
            segmentEnds[(int)side.LowerLeg] = ChildOffset(side.Foot, new Vector3(0f, -p.LowerLegLength, 0f));
            segmentEnds[(int)side.Foot] = new Vector3(0f, -p.FootHeight, p.FootLength);
        }
    }

    Vector3 ChildOffset(HumanoidBone child, Vector3 fallback) => bones[(int)child] != null ? bindPositions[(int)child] : fallback;

    readonly record struct Side(HumanoidBone UpperArm, HumanoidBone LowerArm, HumanoidBone Hand, HumanoidBone UpperLeg, HumanoidBone LowerLeg, HumanoidBone Foot);

    static readonly Side[] Sides =
    {
        new(HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot),
        new(HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot),
    };
}
