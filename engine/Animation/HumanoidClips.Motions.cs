using System.Numerics;
using static NeonVolley.Engine.HumanoidBone;

namespace NeonVolley.Engine;

// The motions. Angles are degrees relative to the bind pose (standing, arms hanging). In a bone's frame:
// +x tilts its up axis forward (a leg or arm swings back, the spine leans forward, the head nods down),
// -x swings a limb forward; +x on a lower leg bends the knee, -x on a lower arm bends the elbow;
// z on the left arm: negative lifts it out to the side (mirrored on the right). The figure's left is -x.
public static partial class HumanoidClips
{
    // ---- run cycles ----

    sealed record RunStyle(string Name, float Period, float Stride, float KneeLift, float ArmSwing, float ArmOut,
        float Lean, float Bob, float Twist);

    static readonly RunStyle Sprint = new("Run", Period: 0.6f, Stride: 1f, KneeLift: 1f, ArmSwing: 1f, ArmOut: 8f,
        Lean: 1f, Bob: 1f, Twist: 1f);
    static readonly RunStyle Stomp = new("BossRun", Period: 0.9f, Stride: 0.75f, KneeLift: 0.7f, ArmSwing: 0.6f, ArmOut: 24f,
        Lean: 0.6f, Bob: 1.6f, Twist: 1.5f);

    static AnimationClip BuildRun() => BuildRunCycle(Sprint);
    static AnimationClip BuildBossRun() => BuildRunCycle(Stomp);

    /// <summary>
    /// One stride of each leg. Phase 0: the left foot strikes the ground ahead; 0.15 it carries the weight under the
    /// hips; 0.35 it pushes off behind; 0.5–0.9 it swings through with the knee high. The right leg runs half a
    /// cycle later, and each arm swings against its own leg.
    /// </summary>
    static AnimationClip BuildRunCycle(RunStyle s)
    {
        var c = new AnimationClip(s.Name, s.Period, loop: true);
        float st = s.Stride, kn = s.KneeLift, arm = s.ArmSwing;

        // Phase, thigh, knee, and the foot's pitch against the ground (0 flat, + toes down): the foot key is
        // what is left of that pitch after the pelvis, thigh and knee, so a stance foot stays flat.
        float lean = s.Lean, tw = s.Twist;
        foreach (var (phase, thigh, knee, footPitch) in LegStride)
        {
            // Only the swing's high knee scales; the stance knee must keep carrying the body.
            float x = thigh * st, k = knee < 40f ? knee : knee * kn;
            Cycle(c, LeftUpperLeg, (phase, x, 0, 0));
            Cycle(c, LeftLowerLeg, (phase, k, 0, 0));
            Cycle(c, LeftFoot, (phase, footPitch - (PelvisLean * lean + x + k), 0, 0));
        }

        // The left arm is back while the left leg reaches forward.
        Cycle(c, LeftUpperArm,
            (0f, 42 * arm, -4, -s.ArmOut), (0.25f, -6 * arm, 0, -s.ArmOut - 2), (0.5f, -58 * arm, 10, -s.ArmOut + 3),
            (0.75f, -6 * arm, 0, -s.ArmOut - 2));
        Cycle(c, LeftLowerArm,
            (0f, -72, 0, 0), (0.25f, -84, 0, 0), (0.5f, -108, 0, 0), (0.75f, -84, 0, 0));
        Cycle(c, LeftHand, (0f, 8, 0, 0), (0.5f, -12, 0, 0));

        // The pelvis turns with the forward leg, the chest against it.
        float p = PelvisLean * lean;
        Centre(c, Hips, (0f, p, 7 * tw, 0), (0.25f, p, 0, -2), (0.5f, p, -7 * tw, 0), (0.75f, p, 0, 2));
        Centre(c, Spine, (0f, 6 * lean, -3 * tw, 0), (0.5f, 6 * lean, 3 * tw, 0));
        Centre(c, Chest, (0f, 5 * lean, -10 * tw, 0), (0.25f, 7 * lean, 0, 0), (0.5f, 5 * lean, 10 * tw, 0), (0.75f, 7 * lean, 0, 0));
        Centre(c, Neck, (0f, -5 * lean, 5 * tw, 0), (0.5f, -5 * lean, -5 * tw, 0));
        Centre(c, Head, (0f, -6 * lean, 4 * tw, 0), (0.25f, -4 * lean, 0, 0), (0.5f, -6 * lean, -4 * tw, 0), (0.75f, -4 * lean, 0, 0));

        // Low while a foot carries the weight, high in the flight between steps: twice a cycle.
        float b = s.Bob;
        foreach (float half in HalfCycles)
        {
            c.AddHipsOffsetKey((half + 0f) * c.Length, 0f, -0.05f * b, 0f);
            c.AddHipsOffsetKey((half + 0.15f) * c.Length, 0f, -0.085f * b, 0f);
            c.AddHipsOffsetKey((half + 0.33f) * c.Length, 0f, -0.03f * b, 0f);
            c.AddHipsOffsetKey((half + 0.42f) * c.Length, 0f, -0.01f * b, 0f);
        }
        return c;
    }

    static readonly float[] HalfCycles = { 0f, 0.5f };

    const float PelvisLean = 8f;

    /// <summary>The left leg through one cycle: strike ahead, carry, push off behind, swing through knee high.</summary>
    static readonly (float Phase, float Thigh, float Knee, float FootPitch)[] LegStride =
    {
        (0f, -38, 12, -10), (0.15f, -5, 36, 0), (0.35f, 28, 16, 45), (0.5f, 16, 100, 100),
        (0.65f, -38, 115, 55), (0.8f, -60, 62, 10), (0.92f, -48, 22, -10),
    };

    // ---- standing ----

    static KeyPose Stand() => new KeyPose()
        .Sym(LeftUpperArm, 2, 0, -7).Sym(LeftLowerArm, -10).Sym(LeftHand, 0, 0, 3)
        .Sym(LeftUpperLeg, -2, 0, -2).Sym(LeftLowerLeg, 4).Sym(LeftFoot, -2);

    static AnimationClip BuildIdle()
    {
        var c = new AnimationClip("Idle", 2f, loop: true);
        Stand().KeyInto(c, 0f);
        Stand().Set(Chest, -2).Set(Neck, 1).Sym(LeftUpperArm, 1, 0, -9).Sym(LeftLowerArm, -13).Offset(0, -0.012f, 0).KeyInto(c, 1f);
        return c;
    }

    static AnimationClip BuildBossIdle()
    {
        var c = new AnimationClip("BossIdle", 2.4f, loop: true);
        KeyPose Heavy() => new KeyPose()
            .Set(Spine, 8).Set(Chest, 6).Set(Neck, -8).Set(Head, -6)
            .Sym(LeftUpperArm, -10, 0, -28).Sym(LeftLowerArm, -35).Sym(LeftHand, 0, 0, 8)
            .Sym(LeftUpperLeg, -10, 0, -12).Sym(LeftLowerLeg, 22).Sym(LeftFoot, -10, 0, 8)
            .Offset(0, -0.06f, 0);
        Heavy().KeyInto(c, 0f);
        Heavy().Set(Chest, 1).Set(Head, -2).Sym(LeftUpperArm, -14, 0, -33).Sym(LeftLowerArm, -42).Offset(0, -0.08f, 0).KeyInto(c, 1.2f);
        return c;
    }

    /// <summary>Leaning into the run, arms bent: where a hit reaction starts and ends.</summary>
    static KeyPose Ready() => new KeyPose()
        .Set(Hips, 6).Set(Spine, 6).Set(Chest, 5).Set(Neck, -5).Set(Head, -6)
        .Sym(LeftUpperArm, 0, 0, -8).Sym(LeftLowerArm, -80)
        .Sym(LeftUpperLeg, -10).Sym(LeftLowerLeg, 22).PlantFeet()
        .Offset(0, -0.03f, 0);

    static AnimationClip BuildHit()
    {
        var c = new AnimationClip("Hit", 0.4f, loop: false);
        Ready().KeyInto(c, 0f);
        // Snapped back by the impact: chest and head thrown back, arms flung out, knees giving.
        new KeyPose()
            .Set(Hips, -5).Set(Spine, -12).Set(Chest, -10).Set(Neck, -8).Set(Head, -12, 10, 8)
            .Sym(LeftUpperArm, -28, 0, -32).Sym(LeftLowerArm, -45).Sym(LeftHand, -20)
            .Set(LeftUpperLeg, -14).Set(RightUpperLeg, -24).Sym(LeftLowerLeg, 30).PlantFeet()
            .Offset(0, -0.06f, -0.07f)
            .KeyInto(c, 0.07f);
        new KeyPose()
            .Set(Hips, -2).Set(Spine, -5).Set(Chest, -4).Set(Neck, -6).Set(Head, -6, 5, 3)
            .Sym(LeftUpperArm, -18, 0, -20).Sym(LeftLowerArm, -58)
            .Sym(LeftUpperLeg, -12).Sym(LeftLowerLeg, 26).PlantFeet()
            .Offset(0, -0.06f, -0.05f)
            .KeyInto(c, 0.2f);
        Ready().KeyInto(c, 0.4f);
        return c;
    }

    static KeyPose Guard() => new KeyPose()
        .Set(Hips, 4, 12).Set(Spine, 6, 5).Set(Chest, 4, 8).Set(Neck, 2, -10).Set(Head, 4, -8)
        .Sym(LeftUpperArm, -42, 0, -12).Sym(LeftLowerArm, -112).Sym(LeftHand, -10)
        .Set(LeftUpperLeg, -22).Set(LeftLowerLeg, 22).Set(RightUpperLeg, 10).Set(RightLowerLeg, 18)
        .PlantFeet()
        .Offset(0, -0.04f, 0);

    static KeyPose Strike() => new KeyPose()
        .Set(Hips, 6, -10).Set(Spine, 12, -12).Set(Chest, 6, -28).Set(Neck, -6, 18).Set(Head, -8, 14)
        // The arm makes up for the lean and the turned chest, so the fist drives straight ahead at head height.
        .Set(RightUpperArm, -112, 44, -4).Set(RightLowerArm, -6).Set(RightHand, 0)
        .Set(LeftUpperArm, -45, 0, -14).Set(LeftLowerArm, -122).Set(LeftHand, -10)
        .Set(LeftUpperLeg, -32).Set(LeftLowerLeg, 34).Set(RightUpperLeg, 22).Set(RightLowerLeg, 10)
        .PlantFeet(0f, 25f)
        .Offset(0, -0.07f, 0.09f);

    static AnimationClip BuildPunch()
    {
        var c = new AnimationClip("Punch", 0.8f, loop: false);
        Guard().KeyInto(c, 0f);
        // Wind-up: the right shoulder and elbow drawn back, weight sinking.
        Guard().Set(Chest, 2, 26).Set(Spine, 4, 10).Set(Hips, 2, 16)
            .Set(RightUpperArm, 12, 0, -24).Set(RightLowerArm, -132)
            .Set(LeftUpperArm, -55, 0, -10).Set(LeftLowerArm, -100)
            .Offset(0, -0.06f, -0.02f)
            .KeyInto(c, 0.3f);
        Strike().KeyInto(c, 0.44f);
        Strike().Set(RightUpperArm, -108, 44, -4).Set(RightLowerArm, -14).KeyInto(c, 0.8f);
        return c;
    }

    // ---- shield block: the left forearm across the face ----

    static KeyPose Block() => new KeyPose()
        .Set(Hips, 4).Set(Spine, 8).Set(Chest, 6, -8).Set(Neck, 4).Set(Head, 8)
        // Left arm lifted out and up, turned forward, forearm folded across in front of the eyes.
        .Set(LeftUpperArm, 0, 88, -150).Set(LeftLowerArm, -92).Set(LeftHand, 0, 0, -10)
        .Set(RightUpperArm, -30, 0, 12).Set(RightLowerArm, -95)
        .Set(LeftUpperLeg, -24).Set(LeftLowerLeg, 26).Set(RightUpperLeg, 8).Set(RightLowerLeg, 22)
        .PlantFeet()
        .Offset(0, -0.035f, 0);

    static AnimationClip BuildBlockStart()
    {
        var c = new AnimationClip("BlockStart", 0.4f, loop: false);
        Ready().KeyInto(c, 0f);
        Block().KeyInto(c, 0.28f);
        Block().KeyInto(c, 0.4f);
        return c;
    }

    static AnimationClip BuildBlockIdle()
    {
        var c = new AnimationClip("BlockIdle", 1f, loop: true);
        Block().KeyInto(c, 0f);
        Block().Set(Chest, 4, -6).Set(LeftUpperArm, 0, 86, -153).Offset(0, -0.05f, 0).KeyInto(c, 0.5f);
        return c;
    }

    static AnimationClip BuildBlockEnd()
    {
        var c = new AnimationClip("BlockEnd", 0.4f, loop: false);
        Block().KeyInto(c, 0f);
        Block().KeyInto(c, 0.08f);
        Ready().KeyInto(c, 0.4f);
        return c;
    }

    // ---- on the ground ----

    /// <summary>Lying face down with the head toward +z: the hips pitched forward 90°, rolled about the spine.</summary>
    static Quaternion Prone(float pitch = 90f, float roll = 0f, float yaw = 0f) =>
        MathUtil.Euler(pitch, yaw, 0f) * MathUtil.Euler(0f, roll, 0f);

    /// <summary>Hips offset that brings the hips to <paramref name="height"/> above the ground (default figure).</summary>
    static float HipsAt(float height) => height - HumanoidProportions.ReferenceHipsHeight;

    /// <summary>Belly on the ground, pulling forward with alternating arms, the legs dragging with small kicks.</summary>
    static AnimationClip BuildCrawl()
    {
        var c = new AnimationClip("Crawl", 1.2f, loop: true);
        Centre(c, Spine, (0f, -6, 0, 0));
        Centre(c, Chest, (0f, -14, 4, 0), (0.5f, -14, -4, 0));
        Centre(c, Neck, (0f, -30, 0, 0));
        Centre(c, Head, (0f, -22, -5, 0), (0.5f, -22, 5, 0));
        // Left arm, army-crawl style: reach ahead and plant the forearm, drag the body up to the elbow, push through
        // wide at the side, lift the hand and swing it forward again.
        Cycle(c, LeftUpperArm, (0f, -135, 0, -15), (0.25f, -110, 0, -20), (0.5f, -85, 0, -45), (0.75f, -155, 0, -30));
        Cycle(c, LeftLowerArm, (0f, -10, 0, 0), (0.25f, -50, 0, 0), (0.5f, -45, 0, 0), (0.75f, -30, 0, 0));
        Cycle(c, LeftHand, (0f, -10, 0, 0), (0.5f, 10, 0, 0));
        Cycle(c, LeftUpperLeg, (0f, 4, 0, -6), (0.5f, -6, 0, -8));
        Cycle(c, LeftLowerLeg, (0f, 10, 0, 0), (0.3f, 38, 0, 0), (0.6f, 14, 0, 0));
        Cycle(c, LeftFoot, (0f, 40, 0, 0), (0.5f, 25, 0, 0));
        // The body rolls toward the pulling arm and surges forward with each pull.
        float h = HipsAt(0.13f);
        foreach (float half in HalfCycles)
        {
            float sign = half == 0f ? 1f : -1f;
            c.AddRotationKey(Hips, (half + 0.1f) * c.Length, Prone(90f, 7f * sign, -4f * sign));
            c.AddRotationKey(Hips, (half + 0.35f) * c.Length, Prone(90f, 0f, 0f));
            c.AddHipsOffsetKey((half + 0.1f) * c.Length, 0f, h, -0.03f);
            c.AddHipsOffsetKey((half + 0.45f) * c.Length, 0f, h + 0.015f, 0.04f);
        }
        return c;
    }

    /// <summary>From lying face down to standing: push up, draw the knees in, rise through a crouch.</summary>
    static AnimationClip BuildGetUp()
    {
        var c = new AnimationClip("GetUp", 1f, loop: false);
        new KeyPose().Hips(Prone()).Offset(0, HipsAt(0.13f), 0)
            .Set(Chest, -10).Set(Neck, -28).Set(Head, -18)
            .Sym(LeftUpperArm, -112, 0, -28).Sym(LeftLowerArm, -62).Sym(LeftHand, 40)
            .Sym(LeftLowerLeg, 8).Sym(LeftFoot, 40)
            .KeyInto(c, 0f);
        new KeyPose().Hips(Prone(72f)).Offset(0, HipsAt(0.24f), -0.04f)
            .Set(Chest, -22).Set(Neck, -18).Set(Head, -12)
            .Sym(LeftUpperArm, -80, 0, -14).Sym(LeftLowerArm, -12).Sym(LeftHand, 60)
            .Sym(LeftUpperLeg, -20).Sym(LeftLowerLeg, 40).Sym(LeftFoot, 58)
            .KeyInto(c, 0.25f);
        // On hands and knees.
        new KeyPose().Hips(Prone(42f)).Offset(0, HipsAt(0.5f), -0.08f)
            .Set(Spine, 8).Set(Chest, 6).Set(Neck, -25).Set(Head, -15)
            .Sym(LeftUpperArm, -70, 0, -10).Sym(LeftLowerArm, -10).Sym(LeftHand, 50)
            .Sym(LeftUpperLeg, -62, 0, -4).Sym(LeftLowerLeg, 112).Sym(LeftFoot, 68)
            .KeyInto(c, 0.5f);
        // Crouching, feet under the hips.
        new KeyPose().Set(Hips, 24).Offset(0, HipsAt(0.62f), -0.02f)
            .Set(Spine, 16).Set(Chest, 8).Set(Neck, -12).Set(Head, -10)
            .Sym(LeftUpperArm, -55, 0, -12).Sym(LeftLowerArm, -35)
            .Sym(LeftUpperLeg, -92, 0, -6).Sym(LeftLowerLeg, 100).Sym(LeftFoot, -30)
            .KeyInto(c, 0.75f);
        Stand().KeyInto(c, 1f);
        return c;
    }

    /// <summary>A leg gives way: the figure buckles forward onto its hands and knees (then blends into the crawl).</summary>
    static AnimationClip BuildFall()
    {
        var c = new AnimationClip("Fall", 0.55f, loop: false);
        Ready().KeyInto(c, 0f);
        new KeyPose().Set(Hips, -4).Set(Spine, -12).Set(Chest, -10).Set(Neck, -6).Set(Head, -10, 8)
            .Sym(LeftUpperArm, -30, 0, -35).Sym(LeftLowerArm, -45)
            .Set(LeftUpperLeg, -10).Set(LeftLowerLeg, 30).Set(RightUpperLeg, -30).Set(RightLowerLeg, 60)
            .PlantFeet(0f, 20f)
            .Offset(0, -0.12f, -0.05f)
            .KeyInto(c, 0.1f);
        new KeyPose().Hips(Prone(28f)).Offset(0, HipsAt(0.55f), 0.05f)
            .Set(Spine, 12).Set(Chest, 8).Set(Neck, -18).Set(Head, -12)
            .Sym(LeftUpperArm, -75, 0, -16).Sym(LeftLowerArm, -30).Sym(LeftHand, 30)
            .Sym(LeftUpperLeg, -70, 0, -5).Sym(LeftLowerLeg, 105).Sym(LeftFoot, 97)
            .KeyInto(c, 0.35f);
        new KeyPose().Hips(Prone(55f)).Offset(0, HipsAt(0.42f), 0.12f)
            .Set(Spine, 8).Set(Chest, 4).Set(Neck, -25).Set(Head, -15)
            .Sym(LeftUpperArm, -80, 0, -14).Sym(LeftLowerArm, -15).Sym(LeftHand, 45)
            .Sym(LeftUpperLeg, -50, 0, -5).Sym(LeftLowerLeg, 110).Sym(LeftFoot, 35)
            .KeyInto(c, 0.55f);
        return c;
    }

    /// <summary>In the air: knees tucked, arms up and out for balance.</summary>
    static AnimationClip BuildJump()
    {
        var c = new AnimationClip("Jump", 0.8f, loop: true);
        KeyPose Tuck() => new KeyPose()
            .Set(Hips, 6).Set(Spine, 8).Set(Chest, 4).Set(Neck, -6).Set(Head, -8)
            .Sym(LeftUpperArm, -120, 0, -32).Sym(LeftLowerArm, -35).Sym(LeftHand, -10)
            .Set(LeftUpperLeg, -78).Set(LeftLowerLeg, 95).Set(RightUpperLeg, -55).Set(RightLowerLeg, 80)
            .Sym(LeftFoot, 25);
        Tuck().KeyInto(c, 0f);
        Tuck().Set(LeftUpperLeg, -62).Set(RightUpperLeg, -72).Sym(LeftUpperArm, -128, 0, -28).Set(Chest, 7).KeyInto(c, 0.4f);
        return c;
    }

    // ---- authoring helpers ----

    static Vector3 Mirror(float x, float y, float z) => new(x, -y, -z);

    /// <summary>Keys a left-side bone over one cycle (phase 0..1) and its right twin half a cycle later, mirrored.</summary>
    static void Cycle(AnimationClip c, HumanoidBone left, params (float Phase, float X, float Y, float Z)[] keys)
    {
        var right = HumanoidBones.Mirror(left);
        foreach (var k in keys)
        {
            c.AddRotationKey(left, k.Phase * c.Length, new Vector3(k.X, k.Y, k.Z));
            c.AddRotationKey(right, (k.Phase + 0.5f) % 1f * c.Length, Mirror(k.X, k.Y, k.Z));
        }
    }

    /// <summary>Keys a centre bone over one cycle (phase 0..1).</summary>
    static void Centre(AnimationClip c, HumanoidBone bone, params (float Phase, float X, float Y, float Z)[] keys)
    {
        foreach (var k in keys) c.AddRotationKey(bone, k.Phase * c.Length, new Vector3(k.X, k.Y, k.Z));
    }

    /// <summary>A whole-body key: every bone it does not name is keyed at its bind rotation.</summary>
    sealed class KeyPose
    {
        readonly Quaternion[] rotations = new Quaternion[HumanoidBones.Count];
        readonly float[] pitch = new float[HumanoidBones.Count];
        Vector3 offset;

        public KeyPose() { Array.Fill(rotations, Quaternion.Identity); }

        public KeyPose Set(HumanoidBone bone, float x, float y = 0f, float z = 0f)
        {
            rotations[(int)bone] = MathUtil.Euler(x, y, z);
            pitch[(int)bone] = x;
            return this;
        }

        /// <summary>Both sides at once: the left bone as given, the right one mirrored.</summary>
        public KeyPose Sym(HumanoidBone left, float x, float y = 0f, float z = 0f)
        {
            Set(left, x, y, z);
            var right = HumanoidBones.Mirror(left);
            rotations[(int)right] = MathUtil.Euler(Mirror(x, y, z));
            pitch[(int)right] = x;
            return this;
        }

        public KeyPose Hips(Quaternion rotation)
        {
            rotations[(int)HumanoidBone.Hips] = rotation;
            pitch[(int)HumanoidBone.Hips] = 0f;
            return this;
        }

        /// <summary>
        /// Pitches each foot so it meets the ground at the given angle (0 flat, + toes down) after the pitch of the
        /// pelvis, thigh and knee: standing poses keep their soles on the floor.
        /// </summary>
        public KeyPose PlantFeet(float leftPitch = 0f, float rightPitch = 0f)
        {
            float hips = pitch[(int)HumanoidBone.Hips];
            Set(LeftFoot, leftPitch - (hips + pitch[(int)LeftUpperLeg] + pitch[(int)LeftLowerLeg]));
            Set(RightFoot, rightPitch - (hips + pitch[(int)RightUpperLeg] + pitch[(int)RightLowerLeg]));
            return this;
        }

        public KeyPose Offset(float x, float y, float z)
        {
            offset = new Vector3(x, y, z);
            return this;
        }

        public void KeyInto(AnimationClip clip, float time)
        {
            for (int i = 0; i < rotations.Length; i++) clip.AddRotationKey((HumanoidBone)i, time, rotations[i]);
            clip.AddHipsOffsetKey(time, offset);
        }
    }
}
