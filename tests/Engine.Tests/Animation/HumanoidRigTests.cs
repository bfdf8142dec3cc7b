/*
 * Checks the skeleton that HumanoidRig builds under a root: its nesting and stance, how it scales
 * with height, and how it copes with a repeated build, a bad scale and a lost bone. Tests of the
 * bare rig call Build on a new GameObject, while those that need animation take a figure with a
 * controller from AnimationScene. The default figure is 1.8 tall, and its heights are measured
 * from a root at ground level.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Animation;

public class HumanoidRigTests
{
    [Fact]
    public void Build_nests_named_bones_into_a_standing_figure_facing_forward()
    {
        using var scene = new AnimationScene();
        var root = new GameObject("Figure");
        // The root stands away from the origin, so a bone placed without regard to its root would
        // show up in the positions below.
        root.Transform.Position = new Vector3(3f, 0f, -2f);
        var rig = HumanoidRig.Build(root.Transform);

        Assert.Same(rig, root.GetComponent<HumanoidRig>());
        foreach (HumanoidBone bone in Enum.GetValues<HumanoidBone>())
        {
            var t = rig.GetBone(bone)!;
            Assert.Equal(HumanoidBones.NameOf(bone), t.Name);
            var parent = HumanoidBones.ParentOf(bone);
            // A bone without a parent in HumanoidBones must hang directly under the root; the
            // others must hang under the transform of their parent bone.
            Assert.Same(parent == null ? root.Transform : rig.GetBone(parent.Value), t.Parent);
        }

        // Subtracting the position is enough to get root-relative values because this root is
        // neither turned nor scaled.
        Vector3 Local(HumanoidBone b) => rig.GetBone(b)!.Position - root.Transform.Position;
        var headTop = rig.GetBone(HumanoidBone.Head)!.TransformPoint(rig.GetSegmentEnd(HumanoidBone.Head)) - root.Transform.Position;
        var toe = rig.GetBone(HumanoidBone.LeftFoot)!.TransformPoint(rig.GetSegmentEnd(HumanoidBone.LeftFoot)) - root.Transform.Position;
        Assert.Equal(1.8f, headTop.Y, 2);
        Assert.Equal(0f, toe.Y, 3);                        // stands on the ground
        Assert.True(toe.Z > 0.1f);                          // toes point forward (+z)
        Assert.True(Local(HumanoidBone.LeftHand).X < -0.1f && Local(HumanoidBone.RightHand).X > 0.1f);   // left is -x
        Assert.True(Local(HumanoidBone.LeftUpperLeg).X < 0f && Local(HumanoidBone.RightUpperLeg).X > 0f);
        Assert.Equal(rig.Proportions.HipsHeight, Local(HumanoidBone.Hips).Y, 4);
        // The elbow is where the upper arm's segment ends.
        var upper = rig.GetBone(HumanoidBone.LeftUpperArm)!;
        Assert.Equal(rig.GetBone(HumanoidBone.LeftLowerArm)!.Position, upper.TransformPoint(rig.GetSegmentEnd(HumanoidBone.LeftUpperArm)));
    }

    [Fact]
    public void A_scaled_figure_scales_the_clip_hip_offsets_too()
    {
        using var scene = new AnimationScene();
        var small = scene.AddFigure(HumanoidClips.CreateCrawlController(), "Small");
        var boss = scene.AddFigure(HumanoidClips.CreateCrawlController(), "Boss", HumanoidProportions.Default.WithHeight(3.6f));
        // 3.6 / 1.8 = 2: the scale is the figure's height over the default height.
        Assert.Equal(2f, boss.Rig.PositionScale, 3);
        Assert.Equal(3.6f, boss.Rig.Proportions.Height, 3);

        scene.Frames(1);
        float smallHips = small.Position(HumanoidBone.Hips).Y, bossHips = boss.Position(HumanoidBone.Hips).Y;
        Assert.InRange(smallHips, 0.08f, 0.2f);           // lying on the belly
        // With standing hip height H and clip offset d, the boss must end at 2H + 2d. An offset
        // left unscaled would give 2H + d and put its hips at the wrong height.
        Assert.Equal(smallHips * 2f, bossHips, 2);
    }

    [Fact]
    public void A_second_build_and_bad_scales_are_refused_with_a_warning()
    {
        using var scene = new AnimationScene();
        using var log = new LogCapture();
        var root = new GameObject("Figure");
        var rig = HumanoidRig.Build(root.Transform);
        // The second call hands back the existing rig, and the child count of 1 shows that no
        // second skeleton was added beside it.
        Assert.Same(rig, HumanoidRig.Build(root.Transform));
        Assert.Equal(1, root.Transform.ChildCount);

        // A negative factor is ignored and the proportions keep their height of 1.8.
        var p = HumanoidProportions.Default.Scaled(-2f);
        Assert.Equal(1.8f, p.Height, 3);
        // One warning comes from the repeated build and one from the bad scale.
        Assert.Equal(2, log.Warnings.Count);
    }

    [Fact]
    public void ResetToBindPose_and_a_destroyed_bone_are_handled()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateRunController());
        scene.Frames(5);
        // Makes sure the run has really moved the leg, so the reset below has something to undo.
        Assert.NotEqual(Quaternion.Identity, f.Bone(HumanoidBone.LeftUpperLeg).LocalRotation);
        f.Rig.ResetToBindPose();
        Assert.Equal(0f, f.Angle(HumanoidBone.LeftUpperLeg), 3);
        Assert.Equal(f.Rig.GetBindLocalPosition(HumanoidBone.Hips), f.Bone(HumanoidBone.Hips).LocalPosition);

        // A severed hand leaves the rig; the animator carries on with the rest.
        EngineObject.DestroyImmediate(f.Bone(HumanoidBone.LeftHand).GameObject);
        Assert.Null(f.Animator.GetBoneTransform(HumanoidBone.LeftHand));
        scene.Frames(5);
        // The leg was at 0 after the reset, so an angle above 1 can only come from the animator
        // still writing the other bones after the hand was lost.
        Assert.True(f.Angle(HumanoidBone.LeftUpperLeg) > 1f);
    }
}
