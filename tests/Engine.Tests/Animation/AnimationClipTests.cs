/*
 * Checks how an AnimationClip turns keys into poses: interpolation between keys, wrapping of
 * loops, hips offsets and the handling of bad input. Keys builds one-second clips for the left
 * upper arm from pairs of time and degrees, and Degrees reads the sampled rotation back as a
 * single angle, so most expectations are plain numbers. No runtime or scene is needed, since the
 * clips are sampled directly.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Animation;

public class AnimationClipTests
{
    const HumanoidBone Arm = HumanoidBone.LeftUpperArm;

    /// <summary>
    /// LocalTime brings t into the clip before sampling, so callers may pass times outside it. The
    /// result is an unsigned angle from identity: a key stored as −60° reads back as 60.
    /// </summary>
    static float Degrees(AnimationClip clip, float t, bool? loop = null) =>
        MathUtil.QuaternionAngle(clip.SampleRotation(Arm, clip.LocalTime(t, loop ?? clip.Loop), loop ?? clip.Loop), Quaternion.Identity);

    static AnimationClip Keys(KeyInterpolation mode, bool loop, params (float T, float Deg)[] keys)
    {
        var c = new AnimationClip("Keys", 1f, loop, mode);
        foreach (var (t, d) in keys) c.AddRotationKey(Arm, t, -d, 0, 0);
        return c;
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear)]
    [InlineData(KeyInterpolation.Smooth)]
    public void Curves_pass_through_their_keys(KeyInterpolation mode)
    {
        foreach (bool loop in new[] { false, true })
        {
            // The angles rise and fall at uneven spacing, so a smooth curve that only approximates
            // its keys would miss one of them.
            var c = Keys(mode, loop, (0f, 10f), (0.2f, 60f), (0.5f, 20f), (0.8f, 45f));
            Assert.Equal(10f, Degrees(c, 0f), 2);
            Assert.Equal(60f, Degrees(c, 0.2f), 2);
            Assert.Equal(20f, Degrees(c, 0.5f), 2);
            Assert.Equal(45f, Degrees(c, 0.8f), 2);
        }
    }

    [Fact]
    public void Linear_is_straight_and_smooth_eases_at_the_ends_of_a_clip_that_does_not_loop()
    {
        var linear = Keys(KeyInterpolation.Linear, false, (0f, 0f), (1f, 80f));
        var smooth = Keys(KeyInterpolation.Smooth, false, (0f, 0f), (1f, 80f));
        Assert.Equal(20f, Degrees(linear, 0.25f), 1);
        // A cubic with flat ends (3s² − 2s³ gives 12.5°); blending the quaternion's components bends it a little.
        Assert.InRange(Degrees(smooth, 0.25f), 11.5f, 13.5f);
        Assert.Equal(40f, Degrees(smooth, 0.5f), 1);
    }

    [Fact]
    public void A_loop_wraps_from_its_last_key_into_its_first_and_a_closing_key_is_its_start()
    {
        var loop = Keys(KeyInterpolation.Smooth, true, (0f, 0f), (0.5f, 60f));
        // Just short of the end, the pose must already be back near the first key, or the loop
        // would visibly jump.
        Assert.Equal(Degrees(loop, 0f), Degrees(loop, 0.9999f), 1);
        Assert.Equal(30f, Degrees(loop, 0.75f), 1);        // halfway back, by symmetry
        Assert.Equal(Degrees(loop, 0.3f), Degrees(loop, 1.3f), 3);
        // 1.3 and −0.7 both lie one whole length from 0.3, so negative time has to wrap forwards
        // too.
        Assert.Equal(Degrees(loop, 0.3f), Degrees(loop, -0.7f), 3);

        // A key at the very end of a loop lands on its start (the same instant); the last one written wins.
        var closed = Keys(KeyInterpolation.Linear, true, (0f, 10f), (0.5f, 60f), (1f, 20f));
        Assert.Equal(20f, Degrees(closed, 0f), 2);

        var once = Keys(KeyInterpolation.Linear, false, (0.2f, 10f), (0.6f, 50f));
        Assert.Equal(10f, Degrees(once, 0f), 2);          // held before the first key
        Assert.Equal(50f, Degrees(once, 5f), 2);          // and after the last
    }

    [Fact]
    public void Keys_of_opposite_sign_take_the_short_way()
    {
        var q = MathUtil.Euler(-40f, 0f, 0f);
        var c = new AnimationClip("Flip", 1f, false, KeyInterpolation.Linear)
            .AddRotationKey(Arm, 0f, Quaternion.Identity)
            .AddRotationKey(Arm, 1f, new Quaternion(-q.X, -q.Y, -q.Z, -q.W));
        // q and −q are the same rotation, but the negated one has a negative dot product with
        // identity. Halfway to 40° is 20°; without flipping the sign the blend would go the long
        // way round and read 160°.
        Assert.Equal(20f, Degrees(c, 0.5f), 1);
    }

    [Fact]
    public void Hips_offsets_interpolate_and_unkeyed_bones_stay_at_bind()
    {
        var c = new AnimationClip("Bob", 1f, true, KeyInterpolation.Linear)
            .AddHipsOffsetKey(0f, 0, 0, 0)
            .AddHipsOffsetKey(0.5f, 0, -0.1f, 0.2f);
        Assert.True(c.HasHipsOffset);
        Assert.True(Vector3.Distance(new Vector3(0, -0.05f, 0.1f), c.SampleHipsOffset(0.25f, true)) < 1e-5f);
        // 0.75 is midway through the wrap from the key at 0.5 back to the start, so it mirrors
        // 0.25: half of (0, −0.1, 0.2) both times.
        Assert.True(Vector3.Distance(new Vector3(0, -0.05f, 0.1f), c.SampleHipsOffset(0.75f, true)) < 1e-5f);
        Assert.False(c.Animates(HumanoidBone.Head));
        Assert.Equal(Quaternion.Identity, c.SampleRotation(HumanoidBone.Head, 0.3f, true));
    }

    [Fact]
    public void Bad_keys_are_refused_or_clamped_with_a_warning()
    {
        using var log = new LogCapture();
        var c = new AnimationClip("Bad", 1f, false, KeyInterpolation.Linear);
        c.AddRotationKey(Arm, float.NaN, -30f, 0, 0);
        c.AddRotationKey(Arm, 0.5f, float.PositiveInfinity, 0, 0);
        c.AddRotationKey(Arm, 0.5f, new Quaternion(0, 0, 0, 0));
        c.AddHipsOffsetKey(0.2f, new Vector3(float.NaN, 0, 0));
        // Refused keys leave no trace: the arm still counts as not animated, rather than holding
        // an empty or broken track.
        Assert.False(c.Animates(Arm));
        Assert.False(c.HasHipsOffset);

        c.AddRotationKey(Arm, 2f, -30f, 0, 0);            // past the end: clamped to 1 s
        Assert.Equal(30f, Degrees(c, 1f), 2);
        var empty = new AnimationClip("Negative", -1f, false);
        Assert.Equal(0f, empty.Length);
        // Four refused keys, one clamped key and one negative length make six warnings.
        Assert.Equal(6, log.Warnings.Count);
        Assert.All(log.Warnings, w => Assert.True(w.Contains("'Bad'") || w.Contains("'Negative'")));
    }
}
