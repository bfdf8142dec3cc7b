namespace NeonVolley.Engine;

/// <summary>
/// Advances every playing <see cref="AudioSource"/> once a frame, at <see cref="FrameStage.BeginFrame"/>, by the
/// unscaled frame time: delays count down, positions move at the source's pitch, one-shots and non-looping clips end
/// when their length has passed. Hosts add it with their backend (<c>new AudioSystem(new RaylibAudioBackend())</c>);
/// a source that plays without one adds a system with the <see cref="NullAudioBackend"/>. Allocates nothing per frame.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    readonly List<AudioSource> active = new();
    float appliedMaster = -1f;
    bool appliedPause;
    int appliedMix = -1;

    public IAudioBackend Backend { get; }
    /// <summary>Sources with at least one voice (playing, delayed or paused).</summary>
    public int ActiveSourceCount => active.Count;

    public AudioSystem(IAudioBackend? backend = null)
    {
        Backend = backend ?? new NullAudioBackend();
        AudioListener.Reset();
        Backend.Initialize();
        AudioClip.Unloaded += OnClipUnloaded;
        Assets.AssetsUnloaded += OnAssetsUnloaded;
        ApplyListener();
    }

    public static AudioSystem? Current => EngineRuntime.Current?.GetSystem<AudioSystem>();

    /// <summary>The running engine's audio system, added with the null backend when missing.</summary>
    public static AudioSystem Ensure()
    {
        var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("audio needs a running EngineRuntime");
        return runtime.GetSystem<AudioSystem>() ?? runtime.AddSystem(new AudioSystem());
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.BeginFrame) return;
        ApplyListener();
        double dt = Time.UnscaledDeltaTime;
        if (!AudioListener.Pause)
        {
            AudioListener.DspTime += dt;
            // Backwards, so a source that finishes can swap itself out of the list.
            for (int i = active.Count - 1; i >= 0; i--)
            {
                if (i >= active.Count) continue;
                var s = active[i];
                bool alive;
                try { alive = s.Advance(dt); }
                catch (Exception e) { Log.Exception(e, $"AudioSource on '{(s.IsDestroyed ? "destroyed" : s.GameObject.Name)}'"); alive = false; }
                if (!alive) Deactivate(s);
            }
        }
        Backend.Update((float)dt);
    }

    void ApplyListener()
    {
        if (AudioMixer.Version != appliedMix)
        {
            appliedMix = AudioMixer.Version;
            for (int i = 0; i < active.Count; i++) active[i].PushSettings();
        }
        float master = AudioListener.Volume;
        if (master != appliedMaster) { appliedMaster = master; Backend.SetMasterVolume(master); }
        bool pause = AudioListener.Pause;
        if (pause == appliedPause) return;
        appliedPause = pause;
        for (int i = 0; i < active.Count; i++) active[i].SetListenerPaused(pause);
    }

    internal void Activate(AudioSource source)
    {
        if (source.activeIndex >= 0) return;
        source.activeIndex = active.Count;
        active.Add(source);
        source.SetListenerPaused(appliedPause);
    }

    internal void Deactivate(AudioSource source)
    {
        int i = source.activeIndex;
        if (i < 0 || i >= active.Count || active[i] != source) return;
        int last = active.Count - 1;
        active[i] = active[last];
        active[i].activeIndex = i;
        active.RemoveAt(last);
        source.activeIndex = -1;
    }

    void OnClipUnloaded(AudioClip clip)
    {
        for (int i = active.Count - 1; i >= 0; i--) if (i < active.Count) active[i].ClipUnloaded(clip);
        Backend.ReleaseClip(clip);
    }

    void OnAssetsUnloaded() => Backend.ReleaseUnusedClips();

    public void Shutdown()
    {
        for (int i = active.Count - 1; i >= 0; i--) if (i < active.Count) active[i].Stop();
        active.Clear();
        AudioClip.Unloaded -= OnClipUnloaded;
        Assets.AssetsUnloaded -= OnAssetsUnloaded;
        Backend.Shutdown();
    }
}
