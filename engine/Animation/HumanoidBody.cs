/*
 * Builds the visible figure for a rig by hanging one primitive under each bone the rig has. The
 * shape and thickness are picked by bone, then the part is placed in the bone's own local space,
 * so it follows the bone when a clip turns it.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>A low-poly body for a humanoid rig: one primitive per bone, stretched along the bone's segment.</summary>
public static class HumanoidBody
{
    /// <summary>Adds a "&lt;bone&gt;_Mesh" child with a renderer in <paramref name="material"/> to every bone; returns the renderers.</summary>
    public static List<MeshRenderer> Dress(HumanoidRig rig, Material material)
    {
        var renderers = new List<MeshRenderer>(HumanoidBones.Count);
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var bone = (HumanoidBone)i;
            var t = rig.GetBone(bone);
            // A bone the rig lacks is skipped, so the returned list can be shorter than the bone
            // count and its indices need not match HumanoidBone values.
            if (t == null) continue;
            var end = rig.GetSegmentEnd(bone);
            float length = end.Length();
            (PrimitiveType type, float thickness) = bone switch
            {
                HumanoidBone.Head => (PrimitiveType.Sphere, 0.26f),
                HumanoidBone.Hips => (PrimitiveType.Capsule, 0.30f),
                HumanoidBone.Spine or HumanoidBone.Chest => (PrimitiveType.Capsule, 0.34f),
                HumanoidBone.Neck => (PrimitiveType.Capsule, 0.11f),
                HumanoidBone.LeftHand or HumanoidBone.RightHand => (PrimitiveType.Sphere, 0.1f),
                HumanoidBone.LeftFoot or HumanoidBone.RightFoot => (PrimitiveType.Cube, 0.1f),
                HumanoidBone.LeftUpperLeg or HumanoidBone.RightUpperLeg => (PrimitiveType.Capsule, 0.17f),
                HumanoidBone.LeftLowerLeg or HumanoidBone.RightLowerLeg => (PrimitiveType.Capsule, 0.13f),
                HumanoidBone.LeftUpperArm or HumanoidBone.RightUpperArm => (PrimitiveType.Capsule, 0.12f),
                _ => (PrimitiveType.Capsule, 0.10f),
            };
            var part = new GameObject(t.Name + "_Mesh", t);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = Primitive.CreateMesh(type);
            r.SharedMaterial = material;
            renderers.Add(r);
            if (type == PrimitiveType.Sphere)
            {
                // The head sits at a fixed offset from its bone, whatever the segment length; a
                // hand is centred halfway along its segment.
                part.Transform.LocalPosition = bone == HumanoidBone.Head ? new Vector3(0, 0.12f, 0.02f) : end * 0.5f;
                part.Transform.LocalScale = new Vector3(thickness, thickness * 1.15f, thickness);
            }
            else if (type == PrimitiveType.Cube)
            {
                // The foot is a fixed-size box, longest along z and shifted toward +z, so it
                // reaches ahead of the ankle.
                part.Transform.LocalPosition = new Vector3(0, -0.04f, 0.07f);
                part.Transform.LocalScale = new Vector3(0.11f, 0.08f, 0.24f);
            }
            else if (length > 1e-3f)
            {
                // Capsules stand along +y, 2 units high: stretch one along the bone's segment.
                part.Transform.LocalPosition = end * 0.5f;
                // Needs a direction, which is why segments of near-zero length don't enter this
                // branch.
                part.Transform.LocalRotation = MathUtil.FromToRotation(Vector3.UnitY, end);
                // Half the length spans the segment, and the extra term pushes each end 0.3
                // thicknesses past it, so neighbouring parts overlap at the joints. Length 0.4
                // with thickness 0.12 gives 0.2 + 0.036 = 0.236, a capsule 0.472 high. The minimum
                // takes over below 0.4 thicknesses of length, keeping the height equal to the
                // thickness.
                part.Transform.LocalScale = new Vector3(thickness, MathF.Max(length * 0.5f + thickness * 0.3f, thickness * 0.5f), thickness);
            }
        }
        return renderers;
    }
}
