/*
 * Synthesizes mono audio in memory and writes it out as 16-bit PCM WAV. Tone and Noise add layers
 * into one shared sample array, so their calls can overlap in time; LowPass, Drive, Reverb,
 * Normalize and Fades then rewrite the whole array in place, so their order changes the result.
 * Pitch, cutoff and loudness arrive as functions of seconds, many of them built by Env. Samples
 * may pass ±1 while mixing, so Normalize belongs near the end, before WriteWav clamps.
 */
namespace NeonVolley.Tools.SoundGen;

/// <summary>A mono float buffer with the few building blocks the game's sounds are made of.</summary>
sealed class SoundBuffer
{
    public readonly int Rate;
    public readonly float[] S;
    public SoundBuffer(int rate, float seconds) { Rate = rate; S = new float[(int)(rate * seconds)]; }
    public float Seconds => S.Length / (float)Rate;

    /// <summary>Adds a sine whose frequency and amplitude follow functions of time.</summary>
    public void Tone(float start, float length, Func<float, float> freq, Func<float, float> amp, Wave wave = Wave.Sine, float phase = 0)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        double ph = phase;
        for (int i = 0; i < n && a + i < S.Length; i++)
        {
            float t = i / (float)Rate;
            // Phase counts cycles, not radians, and accumulates so a gliding pitch never jumps:
            // 441 Hz at a rate of 44100 adds 0.01 per sample.
            ph += freq(t) / Rate;
            S[a + i] += amp(t) * Osc(wave, ph);
        }
    }

    public static float Osc(Wave w, double ph)
    {
        // Keeps only the position within the cycle, from 0 up to 1; Floor makes this hold for
        // negative phases too.
        double f = ph - Math.Floor(ph);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * f),
            Wave.Saw => (float)(2 * f - 1),
            Wave.Square => f < 0.5 ? 1f : -1f,
            Wave.Triangle => (float)(4 * Math.Abs(f - 0.5) - 1),
            _ => 0f,
        };
    }

    /// <summary>Adds filtered noise: a one-pole low-pass whose cutoff follows a function of time.</summary>
    public void Noise(float start, float length, Func<float, float> cutoff, Func<float, float> amp, Random rng, bool highPass = false)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0;
        for (int i = 0; i < n && a + i < S.Length; i++)
        {
            float t = i / (float)Rate;
            // Turns the cutoff into a smoothing step between 0 and 1: 3000 Hz at 44100 gives about
            // 0.35.
            float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff(t) / Rate);
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp += k * (white - lp);
            // The high-pass output is what the low-pass leaves behind.
            S[a + i] += amp(t) * (highPass ? white - lp : lp);
        }
    }

    /// <summary>Resonant low-pass (a zero-delay state-variable filter, stable at any cutoff) that follows time.</summary>
    public void LowPass(Func<float, float> cutoff, float resonance = 0.7f)
    {
        float k = 1f / Math.Max(resonance, 0.5f), ic1 = 0, ic2 = 0;
        for (int i = 0; i < S.Length; i++)
        {
            // The upper limit stays below half the rate, where the tangent on the next line would
            // blow up.
            float fc = Math.Clamp(cutoff(i / (float)Rate), 20f, Rate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / Rate);
            float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
            float v3 = S[i] - ic2, v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1; ic2 = 2f * v2 - ic2;
            S[i] = v2;
        }
    }

    /// <summary>
    /// Dividing by tanh(gain) keeps ±1 at ±1 while quieter samples are lifted; gain must not be
    /// zero.
    /// </summary>
    public void Drive(float gain) { for (int i = 0; i < S.Length; i++) S[i] = MathF.Tanh(S[i] * gain) / MathF.Tanh(gain); }

    /// <summary>A small room: a few feedback combs and an all-pass, mixed under the dry signal.</summary>
    public void Reverb(float wet, float decay = 0.8f, bool wrap = false)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        var dry = (float[])S.Clone();
        var outp = new float[S.Length];
        foreach (var c0 in combs)
        {
            // Delays are given in samples at 44100 and scaled to keep their duration: 1116 becomes
            // 558 at 22050.
            int c = c0 * Rate / 44100;
            var line = new float[c];
            int idx = 0;
            // For loops, a silent first pass fills the delay line with the clip's tail, so the
            // second pass starts with the echoes of its end.
            int passes = wrap ? 2 : 1;
            for (int p = 0; p < passes; p++)
                for (int i = 0; i < S.Length; i++)
                {
                    float y = line[idx];
                    line[idx] = dry[i] + y * decay * 0.84f;
                    idx = (idx + 1) % c;
                    if (p == passes - 1) outp[i] += y * 0.25f;
                }
        }
        for (int i = 0; i < S.Length; i++) S[i] = dry[i] + wet * outp[i];
    }

    public void Normalize(float peak)
    {
        // The tiny floor avoids dividing by zero on a silent buffer.
        float m = 1e-6f;
        foreach (var v in S) m = Math.Max(m, Math.Abs(v));
        for (int i = 0; i < S.Length; i++) S[i] *= peak / m;
    }

    /// <summary>Short fades at both ends so no clip starts or stops with a click.</summary>
    public void Fades(float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int fi = (int)(inSeconds * Rate), fo = (int)(outSeconds * Rate);
        for (int i = 0; i < fi && i < S.Length; i++) S[i] *= i / (float)fi;
        for (int i = 0; i < fo && i < S.Length; i++) S[S.Length - 1 - i] *= i / (float)fo;
    }

    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = S.Length * 2;
        // The RIFF size excludes its own eight leading bytes, leaving 36 header bytes plus the
        // samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in S) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768, 32767));
    }
}

enum Wave { Sine, Saw, Square, Triangle }

static class Env
{
    /// <summary>Exponential decay from 1 with the given time constant.</summary>
    public static Func<float, float> Decay(float tau, float attack = 0.002f) => t => (t < attack ? t / attack : 1f) * MathF.Exp(-t / tau);
    public static Func<float, float> Const(float v) => _ => v;
    /// <summary>
    /// Starts at from and approaches to, with about 37% of the gap left after tau seconds.
    /// </summary>
    public static Func<float, float> Glide(float from, float to, float tau) => t => to + (from - to) * MathF.Exp(-t / tau);
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}
