/*
 * Drives an Animator through its public calls and reads the outcome from the bones, covering
 * playback, fades, triggers, controller swaps, disabling, bone binding, bad input and allocation.
 * The tests open an AnimationScene, whose Frames ticks the whole runtime at 1/60 s, while
 * Animator.Update evaluates one animator directly by a chosen time. Most use TestClips.Controller,
 * where the left upper arm's angle tells which state shows: 0° for "Zero", 90° for "Ninety", and
 * 90° times the normalized time for "Raise". Time.TimeScale is global, so tests that change it do
 * so after the scene is created.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Animation;

public class AnimatorTests
{
    const HumanoidBone Arm = HumanoidBone.LeftUpperArm;

    [Fact]
    public void Starts_in_the_default_state_and_evaluates_on_the_frame_stage()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.Play("Ninety");
        Assert.Equal(0f, f.Angle(Arm), 3);      // nothing is written before an evaluation

        scene.Frames(1);

        Assert.True(f.Animator.IsInState("Ninety"));
        Assert.Equal(90f, f.Angle(Arm), 1);
        // The count comes from the system's own frame pass, which shows that the tick evaluated
        // the figure without a manual Update.
        Assert.Equal(1, scene.System.EvaluatedLastFrame);
    }

    [Fact]
    public void Play_restarts_a_state_from_its_start_or_a_given_normalized_time()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.Play("Raise");
        // 30 frames of 1/60 s make half of the one-second clip, hence 0.5 and 45°.
        scene.Frames(30);
        Assert.Equal(0.5f, f.Animator.NormalizedTime, 3);
        Assert.Equal(45f, f.Angle(Arm), 1);

        f.Animator.Play("Raise");
        // Play only chooses the state and time; the zero update writes the new pose so it can be
        // read without running a frame.
        f.Animator.Update(0f);
        Assert.Equal(0f, f.Animator.NormalizedTime);
        Assert.Equal(0f, f.Angle(Arm), 1);

        f.Animator.Play("Raise", 0.75f);
        f.Animator.Update(0f);
        Assert.Equal(67.5f, f.Angle(Arm), 1);
        // "Raise" sinks the hips by 0.5 over its length, so at 0.75 they are 0.375 below bind,
        // just as the arm is at 0.75 × 90 = 67.5°.
        Assert.Equal(-0.375f, f.Position(HumanoidBone.Hips).Y - f.Rig.GetBindLocalPosition(HumanoidBone.Hips).Y, 3);
    }

    [Fact]
    public void Update_zero_writes_the_pose_at_once_without_moving_time_even_when_disabled()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        // Disabling stops evaluation by the frame stage only. A direct Update still poses the
        // bones and, given a non-zero time, advances the state.
        f.Animator.Enabled = false;
        f.Animator.Play("Raise", 0.5f);

        f.Animator.Update(0f);
        Assert.Equal(45f, f.Angle(Arm), 1);
        Assert.Equal(0.5f, f.Animator.NormalizedTime, 4);

        f.Animator.Update(0.25f);
        Assert.Equal(0.75f, f.Animator.NormalizedTime, 4);
        Assert.Equal(67.5f, f.Angle(Arm), 1);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 1f)]   // bullet time stretches the fade
    [InlineData(1f, 2f)]      // animator speed shortens it
    public void CrossFade_weight_follows_scaled_fixed_time(float timeScale, float speed)
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.Speed = speed;
        scene.Frames(1);
        Time.TimeScale = timeScale;

        f.Animator.CrossFadeInFixedTime("Ninety", 0.5f);
        // Starts the fade at weight 0, so the source pose is still fully shown and there is no
        // jump on the first frame.
        f.Animator.Update(0f);
        Assert.True(f.Animator.IsInTransition);
        Assert.Equal("Zero", f.Animator.TransitionSourceName);
        Assert.Equal(0f, f.Animator.TransitionWeight);
        Assert.Equal(0f, f.Angle(Arm), 1);

        scene.Frames(6);
        // Six frames are 0.1 s, a weight of 0.2 and 18° at normal speed. A time scale of 0.25
        // gives 0.05 and 4.5°, and a speed of 2 gives 0.4 and 36°.
        float expected = 6 * AnimationScene.Frame * timeScale * speed / 0.5f;
        Assert.Equal(expected, f.Animator.TransitionWeight, 3);
        Assert.Equal(90f * expected, f.Angle(Arm), 1);

        // Counts the frames left of the whole fade after the six already run: 30 − 6 = 24 at
        // normal speed, about 114 at quarter time scale.
        int remaining = (int)MathF.Ceiling(0.5f / (AnimationScene.Frame * timeScale * speed)) - 6;
        scene.Frames(remaining + 1);   // one more for the float sum of the frame times
        Assert.False(f.Animator.IsInTransition);
        Assert.Equal(90f, f.Angle(Arm), 1);
    }

    [Fact]
    public void A_fade_that_interrupts_a_fade_starts_from_the_blended_pose()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.CrossFadeInFixedTime("Ninety", 0.5f);
        f.Animator.Update(0.25f);                      // halfway: 45°
        Assert.Equal(45f, f.Angle(Arm), 1);

        f.Animator.CrossFadeInFixedTime("Zero", 0.5f);
        f.Animator.Update(0f);
        Assert.Equal(45f, f.Angle(Arm), 1);            // no pop
        Assert.Null(f.Animator.TransitionSourceName);   // the source is the held blend
        // Half of the second fade takes the held 45° down to 22.5°. Had it restarted from "Zero"
        // or "Ninety", the update of zero above would have shown 0° or 90°.
        f.Animator.Update(0.25f);
        Assert.Equal(22.5f, f.Angle(Arm), 1);
    }

    [Fact]
    public void A_state_with_an_exit_moves_on_when_its_clip_ends()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.Play("Once");
        f.Animator.Update(0.4f);
        Assert.True(f.Animator.IsInState("Once"));
        // 0.4 + 0.2 = 0.6 s overruns the 0.5 s clip by 0.1 s. "Ninety" lasts one second, so that
        // remainder is also its normalized time.
        f.Animator.Update(0.2f);
        Assert.True(f.Animator.IsInState("Ninety"));
        Assert.Equal(0.1f, f.Animator.NormalizedTime, 3);   // the time past the end carries over
    }

    [Fact]
    public void Triggers_fire_from_their_states_and_are_consumed()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        var a = f.Animator;

        a.SetTrigger("Go");
        // Withdrawn before any update has looked at it, so the next evaluation finds nothing to
        // fire.
        a.ResetTrigger("Go");
        a.Update(0f);
        Assert.True(a.IsInState("Zero"));

        a.SetTrigger("Go");
        // Setting a trigger only marks it. The transition is taken, and the mark cleared, in the
        // update that follows.
        Assert.True(a.IsTriggerSet("Go"));
        a.Update(0f);
        Assert.True(a.IsInState("Raise"));
        Assert.False(a.IsTriggerSet("Go"));

        // "FromNinety" only leaves "Ninety"; elsewhere it waits, set.
        a.SetTrigger("FromNinety");
        a.Update(0.1f);
        Assert.True(a.IsInState("Raise"));
        Assert.True(a.IsTriggerSet("FromNinety"));
        a.Play("Ninety");
        // The waiting trigger becomes eligible once "Ninety" is current, so this zero update fires
        // it at once and the animator passes straight on to "Zero".
        a.Update(0f);
        Assert.True(a.IsInState("Zero"));
        Assert.False(a.IsTriggerSet("FromNinety"));
    }

    [Fact]
    public void A_disabled_animator_keeps_the_pose_and_optionally_its_state()
    {
        using var scene = new AnimationScene();
        var keep = scene.AddFigure(TestClips.Controller(), "Keep");
        var reset = scene.AddFigure(TestClips.Controller(), "Reset");
        keep.Animator.KeepStateOnDisable = true;
        foreach (var f in new[] { keep, reset }) f.Animator.Play("Raise");
        scene.Frames(30);

        foreach (var f in new[] { keep, reset }) f.Animator.Enabled = false;
        scene.Frames(20);
        // Both figures hold their last pose while disabled, whatever KeepStateOnDisable says; the
        // setting decides only where the state machine resumes.
        Assert.Equal(45f, keep.Angle(Arm), 1);
        Assert.Equal(45f, reset.Angle(Arm), 1);
        Assert.Equal(0, scene.System.EvaluatedLastFrame);

        foreach (var f in new[] { keep, reset }) f.Animator.Enabled = true;
        // Read before another frame runs, so the state is already kept or reset by the time the
        // animator is enabled again.
        Assert.True(keep.Animator.IsInState("Raise"));
        Assert.Equal(0.5f, keep.Animator.NormalizedTime, 3);
        Assert.True(reset.Animator.IsInState("Zero"));
        scene.Frames(1);
        // "Raise" turns 90° in a second, so one frame adds 1.5° to the kept 45°.
        Assert.Equal(45f + 1.5f, keep.Angle(Arm), 1);
        Assert.Equal(0f, reset.Angle(Arm), 1);
    }

    [Fact]
    public void Swapping_controllers_restarts_at_the_new_default_state()
    {
        using var scene = new AnimationScene();
        var run = HumanoidClips.CreateRunController();
        var hit = HumanoidClips.CreateHitController();
        var f = scene.AddFigure(run);
        scene.Frames(20);
        // No frame runs between this and the swap, so the trigger is still pending when the
        // controller changes. The last assertion relies on that.
        f.Animator.SetTrigger(HumanoidStates.GetUpTrigger);

        f.Animator.Controller = hit;
        Assert.True(f.Animator.IsInState(HumanoidStates.Hit));
        Assert.Equal(0f, f.Animator.NormalizedTime);

        // Moves time off zero, so a restart caused by assigning the same controller again would
        // show.
        scene.Frames(10);
        f.Animator.Controller = hit;                    // the same controller changes nothing
        Assert.True(f.Animator.NormalizedTime > 0f);

        f.Animator.Controller = run;
        Assert.True(f.Animator.IsInState(HumanoidStates.Run));
        Assert.Equal(0f, f.Animator.NormalizedTime);
        Assert.False(f.Animator.IsTriggerSet(HumanoidStates.GetUpTrigger));   // triggers do not survive a swap
    }

    [Fact]
    public void A_controller_swap_can_blend_from_the_pose_shown()
    {
        using var scene = new AnimationScene();
        var zero = new AnimatorController("Z");
        zero.AddState("Zero", TestClips.Hold("Zero", 0f));
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.ControllerSwapBlend = 0.2f;
        f.Animator.Play("Ninety");
        f.Animator.Update(0f);

        f.Animator.Controller = zero;
        // The new controller holds 0°, yet the old 90° must still show at the start of the blend.
        // After 0.1 s of 0.2 s it is halfway, at 45°.
        f.Animator.Update(0f);
        Assert.Equal(90f, f.Angle(Arm), 1);
        f.Animator.Update(0.1f);
        Assert.Equal(45f, f.Angle(Arm), 1);
    }

    [Fact]
    public void Time_scale_zero_freezes_every_animator()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        f.Animator.Play("Raise");
        scene.Frames(12);
        float t = f.Animator.NormalizedTime;
        float angle = f.Angle(Arm);
        // The version stands in for writes to the bone: an equal angle alone could not tell a
        // skipped write from a repeated one.
        int version = f.Bone(Arm).Version;

        Time.TimeScale = 0f;
        scene.Frames(30);
        Assert.Equal(t, f.Animator.NormalizedTime);
        Assert.Equal(angle, f.Angle(Arm));
        Assert.Equal(version, f.Bone(Arm).Version);      // a frozen frame does not even rewrite the bones

        Time.TimeScale = 0.5f;
        scene.Frames(12);
        // 12 frames at half scale add 0.1 s, so the clip goes from about 0.2 to 0.3 with no
        // catching up for the frozen frames.
        Assert.Equal(t + 12 * AnimationScene.Frame * 0.5f, f.Animator.NormalizedTime, 4);
    }

    [Fact]
    public void Bone_lookup_finds_the_rig_bones_and_is_null_without_a_humanoid()
    {
        using var scene = new AnimationScene();
        var f = scene.AddFigure(TestClips.Controller());
        Assert.True(f.Animator.IsHuman);
        foreach (HumanoidBone bone in Enum.GetValues<HumanoidBone>())
        {
            var t = f.Animator.GetBoneTransform(bone);
            Assert.NotNull(t);
            Assert.Equal(HumanoidBones.NameOf(bone), t!.Name);
            Assert.True(t.IsChildOf(f.Root.Transform));
        }

        var plain = new GameObject("Crate");
        new GameObject("Lid", plain.Transform);
        var animator = plain.AddComponent<Animator>();
        animator.Controller = TestClips.Controller();
        Assert.False(animator.IsHuman);
        Assert.Null(animator.GetBoneTransform(HumanoidBone.Head));
        scene.Frames(3);                                  // the state machine still runs
        Assert.True(animator.NormalizedTime > 0f);
    }

    [Fact]
    public void A_hierarchy_named_like_a_humanoid_is_bound_by_name()
    {
        using var scene = new AnimationScene();
        // A template that made its own bones, with a mesh object between the root and the hips.
        var root = new GameObject("Enemy");
        var model = new GameObject("Model", root.Transform);
        var source = new GameObject("Source");
        HumanoidRig.Build(source.Transform);
        // Only the bone hierarchy moves across. The rig was built under "Source", so the animator
        // on "Enemy" has to find the bones by name below "Model".
        source.Transform.Find("Hips")!.SetParent(model.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = TestClips.Controller();

        Assert.True(animator.IsHuman);
        var head = animator.GetBoneTransform(HumanoidBone.Head)!;
        Assert.Equal("Head", head.Name);
        animator.Play("Ninety");
        scene.Frames(1);
        Assert.Equal(90f, MathUtil.QuaternionAngle(animator.GetBoneTransform(Arm)!.LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void Bad_names_and_arguments_warn_once_and_change_nothing()
    {
        using var scene = new AnimationScene();
        using var log = new LogCapture();
        var f = scene.AddFigure(TestClips.Controller());
        var a = f.Animator;
        // A known state and time for the bad calls to leave alone. No update follows on this
        // animator, so the time can be compared exactly.
        a.Play("Raise", 0.5f);

        for (int i = 0; i < 3; i++)
        {
            a.Play("Nope");
            a.CrossFadeInFixedTime("Nope", 0.2f);
            a.SetTrigger("NoTrigger");
            // "Zero" is a real state, so it is the layer argument of 1 that gets refused; if it
            // were ignored, the animator would leave "Raise".
            a.Play("Zero", 1, 0f);
        }
        a.Speed = -1f;
        a.Speed = float.NaN;

        Assert.True(a.IsInState("Raise"));
        Assert.Equal(0.5f, a.NormalizedTime);
        Assert.False(a.HasState("Nope"));
        Assert.Equal(1f, a.Speed);
        // Play and CrossFadeInFixedTime share the warning for an unknown state: six calls in three
        // rounds leave one message.
        Assert.Single(log.Warnings, w => w.Contains("'Nope'") && w.Contains("Figure"));
        Assert.Single(log.Warnings, w => w.Contains("'NoTrigger'"));
        Assert.Single(log.Warnings, w => w.Contains("layer 1"));
        // Both bad speeds are reported separately, and the speed stays at its default of 1.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("speed")));

        var bare = new GameObject("Bare").AddComponent<Animator>();
        bare.Play("Run");
        bare.SetTrigger("GetUp");
        bare.Update(0.1f);
        Assert.Null(bare.CurrentStateName);
        // Three different calls on an animator with no controller add up to one warning, and none
        // of them throws.
        Assert.Single(log.Warnings, w => w.Contains("without a controller"));
    }

    [Fact]
    public void Controller_authoring_mistakes_are_logged_and_the_animator_carries_on()
    {
        using var scene = new AnimationScene();
        using var log = new LogCapture();
        var c = new AnimatorController("Broken");
        var zero = c.AddState("Zero", TestClips.Hold("Zero", 0f));
        Assert.Same(zero, c.AddState("Zero", TestClips.Hold("Other", 30f)));   // the first one is kept
        c.AddState("NoClip", null);
        c.AddState("Short", TestClips.Hold("Short", 10f, loop: false, length: 0.1f)).ExitTo("Missing");
        c.AddTriggerTransition("Jump", "Nowhere");
        c.SetDefaultState("Absent");
        // The three are the repeated "Zero", the state without a clip and the unknown default.
        Assert.Equal(3, log.Warnings.Count);   // targets are checked when used: they may be added later

        var f = scene.AddFigure(c);
        // With the default refused, the first state added remains the starting one.
        Assert.True(f.Animator.IsInState("Zero"));
        f.Animator.SetTrigger("Jump");
        f.Animator.Update(0.1f);
        Assert.True(f.Animator.IsInState("Zero"));
        f.Animator.Play("NoClip");
        f.Animator.Update(0.1f);
        Assert.Equal(0f, f.Angle(Arm), 3);
        f.Animator.Play("Short");
        // Half a second is five times the length of "Short", so its exit stays due for many
        // frames. The missing target must still be reported only once.
        scene.Frames(30);
        Assert.True(f.Animator.IsInState("Short"));                           // holds its last pose
        Assert.Equal(10f, f.Angle(Arm), 1);
        Assert.Single(log.Warnings, w => w.Contains("'Nowhere'"));
        Assert.Single(log.Warnings, w => w.Contains("'Missing'"));
    }

    [Fact]
    public void Thirty_animated_figures_do_not_allocate_per_frame()
    {
        using var scene = new AnimationScene();
        var run = HumanoidClips.CreateRunController();
        var hit = HumanoidClips.CreateHitController();
        var figures = new Figure[30];
        for (int i = 0; i < figures.Length; i++)
        {
            figures[i] = scene.AddFigure(run, "Enemy" + i);
            // Speeds from 0.80 to 1.09 keep the figures out of step, so they do not all loop or
            // change state on the same frame.
            figures[i].Animator.Speed = 0.8f + 0.01f * i;
        }
        void Frame(int n)
        {
            // Exercise fades, triggers and swaps too, not only steady playback.
            var a = figures[n % figures.Length].Animator;
            if (n % 7 == 0) a.CrossFadeInFixedTime(HumanoidStates.Punch, 0.2f);
            if (n % 11 == 0) a.Controller = a.Controller == run ? hit : run;
            if (n % 13 == 0) a.SetTrigger(HumanoidStates.GetUpTrigger);
            scene.Runtime.Tick(AnimationScene.Frame);
        }
        for (int i = 0; i < 120; i++) Frame(i);   // warm-up: every path once

        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 100 frames include 14 fades, 9 controller swaps and 7 triggers, so the zero covers
        // state changes as well as playback.
        for (int i = 120; i < 220; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that all thirty were evaluated in the last frame, so the zero is not the result
        // of figures being skipped.
        Assert.Equal(30, scene.System.EvaluatedLastFrame);
        Assert.Equal(0, allocated);
    }
}
