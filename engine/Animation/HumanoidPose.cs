using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>One sampled pose: each bone's rotation relative to its bind pose, and the hips' offset from bind.</summary>
public sealed class HumanoidPose
{
    public Quaternion[] Rotations { get; } = new Quaternion[HumanoidBones.Count];
    /// <summary>In units of the default figure; the rig's position scale is applied when the pose is written.</summary>
    public Vector3 HipsOffset { get; set; }

    public HumanoidPose() { SetBind(); }

    /// <summary>The bind pose: no rotation, no offset.</summary>
    public void SetBind()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(HumanoidPose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This pose becomes <paramref name="from"/> blended toward <paramref name="to"/> by <paramref name="weight"/> (0 = from).</summary>
    public void Blend(HumanoidPose from, HumanoidPose to, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Slerp(from.Rotations[i], to.Rotations[i], weight);
        HipsOffset = Vector3.Lerp(from.HipsOffset, to.HipsOffset, weight);
    }

    /// <summary>Reads the pose the rig's bones hold now (for instance after a ragdoll moved them).</summary>
    public void ReadFrom(HumanoidRig rig)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            var bone = rig.GetBone((HumanoidBone)i);
            Rotations[i] = bone == null ? Quaternion.Identity
                : Quaternion.Normalize(Quaternion.Inverse(rig.GetBindLocalRotation((HumanoidBone)i)) * bone.LocalRotation);
        }
        var hips = rig.GetBone(HumanoidBone.Hips);
        float scale = rig.PositionScale > 1e-6f ? rig.PositionScale : 1f;
        HipsOffset = hips == null ? Vector3.Zero : (hips.LocalPosition - rig.GetBindLocalPosition(HumanoidBone.Hips)) / scale;
    }

    /// <summary>Writes the pose into the rig's bones: bind position (hips offset included) and bind rotation × pose.</summary>
    public void ApplyTo(HumanoidRig rig)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            var bone = rig.GetBone((HumanoidBone)i);
            if (bone == null) continue;
            var position = rig.GetBindLocalPosition((HumanoidBone)i);
            if (i == (int)HumanoidBone.Hips) position += HipsOffset * rig.PositionScale;
            bone.SetLocalPose(position, rig.GetBindLocalRotation((HumanoidBone)i) * Rotations[i]);
        }
    }
}
