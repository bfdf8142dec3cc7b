using NeonVolley.Engine;

namespace Qelto;

/// <summary>
/// The framework's sound system: two music channels with cross-fades and a reservation mode, a fixed pool of
/// effect channels with stealing rules, a fadable master volume, all in decibels (0 full, <see cref="silenceDb"/>
/// silent), over a reference-counted cache of clips loaded by name under <see cref="assetRootPath"/>.
/// Advanced by its owner with the unscaled frame time; it runs no engine hooks of its own.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Returned by <see cref="PlaySe"/> when no channel was free or could be taken.</summary>
    public const int NoChannel = -2147483647;
    /// <summary>A reserved music starts only when the current one has ended by itself.</summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;
    const float StopAllFadeSeconds = 0.5f;

    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;
    /// <summary>Folder of the clips inside the assets folder.</summary>
    public string assetRootPath = "";
    public float silenceDb = -80f;
    public int clipCacheSize = 32;

    Channel[] seChannels = Array.Empty<Channel>();
    readonly Channel?[] bgmChannels = new Channel?[2];
    int nextBgmChannelIndex;
    ClipManager? clipManager;
    bool bgmReserved;
    float masterVolumeFadeStart;
    float masterVolumeFadeDuration;
    float masterVolumeFadeTarget;
    float masterVolumeFadeTimer;

    public static SoundManager? Instance { get; private set; }

    // Estimated end times are read on the engine's real clock, so they follow the frames, not the wall clock.
    static readonly DateTime ClockOrigin = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    internal static DateTime Now => ClockOrigin.AddSeconds(NeonVolley.Engine.Time.RealTime);

    public bool Started => clipManager != null;
    public ClipManager? ClipManager => clipManager;
    public IReadOnlyList<Channel> SeChannels => seChannels;
    public IReadOnlyList<Channel?> BgmChannels => bgmChannels;
    public bool BgmReserved => bgmReserved;

    public void ManualStart()
    {
        if (clipManager != null) { Log.Warning("SoundManager.ManualStart: already started"); return; }
        for (int i = 0; i < bgmChannels.Length; i++)
        {
            bgmChannels[i] = CreateChannel("BgmChannel" + i);
            bgmChannels[i]!.Source.Bus = AudioBus.Music; // the player's music volume; SE channels follow the effects volume
        }
        int count = Math.Max(0, seChannelCount);
        seChannels = new Channel[count];
        for (int i = 0; i < count; i++) seChannels[i] = CreateChannel("SeChannel" + i);
        clipManager = new ClipManager(assetRootPath, clipCacheSize);
        Instance = this;
    }

    Channel CreateChannel(string name) => new(new GameObject(name, Transform));

    public void ManualUpdate(float deltaTime)
    {
        if (clipManager == null) return;
        clipManager.Update();
        if (masterVolumeFadeDuration > 0f)
        {
            masterVolumeFadeTimer += deltaTime;
            float k = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            // The end value is taken as given, so a fade lands exactly on its target.
            masterVolume = k >= 1f ? masterVolumeFadeTarget : masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * k;
        }
        for (int i = 0; i < seChannels.Length; i++) seChannels[i].ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb);
        for (int i = 0; i < bgmChannels.Length; i++) bgmChannels[i]!.ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb);
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex]!.Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex]!.paused = false;
            bgmReserved = false;
        }
    }

    // ---- music ----

    public void PlayBgm(string name, float volume = 0f, bool loop = true, float fadeOutDuration = 0.5f, float fadeInDuration = 0f,
        float overlapDuration = 0f, bool ignoreSame = true) =>
        SwitchBgm(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame, reserve: false);

    /// <summary>Queues a music that starts, paused until then, when the current one has ended by itself.</summary>
    public void ReserveBgm(string name, float volume = 0f, bool loop = true, float fadeInDuration = 0f, bool ignoreSame = true) =>
        SwitchBgm(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame, reserve: true);

    public void StopBgm(float fadeDuration = 0.5f) => SwitchBgm(null, 0f, false, fadeDuration, 0f, 0f, false, reserve: false);

    void SwitchBgm(string? name, float volume, bool loop, float fadeOut, float fadeIn, float overlap, bool ignoreSame, bool reserve)
    {
        if (clipManager == null) { Log.Warning("SoundManager: music requested before ManualStart"); return; }
        if (ignoreSame && name != null && name == BgmName) return;
        if (reserve)
        {
            bgmReserved = true;
            fadeOut = 0f;
            overlap = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = bgmChannels[1 - nextBgmChannelIndex]!;
            if (current.Busy) current.Stop(fadeOut, silenceDb);
            else
            {
                fadeOut = 0f;
                if (overlap > 0f) overlap = 0f;
            }
        }
        if (name != null)
        {
            var clip = clipManager.Load(name);
            float delay = fadeOut - overlap;
            if (!float.IsFinite(delay)) delay = fadeOut;
            bgmChannels[nextBgmChannelIndex]!.RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1f, delay, fadeIn, reserve, silenceDb);
        }
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }

    public bool BgmPlaying => (bgmChannels[0]?.Playing ?? false) || (bgmChannels[1]?.Playing ?? false);

    public bool BgmLooping
    {
        get
        {
            var current = bgmChannels[1 - nextBgmChannelIndex];
            return current != null && current.Playing && current.Looping;
        }
    }

    /// <summary>The clip name of the current music channel, null when it holds none.</summary>
    public string? BgmName => bgmChannels[1 - nextBgmChannelIndex]?.ClipName;

    // ---- sound effects ----

    /// <summary>Plays an effect on a free channel, else on the busy one due to end first; returns the channel index or <see cref="NoChannel"/>.</summary>
    public int PlaySe(string name, float volume = 0f, bool loop = false, bool stopSame = false, float pitch = 1f, float delay = 0f,
        bool useNativeAudio = false)
    {
        if (clipManager == null) { Log.Warning("SoundManager: effect '" + name + "' requested before ManualStart"); return NoChannel; }
        int chosen = -1, firstFree = -1, earliest = -1;
        var earliestEnd = DateTime.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var ch = seChannels[i];
            if (ch.Busy)
            {
                if (stopSame && ch.ClipName == name)
                {
                    ch.StopImmediately();
                    chosen = i;
                    break;
                }
                if (ch.EstimatedEndTime < earliestEnd)
                {
                    earliestEnd = ch.EstimatedEndTime;
                    earliest = i;
                }
            }
            else if (firstFree < 0) firstFree = i;
        }
        if (chosen < 0) chosen = firstFree >= 0 ? firstFree : earliest;
        if (chosen < 0) return NoChannel;
        var clip = clipManager.Load(name, useNativeAudio);
        seChannels[chosen].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0f, false, silenceDb);
        return chosen;
    }

    /// <summary>
    /// Plays an effect on a free channel, or in place of the quietest channel playing the same clip when the new
    /// sound would be louder; <see cref="NoChannel"/> otherwise.
    /// </summary>
    public int PlaySeIfLouder(string name, float volume = 0f, float pitch = 1f, bool useNativeAudio = false)
    {
        if (clipManager == null) { Log.Warning("SoundManager: effect '" + name + "' requested before ManualStart"); return NoChannel; }
        bool free = false;
        int quietest = -1;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var ch = seChannels[i];
            if (!ch.Busy) { free = true; break; }
            if (ch.ClipName == name && (quietest < 0 || ch.Volume < seChannels[quietest].Volume)) quietest = i;
        }
        float level = masterVolume + seVolume + volume;
        if (!free && (quietest < 0 || !(level > seChannels[quietest].Volume))) return NoChannel;
        if (quietest >= 0) seChannels[quietest].StopImmediately();
        return PlaySe(name, volume, false, false, pitch, 0f, useNativeAudio);
    }

    public void StopSe(int channelIndex, float fadeDuration = 0f)
    {
        if ((uint)channelIndex < (uint)seChannels.Length) seChannels[channelIndex].Stop(fadeDuration, silenceDb);
    }

    public void StopSe(string name, float fadeDuration = 0f)
    {
        for (int i = 0; i < seChannels.Length; i++)
            if (seChannels[i].Busy && seChannels[i].ClipName == name) seChannels[i].Stop(fadeDuration, silenceDb);
    }

    public void SetSePitch(int channelIndex, float pitch)
    {
        if ((uint)channelIndex < (uint)seChannels.Length) seChannels[channelIndex].Pitch = pitch;
    }

    /// <summary>Sets the channel's own level in decibels (the modifier still applies).</summary>
    public void SetSeVolume(int channelIndex, float volume)
    {
        if ((uint)channelIndex < (uint)seChannels.Length) seChannels[channelIndex].FadedVolume = volume;
    }

    public void StopAllLoopSe()
    {
        for (int i = 0; i < seChannels.Length; i++)
            if (seChannels[i].Busy && seChannels[i].Looping) seChannels[i].StopImmediately();
    }

    public void StopAllSe()
    {
        for (int i = 0; i < seChannels.Length; i++) seChannels[i].StopImmediately();
    }

    public void StopAll(bool immediately)
    {
        StopBgm(immediately ? 0f : StopAllFadeSeconds);
        StopAllSe();
    }

    // ---- volumes ----

    /// <summary>Fades the master volume from where it is to <paramref name="targetVolume"/> over real seconds.</summary>
    public void FadeMasterVolume(float targetVolume, float duration)
    {
        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeTimer = 0f;
        if (duration > 0f) masterVolumeFadeDuration = duration;
        else
        {
            masterVolumeFadeDuration = 0f;
            masterVolume = targetVolume;
        }
    }

    /// <summary>Setting it cancels a running master fade.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = value; masterVolumeFadeDuration = 0f; }
    }

    public float BgmVolume { get => bgmVolume; set => bgmVolume = value; }
    public float SeVolume { get => seVolume; set => seVolume = value; }
    public float SilenceThresholdDb => silenceDb;

    // ---- the cache ----

    public bool IsClipLoading(string name) => clipManager != null && clipManager.IsLoading(name);

    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        if (clipManager == null || names == null) return false;
        foreach (var n in names) if (clipManager.IsLoading(n)) return true;
        return false;
    }

    public void Preload(IEnumerable<string> names)
    {
        if (names == null) return;
        foreach (var n in names) Preload(n);
    }

    public void Preload(string name, bool useNativeAudio = false)
    {
        if (clipManager == null) { Log.Warning("SoundManager: preload of '" + name + "' before ManualStart"); return; }
        clipManager.Load(name, useNativeAudio);
    }

    public void UnloadUnused() => clipManager?.UnloadUnused();

    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : -3.4028235e38f;

    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    protected override void OnDestroy()
    {
        foreach (var ch in seChannels) ch.Destroy();
        foreach (var ch in bgmChannels) ch?.Destroy();
        clipManager?.ReleaseAll();
        clipManager = null;
        if (Instance == this) Instance = null;
    }
}
