namespace NeonVolley.Engine;

/// <summary>
/// A look-ahead peak limiter for the final mix: however many voices add up, no sample leaves above
/// <see cref="Ceiling"/>. The signal is delayed by the look-ahead; the gain is the lowest gain any sample in the
/// window needs, held, eased back up over the release time and averaged over the window, so it bends down smoothly
/// before a peak arrives instead of cutting it (which is what clipping sounds like). Each frame of all channels shares
/// one gain, so the stereo image stays put. Buffers are made once; <see cref="Process"/> allocates nothing and runs on
/// the audio thread.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>−1.7 dBFS: the device's conversion after the limiter (resampling, 16 bits) adds a few tenths of a dB, and the mix must stay under −1 dBFS.</summary>
    public const float DefaultCeiling = 0.82f;

    public float Ceiling { get; }
    public int Channels { get; }
    /// <summary>Frames a sample is held back: the look-ahead.</summary>
    public int LatencyFrames => window - 1;
    /// <summary>The lowest gain applied since the last <see cref="TakeLowestGain"/> (diagnostics; read from any thread).</summary>
    volatile float lowestGain = 1f;

    readonly int window;
    readonly float releaseCoefficient;
    readonly float[] delay;    // window − 1 frames of every channel, a ring
    readonly float[] needs;    // gain each frame of the window needs, a ring
    readonly long[] minQueue;  // frame numbers, their needs rising: the front is the window's lowest
    readonly float[] held;     // the held and released gain of the last window frames, a ring (the average's terms)
    int head, queueFront, queueCount;
    long frameNumber;
    float release = 1f;
    double heldSum;

    public MixLimiter(int sampleRate, int channels, float ceiling = DefaultCeiling, float lookAheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a mix runs at 1000 Hz or more");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a mix has at least one channel");
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling), "the ceiling is a level above 0, at most full scale");
        Ceiling = ceiling;
        Channels = channels;
        window = Math.Max(2, (int)MathF.Round(lookAheadSeconds * sampleRate));
        releaseCoefficient = 1f - MathF.Exp(-1f / Math.Max(1f, releaseSeconds * sampleRate));
        delay = new float[(window - 1) * channels];
        needs = new float[window];
        minQueue = new long[window];
        held = new float[window];
        Array.Fill(needs, 1f);
        Array.Fill(held, 1f);
        heldSum = window;
    }

    /// <summary>Limits interleaved frames in place; the output is the input <see cref="LatencyFrames"/> frames later.</summary>
    public void Process(Span<float> interleaved)
    {
        int ch = Channels;
        int frames = interleaved.Length / ch;
        float lowest = lowestGain;
        for (int f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * ch, ch);
            float peak = 0f;
            for (int c = 0; c < ch; c++)
            {
                float x = frame[c];
                if (!float.IsFinite(x)) frame[c] = x = 0f; // one bad voice must not silence or blow up the rest
                peak = Math.Max(peak, Math.Abs(x));
            }
            float need = peak > Ceiling ? Ceiling / peak : 1f;

            // The lowest need over the last window frames: a queue of frame numbers whose needs rise front to back.
            long n = frameNumber++;
            if (queueCount > 0 && minQueue[queueFront] <= n - window) { queueFront = (queueFront + 1) % window; queueCount--; }
            int slot = (int)(n % window);
            needs[slot] = need;
            while (queueCount > 0 && needs[(int)(minQueue[(queueFront + queueCount - 1) % window] % window)] >= need) queueCount--;
            minQueue[(queueFront + queueCount) % window] = n;
            queueCount++;
            float windowMin = needs[(int)(minQueue[queueFront] % window)];

            // Hold the lowest, ease back up; never above what the window needs.
            release = windowMin < release ? windowMin : release + (windowMin - release) * releaseCoefficient;

            // Average the held gain over the window: each term is at most the need of the frame leaving the delay.
            heldSum += release - held[slot];
            held[slot] = release;
            float gain = (float)(heldSum / window);

            // Out goes the frame entering the delay window − 1 frames ago.
            for (int c = 0; c < ch; c++)
            {
                int d = head * ch + c;
                float y = delay[d] * gain;
                delay[d] = frame[c];
                // Rounding in the running sum is all this catches.
                frame[c] = Math.Clamp(y, -Ceiling, Ceiling);
            }
            head = (head + 1) % (window - 1);
            if (gain < lowest) lowest = gain;
        }
        lowestGain = lowest;
    }

    /// <summary>The lowest gain since the last call, then starts over (1 = nothing was limited).</summary>
    public float TakeLowestGain()
    {
        float g = lowestGain;
        lowestGain = 1f;
        return g;
    }
}
