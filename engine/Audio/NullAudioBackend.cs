namespace NeonVolley.Engine;

/// <summary>
/// The backend of tests and headless runs: no device, no sound. Sources still keep time, because the engine keeps
/// it; this only counts what would be playing, for diagnostics and assertions.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    readonly Dictionary<int, (AudioClip Clip, VoiceSettings Settings, bool Paused)> voices = new();
    int nextVoice;

    public bool IsReady => false;
    /// <summary>Voices started and not yet stopped.</summary>
    public int ActiveVoiceCount => voices.Count;
    /// <summary>Every voice ever started.</summary>
    public int StartedCount { get; private set; }
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Told of every voice as it starts: its handle, clip and first settings (tests).</summary>
    public Action<int, AudioClip, VoiceSettings>? OnPlay { get; set; }

    public void Initialize() { }
    public void Shutdown() => voices.Clear();
    public void Update(float unscaledDeltaTime) { }

    public int Play(AudioClip clip, double startTime, VoiceSettings settings)
    {
        int id = ++nextVoice;
        voices[id] = (clip, settings, false);
        StartedCount++;
        OnPlay?.Invoke(id, clip, settings);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Paused = paused };
    }

    public void Apply(int voice, VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Settings = settings };
    }

    public void Seek(int voice, double time) { }
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void ReleaseClip(AudioClip clip)
    {
        foreach (var (id, v) in voices) if (v.Clip == clip) voices.Remove(id);
    }

    public void ReleaseUnusedClips() { }

    /// <summary>What the voice was last told (tests).</summary>
    public bool TryGetVoice(int voice, out AudioClip clip, out VoiceSettings settings, out bool paused)
    {
        var found = voices.TryGetValue(voice, out var v);
        (clip, settings, paused) = (v.Clip!, v.Settings, v.Paused);
        return found;
    }
}
