/*
 * Curves, gradients and the min-max values built on them are evaluated at chosen times and
 * compared with results worked out by hand. They are plain values that need no running engine, so
 * the class does not use the runtime fixture. The cases cover times at keys, between them and
 * outside their span, along with missing, unsorted and non-finite keys.
 */
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.Effects;

public class CurveAndGradientTests
{
    /// <summary>
    /// Absolute tolerance for values that go through interpolation; the comparisons without it
    /// expect an exact result.
    /// </summary>
    const float Eps = 1e-4f;

    public static TheoryData<string, float, float> CurvePoints => new()
    {
        // Straight line 1 → 0 over 0..1: at the keys, between them, clamped outside.
        { "linear", 0f, 1f }, { "linear", 0.25f, 0.75f }, { "linear", 0.5f, 0.5f }, { "linear", 1f, 0f },
        { "linear", -1f, 1f }, { "linear", 2f, 0f },
        // Ease in-out 1 → 0: a smooth step, 1 - (3t² - 2t³).
        { "ease", 0f, 1f }, { "ease", 0.25f, 1f - 0.15625f }, { "ease", 0.5f, 0.5f }, { "ease", 0.75f, 1f - 0.84375f }, { "ease", 1f, 0f },
        // Stepped: an infinite tangent holds the left key's value.
        { "step", 0.99f, 2f }, { "step", 1f, 5f },
        // Linear over a shifted span.
        { "span", 2f, 10f }, { "span", 3f, 15f }, { "span", 4f, 20f },
    };

    /// <summary>
    /// Theory rows carry a name, and the curve is built from it here. The last arm serves "span",
    /// but a misspelt name would land there as well.
    /// </summary>
    static AnimationCurve Curve(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0f, 1f, 1f, 0f),
        "ease" => AnimationCurve.EaseInOut(0f, 1f, 1f, 0f),
        "step" => new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
        _ => AnimationCurve.Linear(2f, 10f, 4f, 20f),
    };

    [Theory, MemberData(nameof(CurvePoints))]
    public void CurveEvaluatesAtAndBetweenKeys(string curve, float t, float expected) =>
        Assert.Equal(expected, Curve(curve).Evaluate(t), Eps);

    [Fact]
    public void SmoothCurvePassesThroughItsKeysWithoutOvershootingAPeak()
    {
        // The fireball's size keys: 1 at 0, 0.85 k at 0.35, k at 1 (k = 15), and a curve with a peak.
        var growth = AnimationCurve.Smooth(new Keyframe(0f, 1f), new Keyframe(0.35f, 12.75f), new Keyframe(1f, 15f));
        Assert.Equal(1f, growth.Evaluate(0f), Eps);
        Assert.Equal(12.75f, growth.Evaluate(0.35f), Eps);
        Assert.Equal(15f, growth.Evaluate(1f), Eps);
        // Walks the curve in steps of 0.01 to show that it never falls; Eps forgives rounding
        // where it is nearly flat. The last step may look past 1, where the value is held.
        for (float t = 0f; t < 1f; t += 0.01f) Assert.True(growth.Evaluate(t + 0.01f) >= growth.Evaluate(t) - Eps, $"dips at {t}");

        var peak = AnimationCurve.Smooth(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // The key at the top must have a flat tangent, or the curve would rise above 1 on one side
        // of it.
        Assert.Equal(0f, peak[1].InTangent);
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.InRange(peak.Evaluate(t), -Eps, 1f + Eps);
        Assert.True(peak.Evaluate(0.25f) > 0.25f, "a smooth curve bows outward, unlike a straight line");
    }

    [Fact]
    public void CurveKeysStaySortedAndEmptyOrSingleKeyCurvesAreFlat()
    {
        var c = new AnimationCurve(new Keyframe(1f, 3f), new Keyframe(0f, 1f));
        Assert.Equal(0f, c[0].Time);
        // AddKey returns the index at which the key ends up: 0.5 falls between 0 and 1, so 1.
        Assert.Equal(1, c.AddKey(0.5f, 9f));
        Assert.Equal(1, c.AddKey(0.5f, 7f)); // same time replaces
        Assert.Equal(3, c.Length);
        Assert.Equal(7f, c.Evaluate(0.5f), Eps);
        // A curve without keys gives 0, and one with a single key gives that key's value at any
        // time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(0.2f, 4f)).Evaluate(0.9f));
    }

    [Fact]
    public void BadKeysAreLoggedAndLeftOut()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string message, Exception? _) { if (level == LogLevel.Warning) lines.Add(message); }
        Log.MessageLogged += Listen;
        try
        {
            var c = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(float.NaN, 3f), new Keyframe(1f, 2f));
            Assert.Equal(2, c.Length);
            // A key that is refused is reported as index -1.
            Assert.Equal(-1, c.AddKey(float.PositiveInfinity, 0f));
            Assert.Equal(0, new AnimationCurve(null).Length);
            var g = new Gradient(null, new[] { new GradientAlphaKey(0.5f, 0f) });
            // Without colour keys the colour falls back to white, while the valid alpha key still
            // counts.
            Assert.Equal(new Color(1f, 1f, 1f, 0.5f), g.Evaluate(0.3f));
            // Four bad inputs, four warnings: the NaN key, the infinite key, the null key array
            // and the null colour keys.
            Assert.Equal(4, lines.Count);
        }
        finally { Log.MessageLogged -= Listen; }
    }

    [Fact]
    public void GradientBlendsColourAndAlphaKeysSeparatelyAndKeepsHdr()
    {
        // The fuse sparks' colour over lifetime.
        var hot = new Color(3f, 1.6f, 0.3f);
        var g = new Gradient(
            new[] { new GradientColorKey(hot, 0f), new GradientColorKey(new Color(2f, 0.6f, 0.1f), 0.5f), new GradientColorKey(new Color(0.4f, 0.05f, 0f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });

        AssertColor(new Color(3f, 1.6f, 0.3f, 1f), g.Evaluate(0f));
        // Halfway between the first two colour keys: red is (3 + 2) / 2 = 2.5. Values above 1 must
        // come through unclamped.
        AssertColor(new Color(2.5f, 1.1f, 0.2f, 1f), g.Evaluate(0.25f));
        AssertColor(new Color(2f, 0.6f, 0.1f, 1f), g.Evaluate(0.5f));
        // For colour, 0.8 lies 0.6 of the way from the key at 0.5 to the one at 1, so red is 2 -
        // 1.6 * 0.6 = 1.04. Alpha uses its own keys.
        AssertColor(new Color(1.04f, 0.27f, 0.04f, 0.5f), g.Evaluate(0.8f)); // alpha: halfway from 0.6 to 1
        AssertColor(new Color(0.4f, 0.05f, 0f, 0f), g.Evaluate(1f));
        AssertColor(g.Evaluate(1f), g.Evaluate(7f));
        AssertColor(g.Evaluate(0f), g.Evaluate(-1f));
    }

    [Fact]
    public void GradientEdgeCases()
    {
        AssertColor(Color.White, new Gradient().Evaluate(0.4f));
        // Keys not at the ends: their values hold outside them.
        var inner = new Gradient(new[] { new GradientColorKey(Color.Red, 0.3f), new GradientColorKey(Color.Blue, 0.7f) },
            new[] { new GradientAlphaKey(0.5f, 0.5f) });
        AssertColor(new Color(1, 0, 0, 0.5f), inner.Evaluate(0.1f));
        AssertColor(new Color(0, 0, 1, 0.5f), inner.Evaluate(0.9f));
        // Fixed mode: a band shows the colour of the key that ends it.
        inner.Mode = GradientMode.Fixed;
        // 0.5 lies between red at 0.3 and blue at 0.7, so the band already shows blue.
        AssertColor(new Color(0, 0, 1, 0.5f), inner.Evaluate(0.5f));
        // Start and end colours with their alphas.
        var fade = Gradient.TwoColors(new Color(0.3f, 1f, 1f, 1f), new Color(0.3f, 1f, 1f, 0f));
        Assert.Equal(0.5f, fade.Evaluate(0.5f).A, Eps);
    }

    [Fact]
    public void MinMaxValuesPickByModeAndRandom()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // The first argument is the time along the curve and the second the random pick from 0 to
        // 1; a constant ignores both.
        Assert.Equal(3f, ((MinMaxCurve)3f).Evaluate(0.7f, 0.9f));
        // 4 + (14 - 4) * 0.1 = 5; the time plays no part between two constants.
        Assert.Equal(5f, new MinMaxCurve(4f, 14f).Evaluate(0.7f, 0.1f), Eps);
        Assert.Equal(14f, new MinMaxCurve(4f, 14f).Evaluate(0f, 1f), Eps);
        // The multiplier scales the curve: 2 * 0.75 = 1.5.
        Assert.Equal(1.5f, new MinMaxCurve(2f, curve).Evaluate(0.75f, 0.2f), Eps);
        // At time 0 the two curves give 0 and 1; a pick of 0.5 lands on 0.5, and the multiplier
        // doubles it.
        Assert.Equal(1f, new MinMaxCurve(2f, curve, AnimationCurve.Constant(1f)).Evaluate(0f, 0.5f), Eps);
        Assert.Equal(14f, new MinMaxCurve(4f, 14f).MaxValue);

        var hot = new Color(3.5f, 1.4f, 0.35f);
        var cool = new Color(2.5f, 0.5f, 0.08f);
        AssertColor(hot, ((MinMaxGradient)hot).Evaluate(0.3f, 0.8f));
        // A pick of 0.5 averages the two colours in every channel, for example (3.5 + 2.5) / 2 = 3
        // for red.
        AssertColor(new Color(3f, 0.95f, 0.215f), new MinMaxGradient(hot, cool).Evaluate(0f, 0.5f));
        AssertColor(Color.White, new MinMaxGradient(Gradient.TwoColors(Color.Black, Color.White)).Evaluate(1f));
    }

    static void AssertColor(Color expected, Color actual)
    {
        // Each channel is checked by itself, so a large error in one cannot hide behind the
        // others.
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f &&
                    MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
