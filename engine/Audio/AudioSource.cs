namespace NeonVolley.Engine;

/// <summary>
/// Plays clips. The main voice (<see cref="Play"/>, <see cref="PlayDelayed"/>) has a position, loops and can pause;
/// <see cref="PlayOneShot"/> adds overlapping one-time voices on the same source. Time runs on real time multiplied
/// by <see cref="Pitch"/>, so slow motion does not slow sound unless the game lowers the pitch. Sources are
/// two-dimensional (no distance attenuation). Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One voice: the main clip or a one-shot. Reused, so playing allocates nothing once warmed up.</summary>
    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Time, Delay;
        public float VolumeScale = 1f;
        public int Handle;
        public bool Started, OneShot;
    }

    AudioClip? clip;
    float volume = 1f, pitch = 1f, pan;
    AudioBus bus;
    bool loop, mute, paused, listenerPaused;
    double pendingStart;
    Voice? main;
    readonly List<Voice> oneShots = new();
    readonly Stack<Voice> spare = new();
    AudioSystem? system;
    internal int activeIndex = -1;

    public AudioClip? Clip
    {
        get => clip;
        set { if (clip == value) return; clip = value; pendingStart = 0; }
    }

    /// <summary>0..1, multiplied with each one-shot's scale and the listener's volume.</summary>
    public float Volume { get => volume; set { volume = Clamp(value, 0f, 1f, 1f); PushSettings(); } }
    /// <summary>Playback speed, 0.01..3: 2 plays twice as fast and ends in half the time.</summary>
    public float Pitch { get => pitch; set { pitch = Clamp(value, 0.01f, 3f, 1f); PushSettings(); } }
    /// <summary>-1 full left … 1 full right.</summary>
    public float PanStereo { get => pan; set { pan = Clamp(value, -1f, 1f, 0f); PushSettings(); } }
    public bool Loop { get => loop; set { loop = value; PushSettings(); } }
    /// <summary>Silences the source; it keeps playing and keeping time.</summary>
    public bool Mute { get => mute; set { mute = value; PushSettings(); } }
    /// <summary>The player's volume control this source follows (<see cref="AudioMixer"/>); effects unless set.</summary>
    public AudioBus Bus { get => bus; set { if (bus == value) return; bus = value; PushSettings(); } }
    /// <summary>Starts <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the main voice is playing or waiting out its delay, and not paused.</summary>
    public bool IsPlaying => main != null && !paused;
    /// <summary>True while the main voice is paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => main != null && paused;
    /// <summary>Main and one-shot voices alive.</summary>
    public int VoiceCount => (main != null ? 1 : 0) + oneShots.Count;

    /// <summary>
    /// Position of the main voice in seconds. Set while playing to jump there; set while stopped to choose where the
    /// next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => (float)(main?.Time ?? pendingStart);
        set
        {
            double length = (main?.Clip ?? clip)?.LengthSeconds ?? 0;
            double t = float.IsFinite(value) ? Math.Clamp(value, 0, Math.Max(0, length - 1e-6)) : 0;
            if (main == null) { pendingStart = t; return; }
            main.Time = t;
            if (main.Started && main.Handle != 0) Backend?.Seek(main.Handle, t);
        }
    }

    IAudioBackend? Backend => system?.Backend;

    /// <summary>Plays <see cref="Clip"/> from the start (or from the position set while stopped), restarting it if it plays.</summary>
    public void Play() => StartMain(0);

    /// <summary>Plays <see cref="Clip"/> after a delay in real seconds.</summary>
    public void PlayDelayed(float delaySeconds) => StartMain(float.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0);

    /// <summary>Plays <see cref="Clip"/> when <see cref="AudioListener.DspTime"/> reaches the given time.</summary>
    public void PlayScheduled(double dspTime) => StartMain(Math.Max(0, dspTime - AudioListener.DspTime));

    /// <summary>Plays a clip once on top of whatever this source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!Playable(oneShot, "PlayOneShot")) return;
        var v = Rent(oneShot!, oneShot: true);
        v.VolumeScale = Clamp(volumeScale, 0f, 10f, 1f);
        oneShots.Add(v);
        Begin(v);
    }

    /// <summary>Stops every voice; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        if (main != null) { End(main); main = null; }
        for (int i = oneShots.Count - 1; i >= 0; i--) End(oneShots[i]);
        oneShots.Clear();
        paused = false;
        pendingStart = 0;
        system?.Deactivate(this);
    }

    /// <summary>Holds every voice where it is until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (paused || VoiceCount == 0) return;
        paused = true;
        ApplyPause();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        ApplyPause();
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    // ---- driven by the audio system ----

    /// <summary>Advances every voice by real seconds; returns false once nothing is left to play.</summary>
    internal bool Advance(double dt)
    {
        if (paused || listenerPaused) return true;
        if (main != null && !Step(main, dt)) { End(main); main = null; }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Step(oneShots[i], dt)) continue;
            End(oneShots[i]);
            oneShots.RemoveAt(i);
        }
        return VoiceCount > 0;
    }

    bool Step(Voice v, double dt)
    {
        if (!v.Started)
        {
            v.Delay -= dt;
            if (v.Delay > 1e-9) return true;
            dt = -v.Delay; // the part of the frame after the delay ran out
            v.Delay = 0;
            Begin(v);
        }
        v.Time += dt * pitch;
        double length = v.Clip.LengthSeconds;
        if (v.Time < length - 1e-7) return true;
        if (v.OneShot || !loop) return false;
        v.Time %= length; // the device loops on its own
        return true;
    }

    internal void SetListenerPaused(bool value)
    {
        if (listenerPaused == value) return;
        listenerPaused = value;
        ApplyPause();
    }

    internal void ClipUnloaded(AudioClip unloaded)
    {
        if (main?.Clip == unloaded) { End(main); main = null; paused = false; }
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].Clip == unloaded) { End(oneShots[i]); oneShots.RemoveAt(i); }
        if (VoiceCount == 0) system?.Deactivate(this);
    }

    // ---- internals ----

    void StartMain(double delay)
    {
        if (!Playable(clip, "Play")) return;
        double start = pendingStart;
        if (main != null) { End(main); start = 0; }
        if (paused) { paused = false; ApplyPause(); }
        main = Rent(clip!, oneShot: false);
        main.Time = start;
        main.Delay = delay;
        pendingStart = 0;
        if (delay <= 0) Begin(main);
        else Activate();
    }

    bool Playable(AudioClip? c, string call)
    {
        if (c == null) { Log.Warning($"AudioSource.{call} on '{GameObject.Name}' has no clip"); return false; }
        if (c.Data == null) { Log.Warning($"AudioSource.{call} on '{GameObject.Name}': clip '{c.Name}' is unloaded"); return false; }
        if (!IsActiveAndEnabled) { Log.Warning($"AudioSource.{call} on '{GameObject.Name}': the source is disabled or inactive"); return false; }
        return true;
    }

    /// <summary>Keeps <paramref name="count"/> voices ready, so that many overlapping one-shots allocate nothing.</summary>
    public void ReserveVoices(int count)
    {
        oneShots.EnsureCapacity(count);
        while (spare.Count + oneShots.Count < count) spare.Push(new Voice());
    }

    Voice Rent(AudioClip c, bool oneShot)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Clip = c;
        v.Time = v.Delay = 0;
        v.VolumeScale = 1f;
        v.Handle = 0;
        v.Started = false;
        v.OneShot = oneShot;
        return v;
    }

    void Begin(Voice v)
    {
        Activate();
        v.Started = true;
        v.Handle = Backend?.Play(v.Clip, v.Time, SettingsOf(v)) ?? 0;
        if (v.Handle != 0 && (paused || listenerPaused)) Backend!.SetPaused(v.Handle, true);
    }

    void End(Voice v)
    {
        if (v.Handle != 0) Backend?.Stop(v.Handle);
        v.Handle = 0;
        v.Clip = null!;
        spare.Push(v);
    }

    void Activate()
    {
        system ??= AudioSystem.Ensure();
        system.Activate(this);
    }

    VoiceSettings SettingsOf(Voice v) => new(mute ? 0f : volume * v.VolumeScale * AudioMixer.Gain(bus), pitch, pan, loop && !v.OneShot);

    internal void PushSettings()
    {
        var b = Backend;
        if (b == null) return;
        if (main is { Handle: not 0 }) b.Apply(main.Handle, SettingsOf(main));
        foreach (var v in oneShots) if (v.Handle != 0) b.Apply(v.Handle, SettingsOf(v));
    }

    void ApplyPause()
    {
        var b = Backend;
        if (b == null) return;
        bool hold = paused || listenerPaused;
        if (main is { Handle: not 0 }) b.SetPaused(main.Handle, hold);
        foreach (var v in oneShots) if (v.Handle != 0) b.SetPaused(v.Handle, hold);
    }

    static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
