using Xunit;

namespace NeonVolley.Engine.Tests.Audio;

public class MixLimiterTests
{
    const int Rate = 48000;

    // Stereo frames of `voices` full-scale tones at unrelated frequencies, every one starting at its peak.
    static float[] Voices(int voices, float seconds)
    {
        var mix = new float[(int)(seconds * Rate) * 2];
        for (int v = 0; v < voices; v++)
        {
            double f = 110 * (1 + v * 0.37);
            for (int i = 0; i < mix.Length / 2; i++)
            {
                float s = (float)Math.Cos(2 * Math.PI * f * i / Rate);
                if (v % 3 == 2) s = s >= 0 ? 1f : -1f; // some square waves: flat runs at full scale
                mix[2 * i] += s;
                mix[2 * i + 1] += v % 2 == 0 ? s : -s;
            }
        }
        return mix;
    }

    // In blocks of an odd size, as a device asks for them.
    static void Run(MixLimiter limiter, float[] mix)
    {
        for (int at = 0; at < mix.Length; at += 2 * 441)
            limiter.Process(mix.AsSpan(at, Math.Min(2 * 441, mix.Length - at)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(40)]
    public void ASumOfFullScaleVoicesStaysUnderTheCeilingAndStaysAudible(int voices)
    {
        var limiter = new MixLimiter(Rate, 2);
        var input = Voices(voices, 0.5f);
        var mix = (float[])input.Clone();
        Run(limiter, mix);
        float peak = mix.Max(MathF.Abs);
        // Limited, not clipped: the output is the input, later, times a gain that moves smoothly.
        int lag = limiter.LatencyFrames;
        float lastGain = float.NaN, biggestStep = 0f;
        for (int i = lag; i < mix.Length / 2; i++)
        {
            float x = input[2 * (i - lag)];
            if (MathF.Abs(x) < 0.05f) { lastGain = float.NaN; continue; }
            float gain = mix[2 * i] / x;
            Assert.InRange(gain, 0f, 1.0001f);
            if (!float.IsNaN(lastGain)) biggestStep = Math.Max(biggestStep, MathF.Abs(gain - lastGain));
            lastGain = gain;
        }
        Assert.True(biggestStep < 0.05f, $"the gain jumped by {biggestStep} between two frames");
        Assert.True(peak <= limiter.Ceiling, $"peak {peak} above the ceiling {limiter.Ceiling}");
        Assert.True(peak > 0.9f * limiter.Ceiling, $"peak {peak}: the limiter should lower the sum to its ceiling, not silence it");
        Assert.True(limiter.TakeLowestGain() < 1f);
    }

    [Fact]
    public void AQuietMixPassesUntouchedAndTheGainComesBackAfterALoudBurst()
    {
        var limiter = new MixLimiter(Rate, 2);
        int lag = limiter.LatencyFrames;
        // 0.2 s quiet, 0.05 s of a burst eight times full scale, 0.75 s quiet again; one sample is not a number.
        var input = new float[Rate * 2];
        for (int i = 0; i < Rate; i++)
        {
            float s = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
            if (i >= Rate / 5 && i < Rate / 4) s *= 16f;
            input[2 * i] = input[2 * i + 1] = s;
        }
        input[2 * 100] = float.NaN;
        var output = (float[])input.Clone();
        Run(limiter, output);

        Assert.All(output, y => Assert.True(float.IsFinite(y) && MathF.Abs(y) <= limiter.Ceiling));
        // Before the burst reaches the look-ahead the mix comes out as it went in, only later.
        for (int i = lag; i < Rate / 5 - lag; i++)
            if (i - lag != 100) Assert.Equal(input[2 * (i - lag)], output[2 * i], 1e-6f);
        // The gain eases back up over the 80 ms release: 0.65 s after the burst it is within 0.1% of 1.
        for (int i = Rate * 9 / 10; i < Rate; i++) Assert.Equal(input[2 * (i - lag)], output[2 * i], 1e-3f);
    }
}
