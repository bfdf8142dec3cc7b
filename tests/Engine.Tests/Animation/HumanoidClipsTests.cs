/*
 * Checks the controllers and clips that HumanoidClips hands out by playing them on a figure and
 * reading the bones back. Most of the pose tests go through Pose, which freezes the animator at a
 * phase of a state; the get-up, hit and punch tests also let time pass to see which state follows.
 * Up is +Y, ahead is +Z and the figure's left is -X. Limits are mostly ranges, so a clip can be
 * retouched within them without breaking a test. The tests that need a figure build their own
 * AnimationScene and dispose of it at the end.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Animation;

public class HumanoidClipsTests
{
    /// <summary>
    /// Each row holds a key for Create, the default state and the full list of states. The list is
    /// compared as a sequence, so adding or reordering a state in a controller means editing its
    /// row too.
    /// </summary>
    public static TheoryData<string, string, string[]> Controllers => new()
    {
        { "run", HumanoidStates.Run, new[] { "Run", "Idle", "Punch", "BlockStart", "BlockIdle", "BlockEnd", "Jump", "GetUp", "GetUpRecover" } },
        { "hit", HumanoidStates.Hit, new[] { "Hit", "Run" } },
        { "crawl", HumanoidStates.Crawl, new[] { "Crawl" } },
        { "down", HumanoidStates.Hit, new[] { "Hit", "Crawl" } },
        { "boss", HumanoidStates.Run, new[] { "Run", "Idle", "GetUp" } },
    };

    /// <summary>
    /// A kind without its own arm falls through to the boss controller, so a new row in Controllers
    /// needs an arm here or it is checked against the wrong states.
    /// </summary>
    static AnimatorController Create(string kind) => kind switch
    {
        "run" => HumanoidClips.CreateRunController(),
        "hit" => HumanoidClips.CreateHitController(),
        "crawl" => HumanoidClips.CreateCrawlController(),
        "down" => HumanoidClips.CreateDownTransitionController(),
        _ => HumanoidClips.CreateBossRunController(),
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Controllers_hold_the_states_the_enemies_ask_for(string kind, string defaultState, string[] states)
    {
        var c = Create(kind);
        Assert.Equal(defaultState, c.DefaultState!.Name);
        Assert.Equal(states, c.States.Select(s => s.Name).ToArray());
        // The trigger is expected on exactly the two kinds whose rows list GetUp, and must be
        // absent on the others.
        Assert.Equal(kind is "run" or "boss", c.Triggers.Contains(HumanoidStates.GetUpTrigger));
        // The Create methods must build a new controller on each call, unlike the shared
        // RunController property, which returns one instance.
        Assert.NotSame(c, Create(kind));
    }

    [Fact]
    public void Shared_controllers_and_clips_are_built_once()
    {
        Assert.Same(HumanoidClips.RunController, HumanoidClips.RunController);
        // Two separately created controllers still share the clip behind their Run state:
        // controllers are per call, clips are not.
        Assert.Same(HumanoidClips.CreateRunController().GetState("Run")!.Clip, HumanoidClips.CreateHitController().GetState("Run")!.Clip);
        Assert.Same(HumanoidClips.Get("Run"), HumanoidClips.Get("Run"));
        // The capture only sees lines logged after it subscribes, so it is opened just before the
        // unknown name is asked for. That lookup must give null and one warning rather than throw.
        using var log = new LogCapture();
        Assert.Null(HumanoidClips.Get("Moonwalk"));
        Assert.Single(log.Warnings);
    }

    /// <summary>The figure posed at a phase of a state, positions relative to its root at the origin.</summary>
    static void Pose(Figure f, string state, float normalizedTime)
    {
        // Play picks the state and phase, and the zero-length update writes that pose to the bones
        // without moving time on, so a phase of 0.5 is read at exactly 0.5.
        f.Animator.Play(state, normalizedTime);
        f.Animator.Update(0f);
    }

    [Fact]
    public void Run_is_a_sprint_with_alternating_legs_opposite_arms_bent_knees_and_a_bob()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateRunController());
        var run = f.Animator.Controller!.GetState(HumanoidStates.Run)!;
        Assert.True(run.Loop);
        // One clip is a whole cycle of two steps, which is why phase 0.5 below must mirror phase
        // 0. At 0.6 s a step would take 0.3 s.
        Assert.InRange(run.Clip.Length, 0.5f, 0.7f);

        Pose(f, "Run", 0f);   // left foot strikes ahead, right arm forward
        Assert.True(f.Position(HumanoidBone.LeftFoot).Z > f.Position(HumanoidBone.RightFoot).Z + 0.4f);
        Assert.True(f.Position(HumanoidBone.RightHand).Z > f.Position(HumanoidBone.LeftHand).Z + 0.3f);
        Pose(f, "Run", 0.5f); // and the other way round half a cycle later
        Assert.True(f.Position(HumanoidBone.RightFoot).Z > f.Position(HumanoidBone.LeftFoot).Z + 0.4f);
        Assert.True(f.Position(HumanoidBone.LeftHand).Z > f.Position(HumanoidBone.RightHand).Z + 0.3f);

        // Each minimum starts at the largest float and each maximum at the smallest, so the first
        // sample replaces both. The knee can start at 0 because that is the angle of an unbent
        // joint.
        float minHips = float.MaxValue, maxHips = float.MinValue, maxKnee = 0f, lowestAnkle = float.MaxValue;
        // Samples phases 0, 1/24 and so on to 23/24. Phase 1 is left out because in a looping clip
        // it is the same moment as phase 0.
        for (int i = 0; i < 24; i++)
        {
            Pose(f, "Run", i / 24f);
            float hips = f.Position(HumanoidBone.Hips).Y;
            minHips = MathF.Min(minHips, hips);
            maxHips = MathF.Max(maxHips, hips);
            maxKnee = MathF.Max(maxKnee, f.Angle(HumanoidBone.LeftLowerLeg));
            // Takes the lower of the two ankles at each phase, so the final value is the lowest
            // point either foot reaches in the whole cycle.
            lowestAnkle = MathF.Min(lowestAnkle, MathF.Min(f.Position(HumanoidBone.LeftFoot).Y, f.Position(HumanoidBone.RightFoot).Y));
            Assert.True(f.Position(HumanoidBone.Head).Z > f.Position(HumanoidBone.Hips).Z + 0.1f);   // leaning into it
            // Hands swing around the waist, not above the head or down by the knees.
            Assert.InRange(f.Position(HumanoidBone.RightHand).Y, 0.8f, 1.5f);
        }
        Assert.True(maxHips - minHips > 0.05f);
        Assert.True(maxKnee > 100f);
        Assert.InRange(lowestAnkle, 0f, 0.12f);              // the stance foot meets the ground
    }

    [Fact]
    public void The_get_up_trigger_stands_a_lying_figure_up_from_any_state_then_it_runs_again()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateRunController());
        var a = f.Animator;
        // The animator is switched off halfway through a punch below. Keeping its state means the
        // trigger is tested from that punch and not from a controller set back to its default.
        a.KeepStateOnDisable = true;
        // Ten frames at 60 per second are about 0.17 s, less than the 0.2 s fade, so the figure is
        // disabled while still blending into Punch. This makes the later check that no transition
        // is running a real one.
        a.CrossFadeInFixedTime(HumanoidStates.Punch, 0.2f);
        scene.Frames(10);

        // The jumper: evaluate and disable for the ragdoll, which throws the bones about, then stand up.
        a.Update(0f);
        a.Enabled = false;
        // Stands in for the ragdoll: the hips are left turned, and the get-up pose has to
        // overwrite them for the height checks below to hold.
        f.Bone(HumanoidBone.Hips).LocalRotation = MathUtil.Euler(80f, 30f, 0f);
        scene.Frames(30);
        a.Enabled = true;
        // Clearing the trigger first drops any earlier request still pending, so just the one set
        // on the next line counts.
        a.ResetTrigger(HumanoidStates.GetUpTrigger);
        a.SetTrigger(HumanoidStates.GetUpTrigger);
        // A zero-length update is enough to take the transition. It must cut straight to GetUp,
        // because a blend from the punch would start the figure half upright.
        a.Update(0f);

        Assert.True(a.IsInState(HumanoidStates.GetUp));
        Assert.False(a.IsInTransition);
        Assert.InRange(f.Position(HumanoidBone.Hips).Y, 0.05f, 0.25f);   // starts lying down
        Assert.True(f.Position(HumanoidBone.Head).Y < 0.5f);

        scene.Frames(66);                                   // 1.1 s: up and standing still
        Assert.True(a.IsInState(HumanoidStates.GetUpRecover));
        Assert.True(f.Position(HumanoidBone.Head).Y > 1.5f);
        // 66 + 90 = 156 frames, or 2.6 s at 60 frames per second, by which time GetUpRecover must
        // have handed over to Run without another trigger.
        scene.Frames(90);                                   // 2.6 s after the trigger it runs
        Assert.True(a.IsInState(HumanoidStates.Run));
    }

    [Fact]
    public void Hit_flinches_back_then_runs_on()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateHitController());
        Pose(f, HumanoidStates.Hit, 0f);
        float headStart = f.Position(HumanoidBone.Head).Z;
        // The flinch is quick: within 0.08 s the head must have moved more than 0.2 back from
        // where the state began.
        f.Animator.Update(0.08f);
        Assert.True(f.Position(HumanoidBone.Head).Z < headStart - 0.2f);
        // Brings the total to 0.43 s, by which point the controller must have left Hit for Run by
        // itself.
        f.Animator.Update(0.35f);
        Assert.True(f.Animator.IsInState(HumanoidStates.Run));
    }

    [Fact]
    public void Crawl_lies_on_the_belly_head_forward_and_pulls_with_the_arms()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateCrawlController());
        float minHand = float.MaxValue, maxHand = float.MinValue;
        for (int i = 0; i < 12; i++)
        {
            // Twelve evenly spaced phases are checked because the body has to stay flat through
            // the whole cycle, not just at its start.
            Pose(f, HumanoidStates.Crawl, i / 12f);
            Assert.InRange(f.Position(HumanoidBone.Hips).Y, 0.05f, 0.25f);
            Assert.True(f.Position(HumanoidBone.Head).Y < 0.45f);
            // With the foot check below, this fixes the direction of the body: head more than 0.4
            // ahead of the root and left foot more than 0.6 behind it, so it lies stretched along
            // Z.
            Assert.True(f.Position(HumanoidBone.Head).Z > 0.4f);
            Assert.True(f.Position(HumanoidBone.LeftFoot).Z < -0.6f);
            minHand = MathF.Min(minHand, f.Position(HumanoidBone.LeftHand).Z);
            maxHand = MathF.Max(maxHand, f.Position(HumanoidBone.LeftHand).Z);
        }
        // The left hand must travel along Z over the cycle; a figure lying still would pass every
        // check in the loop and fail here.
        Assert.True(maxHand - minHand > 0.15f);
    }

    [Fact]
    public void Block_raises_the_left_forearm_in_front_of_the_face()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateRunController());
        Pose(f, HumanoidStates.BlockIdle, 0.3f);
        var head = f.Bone(HumanoidBone.Head);
        // The segment end is in the head bone's own space, so half of it is the middle of the
        // head, which TransformPoint turns into a world position.
        var face = head.TransformPoint(f.Rig.GetSegmentEnd(HumanoidBone.Head) * 0.5f);
        var hand = f.Position(HumanoidBone.LeftHand);
        var elbow = f.Position(HumanoidBone.LeftLowerArm);
        Assert.True(hand.Z > face.Z + 0.1f);
        Assert.InRange(hand.Y, face.Y - 0.12f, face.Y + 0.12f);
        Assert.InRange(elbow.Y, face.Y - 0.15f, face.Y + 0.15f);   // the forearm lies across, not up or down
        Assert.True(hand.X > elbow.X + 0.15f);                      // from the left elbow across toward the centre

        Pose(f, HumanoidStates.BlockEnd, 1f);                        // lowered again
        // The face height is still the one measured in BlockIdle, so the hand is compared with
        // where it was being held up, not with the head's new place.
        Assert.True(f.Position(HumanoidBone.LeftHand).Y < face.Y - 0.3f);
    }

    [Fact]
    public void Punch_winds_up_then_drives_the_right_fist_straight_ahead()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(HumanoidClips.CreateRunController());
        var punch = f.Animator.Controller!.GetState(HumanoidStates.Punch)!;
        Assert.False(punch.Loop);
        Assert.InRange(punch.Clip.Length, 0.6f, 1f);

        // At about a third of the clip the fist is still drawn back, less than 0.2 ahead of the
        // root; by the end it must be more than 0.7 ahead.
        Pose(f, HumanoidStates.Punch, 0.35f);
        float windUp = f.Position(HumanoidBone.RightHand).Z;
        Pose(f, HumanoidStates.Punch, 1f);
        var fist = f.Position(HumanoidBone.RightHand);
        Assert.True(windUp < 0.2f);
        Assert.True(fist.Z > 0.7f);
        Assert.InRange(fist.Y, 1.2f, 1.6f);
        Assert.InRange(fist.X, -0.2f, 0.2f);
        // One more second passes the end of a clip of at most 1 s. The state must neither loop nor
        // leave by itself, so whoever started the punch has to end it.
        f.Animator.Update(1f);
        Assert.True(f.Animator.IsInState(HumanoidStates.Punch));      // the punch holds its reach
    }

    [Fact]
    public void Every_clip_keeps_the_figure_whole_and_near_its_root()
    {
        using var scene = new AnimationScene();
        foreach (var name in HumanoidClips.ClipNames)
        {
            var clip = HumanoidClips.Get(name)!;
            // A controller with a single state named after the clip lets Pose play any clip
            // directly, with no transition that could lead away from it.
            var c = new AnimatorController("One");
            c.AddState(name, clip);
            var f = scene.AddFigure(c, name);
            // Runs to 10 inclusive so that both ends of the clip, phase 0 and phase 1, are
            // sampled.
            for (int i = 0; i <= 10; i++)
            {
                Pose(f, name, i / 10f);
                foreach (HumanoidBone bone in Enum.GetValues<HumanoidBone>())
                {
                    var p = f.Position(bone) - f.Root.Transform.Position;
                    Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name} {bone}");
                    Assert.True(p.Length() < 2.2f, $"{name} {bone} at {p}");
                    Assert.True(p.Y > -0.2f, $"{name} {bone} under the floor at {p}");
                }
            }
            // Removes the figure at once, so figures don't pile up in the shared scene as the loop
            // goes through the clips.
            EngineObject.DestroyImmediate(f.Root);
        }
    }
}
