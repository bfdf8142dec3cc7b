namespace NeonVolley.Engine;

/// <summary>The master controls of all sound: volume 0..1 and a pause that holds every source where it is.</summary>
public static class AudioListener
{
    static float volume = 1f;

    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>While true, no source advances and the device is silent; sources keep their place.</summary>
    public static bool Pause { get; set; }

    /// <summary>Seconds of audio time: real time that has passed while not paused (for <see cref="AudioSource.PlayScheduled"/>).</summary>
    public static double DspTime { get; internal set; }

    [StaticReset]
    internal static void Reset()
    {
        volume = 1f;
        Pause = false;
        DspTime = 0;
    }
}
