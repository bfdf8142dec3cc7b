namespace NeonVolley.Engine;

/// <summary>What a playing voice sounds like: final volume (source volume × one-shot scale, 0 when muted), pitch, pan (-1 left … 1 right), looping.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// Plays voices on a device. The engine keeps every voice's time itself (delays, position, the end of a one-shot),
/// so a backend only starts, changes and stops sounds; without a device it does nothing and play still "happens".
/// Called on the main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when a device is playing sound.</summary>
    bool IsReady { get; }
    void Initialize();
    void Shutdown();
    /// <summary>Once a frame, after the engine has advanced its voices (stream refills, loop upkeep).</summary>
    void Update(float unscaledDeltaTime);
    /// <summary>Starts a voice of the clip at <paramref name="startTime"/> seconds; returns its handle, or 0 when it cannot.</summary>
    int Play(AudioClip clip, double startTime, VoiceSettings settings);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void Apply(int voice, VoiceSettings settings);
    /// <summary>Moves a playing voice to a position in seconds.</summary>
    void Seek(int voice, double time);
    void SetMasterVolume(float volume);
    /// <summary>The clip's samples were released: free the device's copy.</summary>
    void ReleaseClip(AudioClip clip);
    /// <summary>Assets were unloaded: free device copies of clips nothing references any more.</summary>
    void ReleaseUnusedClips();
}
