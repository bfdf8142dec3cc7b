using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// A motion authored in code: keyed local rotations of humanoid bones, relative to their bind pose, and an optional
/// offset of the hips from their bind position (bob, crouch, lying down). Bones without keys stay in the bind pose.
/// A clip is shared data: many animators sample it.
/// </summary>
public sealed class AnimationClip
{
    readonly KeyframeCurve?[] rotations = new KeyframeCurve?[HumanoidBones.Count];
    KeyframeCurve? hipsOffset;

    public string Name { get; }
    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }
    /// <summary>Whether the clip repeats; a state may override it.</summary>
    public bool Loop { get; }
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Smooth;

    public bool HasHipsOffset => hipsOffset != null;

    public AnimationClip(string name, float length, bool loop, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        Name = string.IsNullOrEmpty(name) ? "Clip" : name;
        if (!float.IsFinite(length) || length < 0f)
        {
            Log.Warning($"AnimationClip '{Name}': length {length} is not a non-negative number; 0 is used");
            length = 0f;
        }
        Length = length;
        Loop = loop;
        Interpolation = interpolation;
    }

    public bool Animates(HumanoidBone bone) => rotations[(int)bone] != null;

    /// <summary>Keys the bone's rotation relative to its bind pose, as Euler angles in degrees (z, then x, then y).</summary>
    public AnimationClip AddRotationKey(HumanoidBone bone, float time, Vector3 eulerDegrees)
    {
        if (!IsFinite(eulerDegrees))
        {
            Log.Warning($"AnimationClip '{Name}': rotation key of {HumanoidBones.NameOf(bone)} at {time} s is not finite; ignored");
            return this;
        }
        return AddRotationKey(bone, time, MathUtil.Euler(eulerDegrees));
    }

    public AnimationClip AddRotationKey(HumanoidBone bone, float time, float x, float y = 0f, float z = 0f) =>
        AddRotationKey(bone, time, new Vector3(x, y, z));

    /// <summary>Keys the bone's rotation relative to its bind pose.</summary>
    public AnimationClip AddRotationKey(HumanoidBone bone, float time, Quaternion rotation)
    {
        if ((uint)bone >= HumanoidBones.Count)
        {
            Log.Warning($"AnimationClip '{Name}': bone {(int)bone} is not a humanoid bone; key ignored");
            return this;
        }
        float lengthSq = rotation.LengthSquared();
        if (!float.IsFinite(lengthSq) || lengthSq < 1e-12f)
        {
            Log.Warning($"AnimationClip '{Name}': rotation key of {HumanoidBones.NameOf(bone)} at {time} s is not a rotation; ignored");
            return this;
        }
        if (!TryKeyTime(time, HumanoidBones.NameOf(bone), out float t)) return this;
        var q = Quaternion.Normalize(rotation);
        (rotations[(int)bone] ??= new KeyframeCurve(isRotation: true)).Set(t, new Vector4(q.X, q.Y, q.Z, q.W));
        return this;
    }

    /// <summary>Keys the hips' offset from their bind local position, in units of the default 1.8-unit figure.</summary>
    public AnimationClip AddHipsOffsetKey(float time, Vector3 offset)
    {
        if (!IsFinite(offset))
        {
            Log.Warning($"AnimationClip '{Name}': hips offset key at {time} s is not finite; ignored");
            return this;
        }
        if (!TryKeyTime(time, "hips offset", out float t)) return this;
        (hipsOffset ??= new KeyframeCurve(isRotation: false)).Set(t, new Vector4(offset, 0f));
        return this;
    }

    public AnimationClip AddHipsOffsetKey(float time, float x, float y, float z) => AddHipsOffsetKey(time, new Vector3(x, y, z));

    /// <summary>Clip-local time for a state that has played <paramref name="seconds"/>: wrapped when looping, else clamped.</summary>
    public float LocalTime(float seconds, bool loop)
    {
        if (Length <= 0f) return 0f;
        if (!loop) return Math.Clamp(seconds, 0f, Length);
        float t = seconds % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>The bone's rotation relative to bind at clip-local time <paramref name="time"/>.</summary>
    public Quaternion SampleRotation(HumanoidBone bone, float time, bool loop)
    {
        var curve = rotations[(int)bone];
        if (curve == null) return Quaternion.Identity;
        var v = curve.Sample(time, Length, loop && Length > 0f, Interpolation);
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        float l = q.LengthSquared();
        return l > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public Vector3 SampleHipsOffset(float time, bool loop)
    {
        if (hipsOffset == null) return Vector3.Zero;
        var v = hipsOffset.Sample(time, Length, loop && Length > 0f, Interpolation);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>Samples every bone at clip-local time <paramref name="time"/> into <paramref name="pose"/>.</summary>
    public void Sample(float time, bool loop, HumanoidPose pose)
    {
        for (int i = 0; i < HumanoidBones.Count; i++) pose.Rotations[i] = SampleRotation((HumanoidBone)i, time, loop);
        pose.HipsOffset = SampleHipsOffset(time, loop);
    }

    bool TryKeyTime(float time, string what, out float t)
    {
        t = time;
        if (!float.IsFinite(time))
        {
            Log.Warning($"AnimationClip '{Name}': key time {time} of {what} is not finite; ignored");
            return false;
        }
        if (time < -1e-5f || time > Length + 1e-5f)
        {
            Log.Warning($"AnimationClip '{Name}': key time {time} of {what} lies outside 0..{Length} s; clamped");
        }
        t = Math.Clamp(time, 0f, Length);
        // In a loop the end is the start again.
        if (Loop && Length > 0f && t >= Length - 1e-5f) t = 0f;
        return true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
