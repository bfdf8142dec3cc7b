using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Plays voices through raylib's audio device. Each clip becomes one raylib sound; each voice of it is an alias of
/// that sound (shared samples, its own volume, pitch and pan). Looping voices and voices that start or jump to a
/// position play as music streams over a WAV copy of the clip in memory, since raylib sounds neither loop nor seek.
/// When no device is ready (a machine without a sound card) it says so in one line and plays nothing; the engine
/// keeps time either way. The mixed output passes through a <see cref="MixLimiter"/> on the audio thread, so the sum
/// of the voices never clips. A device that stops asking for sound (the audio server went away) is said once, and
/// the game goes on silent. Main thread only, apart from the limiter's callback.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    sealed class ClipData(AudioClip clip)
    {
        public readonly WeakReference<AudioClip> Clip = new(clip);
        public readonly int ClipId = clip.Id;
        public Sound Sound;
        public bool HasSound;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly Stack<Music> FreeMusic = new();
        public byte* Wav;
        public int WavSize;
        public int Voices;
    }

    sealed class Voice
    {
        public ClipData Clip = null!;
        public bool IsMusic, Loop, Paused;
        public Sound Alias;
        public Music Music;
    }

    readonly Dictionary<int, ClipData> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    // Voices that need a call each frame: streams, and aliases that loop.
    readonly List<Voice> tended = new();
    readonly Stack<Voice> spareVoices = new();
    int nextVoice;
    bool initialized, ready, lost;

    /// <summary>raylib mixes at the device's own rate; the limiter's timing assumes the usual 48 kHz (44.1 kHz is 9% slower, harmless).</summary>
    const int AssumedDeviceRate = 48000;
    /// <summary>Real seconds without a callback from a device that should be playing before it counts as gone.</summary>
    public const float SilentDeviceSeconds = 2f;
    static MixLimiter? limiter;
    static long mixCallbacks;
    long seenCallbacks;
    float sinceCallback;

    public bool IsReady => ready && !lost;
    public int ActiveVoiceCount => voices.Count;
    /// <summary>The device stopped asking for sound while the game ran.</summary>
    public bool DeviceLost => lost;

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        // ALSA's own complaints about a missing card go to the log file, not the terminal.
        NativeLog.Install();
        // raylib's own warnings about a missing device would be a second and third line for one fact.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) { Log.Warning("Audio: no playback device is ready; the game runs silent (sources still keep time)"); return; }
        limiter = new MixLimiter(AssumedDeviceRate, 2);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    // raylib hands the mixed buffer as stereo floats, on its audio thread, before the device converts it.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void LimitMix(void* buffer, uint frames)
    {
        Interlocked.Increment(ref mixCallbacks);
        try { limiter?.Process(new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2)); }
        catch { } // nothing may escape into native code; the limiter does not throw
    }

    public void Shutdown()
    {
        if (!initialized) return;
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var c in clips.Values.ToArray()) Free(c);
        clips.Clear();
        // A device whose server went away can hang on close; the process is ending anyway.
        if (ready && !lost) Raylib.CloseAudioDevice();
        limiter = null;
        initialized = ready = lost = false;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!ready || lost) return;
        WatchDevice(unscaledDeltaTime);
        if (lost) return;
        for (int i = 0; i < tended.Count; i++)
        {
            var v = tended[i];
            if (v.Paused) continue;
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            // An alias asked to loop after it started restarts when it runs out (a gap of up to one frame).
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
    }

    // The device calls back every few milliseconds while it runs, paused sources or not.
    void WatchDevice(float dt)
    {
        long n = Interlocked.Read(ref mixCallbacks);
        if (n != seenCallbacks) { seenCallbacks = n; sinceCallback = 0f; return; }
        sinceCallback += Math.Clamp(dt, 0f, 0.25f);
        if (sinceCallback < SilentDeviceSeconds) return;
        lost = true;
        Log.Warning($"Audio: the playback device stopped taking sound ({SilentDeviceSeconds:0} s without a request; the audio server may have gone away); the game goes on silent");
    }

    public int Play(AudioClip clip, double startTime, VoiceSettings settings)
    {
        if (!ready || lost) return 0;
        var data = DataOf(clip);
        if (data == null) return 0;
        var v = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
        v.Clip = data;
        v.Loop = settings.Loop;
        v.Paused = false;
        v.IsMusic = settings.Loop || startTime > 1e-3;
        if (v.IsMusic)
        {
            if (!RentMusic(data, out v.Music)) { spareVoices.Push(v); return 0; }
            v.Music.Looping = settings.Loop;
            Raylib.PlayMusicStream(v.Music);
            if (startTime > 1e-3) Raylib.SeekMusicStream(v.Music, (float)startTime);
            tended.Add(v);
        }
        else
        {
            v.Alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib.LoadSoundAlias(data.Sound);
            Raylib.PlaySound(v.Alias);
        }
        data.Voices++;
        int id = ++nextVoice;
        voices[id] = v;
        Apply(id, settings);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        tended.Remove(v);
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); v.Clip.FreeMusic.Push(v.Music); }
        else { Raylib.StopSound(v.Alias); v.Clip.FreeAliases.Push(v.Alias); }
        v.Clip.Voices--;
        v.Clip = null!;
        spareVoices.Push(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.IsMusic) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
        else if (paused) Raylib.PauseSound(v.Alias);
        else Raylib.ResumeSound(v.Alias);
    }

    public void Apply(int voice, VoiceSettings s)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        float pan = 0.5f - s.Pan * 0.5f; // raylib: 1 is left, 0.5 the centre, 0 right
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, s.Volume);
            Raylib.SetMusicPitch(v.Music, s.Pitch);
            Raylib.SetMusicPan(v.Music, pan);
            v.Music.Looping = s.Loop;
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, s.Volume);
            Raylib.SetSoundPitch(v.Alias, s.Pitch);
            Raylib.SetSoundPan(v.Alias, pan);
            if (s.Loop && !v.Loop) tended.Add(v);
            else if (!s.Loop && v.Loop) tended.Remove(v);
        }
        v.Loop = s.Loop;
    }

    public void Seek(int voice, double time)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) { Raylib.SeekMusicStream(v.Music, (float)time); return; }
        // A sound cannot jump: carry on as a stream from the new position.
        if (!RentMusic(v.Clip, out var music)) return;
        Raylib.StopSound(v.Alias);
        v.Clip.FreeAliases.Push(v.Alias);
        v.IsMusic = true;
        v.Music = music;
        v.Music.Looping = v.Loop;
        if (!v.Loop) tended.Add(v);
        Raylib.PlayMusicStream(v.Music);
        Raylib.SeekMusicStream(v.Music, (float)time);
        if (v.Paused) Raylib.PauseMusicStream(v.Music);
    }

    public void SetMasterVolume(float volume)
    {
        if (ready) Raylib.SetMasterVolume(volume);
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (!clips.TryGetValue(clip.Id, out var data)) return;
        foreach (var (id, v) in voices.ToArray()) if (v.Clip == data) Stop(id);
        Free(data);
        clips.Remove(clip.Id);
    }

    public void ReleaseUnusedClips()
    {
        foreach (var data in clips.Values.ToArray())
        {
            if (data.Clip.TryGetTarget(out _) || data.Voices > 0) continue;
            Free(data);
            clips.Remove(data.ClipId);
        }
    }

    // ---- clip copies ----

    ClipData? DataOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var data)) return data.HasSound ? data : null;
        data = new ClipData(clip);
        clips[clip.Id] = data;
        var samples = clip.Data;
        if (samples == null) return null;
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            data.Sound = Raylib.LoadSoundFromWave(wave);
        }
        data.HasSound = Raylib.IsSoundValid(data.Sound);
        if (!data.HasSound) { Log.Error($"Audio: raylib could not make a sound of clip '{clip.Name}'"); return null; }
        return data;
    }

    bool RentMusic(ClipData data, out Music music)
    {
        if (data.FreeMusic.Count > 0) { music = data.FreeMusic.Pop(); return true; }
        music = default;
        if (data.Wav == null)
        {
            if (!data.Clip.TryGetTarget(out var clip) || clip.Data == null) return false;
            var file = WavReader.WritePcm16(clip.Data, clip.Channels, clip.Frequency);
            // The stream decodes from this memory for as long as it lives, so it is raylib's, not the GC's.
            data.Wav = (byte*)Raylib.MemAlloc((uint)file.Length);
            file.CopyTo(new Span<byte>(data.Wav, file.Length));
            data.WavSize = file.Length;
        }
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.WavSize);
        if (Raylib.IsMusicValid(music)) return true;
        Log.Error("Audio: raylib could not open a stream of a clip");
        return false;
    }

    static void Free(ClipData data)
    {
        while (data.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(data.FreeAliases.Pop());
        while (data.FreeMusic.Count > 0) Raylib.UnloadMusicStream(data.FreeMusic.Pop());
        if (data.HasSound) { Raylib.UnloadSound(data.Sound); data.HasSound = false; }
        if (data.Wav != null) { Raylib.MemFree(data.Wav); data.Wav = null; }
    }
}
