/*
 * Checks how AudioSource plays, pauses, loops and ends clips, using a backend that only keeps
 * track of voices. The constructor adds an AudioSystem over that backend to the runtime, and tests
 * move time forward by calling Frames, which ticks the runtime in fixed steps. Assertions compare
 * the source's own state with the backend's voices, which are numbered from 1 in the order they
 * start. Expected frame counts follow from clip length divided by step and pitch, so changing Dt
 * or the clip rate changes the numbers throughout.
 */
using System.Collections;
using NeonVolley.Engine.Tests.Assets;
using Xunit;
using AssetFiles = NeonVolley.Engine.Assets;

namespace NeonVolley.Engine.Tests.Audio;

public class AudioSourceTests : AssetTest
{
    // Frames of 1/16 s and clips at 1 kHz keep every time exact.
    const float Dt = 1f / 16;
    readonly NullAudioBackend backend = new();
    readonly AudioSystem audio;

    public AudioSourceTests() => audio = Runtime.AddSystem(new AudioSystem(backend));

    /// <summary>
    /// Makes a silent mono clip at 1000 samples per second, so 0.5 s is 500 samples and lasts 8
    /// frames at pitch 1.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    AudioSource Source(bool playOnAwake = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        return s;
    }

    void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(Dt); }

    /// <summary>
    /// Runs the load as a routine: it waits on the request, then assigns the clip and plays it.
    /// PlayedFrame stays at -1 until that has happened, so a test can tell in which frame playback
    /// began.
    /// </summary>
    sealed class Player : Behaviour
    {
        public AudioSource Source = null!;
        public long PlayedFrame = -1;
        public IEnumerator LoadAndPlay(string path)
        {
            var request = AudioClip.LoadAsync(path);
            yield return request;
            Source.Clip = request.Asset;
            Source.Play();
            PlayedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void AClipLoadsAsynchronouslyAndARoutinePlaysItWhenItArrives()
    {
        // 250 samples at 1000 per second last 0.25 s, which is 4 frames.
        Write("Audio/Sfx/beep.wav", WavFixtures.Pcm16(new short[250], channels: 1, rate: 1000));
        var player = new GameObject("player").AddComponent<Player>();
        player.Source = player.GameObject.AddComponent<AudioSource>();
        player.Source.PlayOnAwake = false;
        player.StartRoutine(player.LoadAndPlay("Audio/Sfx/beep"));
        // StartRoutine runs the routine only as far as its first yield, so nothing has played
        // before the first tick.
        Assert.Equal(-1, player.PlayedFrame);

        Frames(1);
        Assert.Equal(1, player.PlayedFrame);
        Assert.True(player.Source.IsPlaying);
        Assert.Equal(("beep", 0.25f, 1000, 1), (player.Source.Clip!.Name, player.Source.Clip.Length, player.Source.Clip.Frequency, player.Source.Clip.Channels));
        Assert.Equal(1, backend.ActiveVoiceCount);
        // The clip ends after four more frames, so the frame in which Play was called does not use
        // up any of its length.
        Frames(4);
        Assert.False(player.Source.IsPlaying);
        Assert.Equal(0, backend.ActiveVoiceCount);
    }

    /// <summary>
    /// The frame count is 0.5 s / pitch / Dt: pitch 2 gives 0.25 s or 4 frames, and pitch 0.5 gives
    /// 1 s or 16 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    public void ANonLoopingClipEndsWhenItsLengthHasPassedAtItsPitch(float pitch, int frames)
    {
        var s = Source();
        s.Clip = Clip(0.5f);
        s.Pitch = pitch;
        s.Play();
        Frames(frames - 1);
        Assert.True(s.IsPlaying);
        // Time is the position inside the clip, not elapsed time. At pitch 2, three frames take
        // 0.1875 s but move the playhead to 0.375.
        Assert.Equal((frames - 1) * Dt * pitch, s.Time, 5);
        Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        Assert.Equal(0, backend.ActiveVoiceCount);
        Assert.Equal(0, audio.ActiveSourceCount);
    }

    [Fact]
    public void SlowMotionDoesNotSlowSound()
    {
        // If playback followed scaled time, 8 frames would advance only 0.025 s and the clip would
        // still be playing.
        Time.TimeScale = 0.05f;
        var s = Source();
        s.Clip = Clip(0.5f);
        s.Play();
        Frames(8);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ALoopingClipWrapsAndKeepsPlaying()
    {
        var s = Source();
        s.Clip = Clip(0.5f);
        s.Loop = true;
        s.Play();
        // 20 frames are 1.25 s, two and a half passes of the 0.5 s clip, which leaves the playhead
        // at 0.25.
        Frames(20);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 5);
        Assert.True(backend.TryGetVoice(1, out _, out var settings, out _) && settings.Loop);
        // Clearing Loop lets the current pass finish instead of cutting it off: the remaining 0.25
        // s take 4 frames.
        s.Loop = false;
        Frames(4);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ADelayCountsRealTimeBeforeTheClipStarts()
    {
        Time.TimeScale = 0.1f;
        var s = Source();
        s.Clip = Clip(0.5f);
        // The 0.25 s delay takes 4 frames, and the backend gets no voice until it has run out. The
        // clip then needs its full 8 frames, 7 and 1 below, so the starting frame does not shorten
        // it.
        s.PlayDelayed(0.25f);
        Assert.True(s.IsPlaying); // waiting counts as playing
        Frames(3);
        Assert.Equal(0, backend.StartedCount);
        Assert.Equal(0, s.Time);
        Frames(1);
        Assert.Equal(1, backend.StartedCount);
        Frames(7);
        Assert.True(s.IsPlaying);
        Frames(1);
        Assert.False(s.IsPlaying);

        // A scheduled start is a delay until that audio time.
        s.PlayScheduled(AudioListener.DspTime + 0.125);
        // 0.125 s ahead is two frames, so the first tick must not yet start a second voice.
        Frames(1);
        Assert.Equal(1, backend.StartedCount);
        Frames(1);
        Assert.Equal(2, backend.StartedCount);
    }

    [Fact]
    public void PauseHoldsThePlaceStopRewindsAndTimeMovesThePlayhead()
    {
        var s = Source();
        s.Clip = Clip(1f);
        s.Play();
        Frames(2);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.True(backend.TryGetVoice(1, out _, out _, out var paused) && paused);
        Frames(5);
        Assert.Equal(0.125f, s.Time, 5);
        s.UnPause();
        Frames(1);
        Assert.Equal(0.1875f, s.Time, 5);

        // The listener's pause holds the voice and the playhead but leaves IsPlaying true, whereas
        // pausing the source itself makes it false.
        AudioListener.Pause = true;
        Frames(3);
        Assert.Equal(0.1875f, s.Time, 5);
        Assert.True(s.IsPlaying);
        Assert.True(backend.TryGetVoice(1, out _, out _, out paused) && paused);
        AudioListener.Pause = false;
        Frames(1);
        Assert.Equal(0.25f, s.Time, 5);

        // From 0.875 two frames of 0.0625 reach the clip's end at 1.0.
        s.Time = 0.875f; // jump while playing
        Frames(2);
        Assert.False(s.IsPlaying);

        s.Time = 0.5f; // chosen while stopped: the next Play starts there
        s.Play();
        Assert.Equal(0.5f, s.Time);
        // 0.5 plus 7 frames is 0.9375, just short of the end, so it is Stop and not the end of the
        // clip that resets Time to 0.
        Frames(7);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
    }

    [Fact]
    public void OneShotsOverlapOnOneSourceAndEndOnTheirOwn()
    {
        var s = Source();
        s.Clip = Clip(1f, "music");
        s.Volume = 0.8f;
        s.Play();
        // The shot's volume is multiplied by the source's, so 0.8 * 0.5 gives the 0.4 checked
        // below. The music is voice 1, this hit voice 2 and the spawn sound voice 3.
        s.PlayOneShot(Clip(0.5f, "hit"), 0.5f);
        s.PlayOneShot(Clip(0.25f, "spawn"));
        Assert.Equal(3, s.VoiceCount);
        Assert.True(backend.TryGetVoice(2, out var hit, out var settings, out _));
        Assert.Equal(("hit", 0.4f, false), (hit.Name, settings.Volume, settings.Loop));

        // 0.25 s have passed and the spawn sound has ended; four frames later the hit ends too,
        // leaving only the music.
        Frames(4);
        Assert.Equal(2, s.VoiceCount);
        // Mute reaches voices that are already running, without waiting for a tick. It sets their
        // volume to 0 but does not stop them, so they still end on time.
        s.Mute = true;
        Assert.True(backend.TryGetVoice(2, out _, out settings, out _) && settings.Volume == 0);
        Frames(4);
        Assert.Equal(1, s.VoiceCount);
        Assert.True(s.IsPlaying);
        s.PlayOneShot(Clip(0.5f));
        // Stop ends the one-shots as well as the main clip.
        s.Stop();
        Assert.Equal(0, s.VoiceCount);
        Assert.Equal(0, backend.ActiveVoiceCount);
    }

    [Fact]
    public void MissingOrUnloadedClipsAreLoggedAndPlayNothing()
    {
        // A failed load still completes: the request is done with a null Asset, so a routine
        // waiting on it is not stuck.
        var request = AudioClip.LoadAsync("Audio/Sfx/none");
        Frames(1);
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Single(Logs.Warnings, m => m.Contains("'Audio/Sfx/none'"));

        var s = Source();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Equal(2, Logs.Count("has no clip"));

        var clip = Clip(1f);
        s.Clip = clip;
        s.Play();
        // Unloading stops the source at once, with no tick in between. The "is unloaded" warning
        // is expected once, for the later Play.
        clip.UnloadAudioData();
        Assert.False(s.IsPlaying);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(1, Logs.Count("is unloaded"));
        Assert.Equal(0, backend.ActiveVoiceCount);
    }

    [Fact]
    public void EnablingPlaysOnAwakeAndDisablingOrDestroyingStops()
    {
        // Creating the object inactive leaves time to assign the clip before the source is first
        // enabled. PlayOnAwake is not touched here, so the test also relies on it being on by
        // default.
        var go = new GameObject("speaker", active: false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        EngineObject.Destroy(go);
        // The voice and the source are checked as gone only after a tick has followed Destroy.
        Frames(1);
        Assert.Equal(0, backend.ActiveVoiceCount);
        Assert.Equal(0, audio.ActiveSourceCount);
    }

    [Fact]
    public void PlaybackAllocatesNothingOnceWarm()
    {
        var shot = Clip(0.125f);
        var sources = Enumerable.Range(0, 8).Select(_ => Source()).ToArray();
        foreach (var s in sources) { s.Clip = Clip(0.5f); s.Loop = true; s.Play(); }
        void Frame(int i)
        {
            // The shots go round the 8 sources, so a source gets its next one 8 frames later. A
            // shot lasts 2 frames at pitch 1, so earlier ones have ended and the number of voices
            // stays bounded.
            sources[i % 8].PlayOneShot(shot, 0.5f);
            sources[(i + 3) % 8].Pitch = 1f + (i % 3) * 0.1f;
            // Calling the audio stage directly keeps the rest of the runtime's frame out of the
            // measurement.
            audio.OnStage(FrameStage.BeginFrame);
        }
        Frames(1); // sets the frame time the direct calls below use
        // These 64 frames let buffers and pools reach their working size and first-call costs
        // pass, so that the 600 measured frames show only what playback allocates each time.
        for (int i = 0; i < 64; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Looping sources should never end, so this rules out a zero allocation count that came
        // from playback having stopped.
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }
}
