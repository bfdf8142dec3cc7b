using BenchmarkDotNet.Attributes;
using NeonVolley.Engine;

namespace NeonVolley.Bench;

/// <summary>
/// The limiter on one device period (10 ms of 48 kHz stereo) of a loud mix, against the raw twin: what the device
/// does to the same block without a limiter (clamps every sample to full scale). Both run on the audio thread.
/// </summary>
public class MixBench
{
    const int Frames = 480;
    readonly float[] source = new float[Frames * 2 * 100];
    readonly float[] block = new float[Frames * 2];
    MixLimiter limiter = null!;
    int at;

    [GlobalSetup]
    public void Setup()
    {
        limiter = new MixLimiter(48000, 2);
        // A second of twelve overlapping tones, about four times full scale at its peaks.
        for (int i = 0; i < source.Length / 2; i++)
        {
            float s = 0;
            for (int v = 0; v < 12; v++) s += 0.35f * MathF.Sin(2 * MathF.PI * (90 + 47 * v) * i / 48000f);
            source[2 * i] = source[2 * i + 1] = s;
        }
    }

    void Next()
    {
        Array.Copy(source, at, block, 0, block.Length);
        at = (at + block.Length) % source.Length;
    }

    [Benchmark(Baseline = true, Description = "raw: clamp to full scale")]
    public float Clamp()
    {
        Next();
        for (int i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i], -1f, 1f);
        return block[0];
    }

    [Benchmark(Description = "MixLimiter")]
    public float Limit()
    {
        Next();
        limiter.Process(block);
        return block[0];
    }
}
