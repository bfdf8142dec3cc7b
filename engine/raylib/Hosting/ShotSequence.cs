using System.Globalization;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// A run filmed frame by frame for looking at effects: with NV_SHOT_DIR set, the window steps a fixed 1/60 s (or the
/// recorded step of an input script) however fast it draws, and writes every NV_SHOT_EVERY-th frame (6: every 100 ms
/// of play) from frame NV_SHOT_FROM on as DIR/fNNNNN.png, up to NV_SHOT_COUNT pictures. A slow software renderer
/// then films the same play a phone would show.
/// </summary>
internal sealed class ShotSequence
{
    public const float FrameTime = 1f / 60f;

    readonly string dir;
    readonly int every, from, count;
    int taken;

    ShotSequence(string dir, int every, int from, int count)
    {
        this.dir = dir;
        this.every = every;
        this.from = from;
        this.count = count;
    }

    public static ShotSequence? FromEnvironment()
    {
        var dir = Environment.GetEnvironmentVariable("NV_SHOT_DIR");
        if (string.IsNullOrWhiteSpace(dir)) return null;
        var seq = new ShotSequence(Path.GetFullPath(dir), Number("NV_SHOT_EVERY", 6, 1), Number("NV_SHOT_FROM", 1, 1), Number("NV_SHOT_COUNT", 600, 1));
        Log.Info($"Shots: every {seq.every} frames from frame {seq.from} into {Printable.Escape(seq.dir)}");
        return seq;
    }

    /// <summary>The file to write for <paramref name="frame"/>, or null when this frame is not filmed.</summary>
    public string? Due(long frame)
    {
        if (taken >= count || frame < from || (frame - from) % every != 0) return null;
        taken++;
        return Path.Combine(dir, $"f{frame:D5}.png");
    }

    static int Number(string name, int fallback, int min)
    {
        var text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        Log.Warning($"Shots: {name} '{Printable.Escape(text, 40)}' is not a whole number ≥ {min}; using {fallback}");
        return fallback;
    }
}
