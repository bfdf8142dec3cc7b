using NeonVolley.Engine;

namespace Qelto;

/// <summary>
/// One playback channel of the sound manager: an audio source on its own child object, its requested and faded
/// levels in decibels, an optional start delay and a pause held by a music reservation.
/// </summary>
public sealed class Channel
{
    public bool Playing { get; private set; }
    /// <summary>The clip this channel holds a reference to.</summary>
    public Clip? Clip { get; private set; }
    /// <summary>Why the last request did not play (its clip failed to load).</summary>
    public Exception? Exception { get; private set; }
    /// <summary>The requested level, capped at 0 dB.</summary>
    public float BaseVolume { get; private set; }
    /// <summary>The level last applied to the source, modifier included.</summary>
    public float Volume { get; private set; }
    /// <summary>Request time plus the clip's length; the largest date for a looping sound.</summary>
    public DateTime EstimatedEndTime { get; private set; } = DateTime.MinValue;

    readonly AudioSource source;
    bool playRequested;
    bool actuallyStarted;
    float delay;
    float fadeSpeed;
    float fadedVolume;
    internal bool paused;
    float lastTime;
    // Real seconds since the source was started: ends a sound the platform never let advance.
    float playedFor;

    public Channel(GameObject owner)
    {
        source = owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
    }

    public bool Busy => playRequested || Playing;
    public string? ClipName => Clip?.Name;
    public float Time => source.Time;
    public bool Looping => source.Loop;
    public bool Paused => paused;
    public float FadedVolume { get => fadedVolume; set => fadedVolume = value; }
    public float Pitch { get => source.Pitch; set => source.Pitch = value; }
    public AudioSource Source => source;

    public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
    {
        if (paused) return;
        if (playRequested)
        {
            float before = delay;
            delay -= deltaTime;
            if (before <= 0f && Clip != null && !Clip.Loading)
            {
                playRequested = false;
                if (Clip.AudioClip != null)
                {
                    source.Clip = Clip.AudioClip;
                    source.Play();
                    Playing = true;
                    playedFor = 0f;
                }
                else
                {
                    Exception = Clip.Exception;
                    ReleaseClip();
                }
            }
        }
        if (!Playing) return;

        if (fadeSpeed != 0f)
        {
            if (float.IsNegativeInfinity(fadeSpeed)) fadedVolume = silenceDb;
            else
            {
                float upper = fadeSpeed > 0f ? BaseVolume : 0f;
                fadedVolume = Math.Clamp(fadedVolume + fadeSpeed * deltaTime, silenceDb, Math.Max(upper, silenceDb));
            }
            if (fadeSpeed < 0f && fadedVolume <= silenceDb) { StopImmediately(); return; }
        }

        if (source.IsPlaying)
        {
            lastTime = source.Time;
            playedFor += deltaTime;
            float level = fadedVolume + volumeModifier;
            if (level != Volume)
            {
                Volume = level;
                source.Volume = SoundManager.FromDecibel(level);
            }
            if (lastTime != 0f) actuallyStarted = true;
        }
        else if (actuallyStarted)
        {
            // The platform may halt playback (an audio interruption): music picks up where it was, effects end.
            if (source.Loop)
            {
                source.Time = lastTime;
                source.Play();
            }
            else StopImmediately();
        }
        else
        {
            playedFor += deltaTime;
            // A sound shorter than a frame may end before its position was ever seen to move.
            if (!source.Loop && playedFor > (Clip?.Length ?? 0f)) StopImmediately();
        }
    }

    /// <summary>Stops the source at once and lets go of the clip.</summary>
    public void StopImmediately()
    {
        source.Stop();
        ReleaseClip();
        playRequested = false;
        actuallyStarted = false;
        Playing = false;
        fadeSpeed = 0f;
        paused = false;
        delay = 0f;
    }

    /// <summary>Fades out over <paramref name="fadeDuration"/> seconds; 0 stops at the next update.</summary>
    public void Stop(float fadeDuration, float silenceDb)
    {
        if (!Busy) return;
        if (!Playing)
        {
            // Nothing is audible yet: a pending start is simply cancelled.
            StopImmediately();
            return;
        }
        // A zero duration, or a level already at silence, ends the sound at the next update.
        fadeSpeed = fadeDuration > 0f && BaseVolume > silenceDb ? (silenceDb - BaseVolume) / fadeDuration : float.NegativeInfinity;
    }

    /// <summary>Starts <paramref name="clip"/> on this channel; false when the clip failed to load.</summary>
    public bool RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay,
        float fadeDuration, bool startWithPaused, float silenceDb)
    {
        if (clip.Exception != null) { Exception = clip.Exception; return false; }
        StopImmediately();
        Exception = null;
        BaseVolume = Math.Min(baseVolume, 0f);
        source.Loop = loop;
        source.Pitch = pitch;
        clip.AddReference();
        Clip = clip;
        playRequested = true;
        if (fadeDuration > 0f)
        {
            fadeSpeed = (BaseVolume - silenceDb) / fadeDuration;
            fadedVolume = silenceDb;
        }
        else
        {
            fadeSpeed = 0f;
            fadedVolume = BaseVolume;
        }
        Volume = fadedVolume + volumeModifier;
        source.Volume = SoundManager.FromDecibel(Volume);
        this.delay = float.IsFinite(delay) ? delay : 0f;
        paused = startWithPaused;
        ManualUpdate(0f, volumeModifier, silenceDb);
        var now = SoundManager.Now;
        EstimatedEndTime = loop ? DateTime.MaxValue : now.AddSeconds(clip.Length);
        return true;
    }

    void ReleaseClip()
    {
        Clip?.RemoveReference();
        Clip = null;
    }

    /// <summary>The source's object goes with the sound manager.</summary>
    internal void Destroy()
    {
        StopImmediately();
        if (source.GameObject) EngineObject.Destroy(source.GameObject);
    }
}
