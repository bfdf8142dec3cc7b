/*
 * Checks which voices the Sfx object starts, when, and with what settings. An AudioSystem on a
 * private engine runtime sends its voices to RecordingBackend, which makes no sound but notes each
 * start with its real time. The tests ask Sfx for sounds, move the clock with Advance and then
 * count or time the notes. The runtime and its audio system must exist before Sfx.Instance is
 * first used, which the constructor sees to. State that changes after a start, such as pitch or
 * play position, is read from the AudioSource instead.
 */
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class SfxTests : IDisposable
{
    /// <summary>Notes every voice started: its clip, settings and the real time it started at.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly record struct Started(string Clip, float Volume, float Pitch, bool Loop, double At);
        public readonly List<Started> Voices = new();
        readonly HashSet<int> live = new();
        int next;
        public bool IsReady => false;
        public void Initialize() { }
        public void Shutdown() => live.Clear();
        public void Update(float unscaledDeltaTime) { }
        public int Play(AudioClip clip, double startTime, VoiceSettings s)
        {
            // The settings are those at the start of the voice; a later Apply leaves this entry as
            // it was.
            Voices.Add(new Started(clip.Name, s.Volume, s.Pitch, s.Loop, Time.RealTime));
            live.Add(++next);
            return next;
        }
        public void Stop(int voice) => live.Remove(voice);
        public void SetPaused(int voice, bool paused) { }
        public void Apply(int voice, VoiceSettings settings) { }
        public void Seek(int voice, double time) { }
        public void SetMasterVolume(float volume) { }
        public void ReleaseClip(AudioClip clip) { }
        public void ReleaseUnusedClips() { }
        /// <summary>
        /// Counts starts, including voices that have ended since. A prefix is used because some
        /// sounds pick among several clips, such as those beginning with "hit_".
        /// </summary>
        public int Count(string clipPrefix) => Voices.Count(v => v.Clip.StartsWith(clipPrefix, StringComparison.Ordinal));
        /// <summary>
        /// Start times stay in the order the voices began, so neighbours can be subtracted to get
        /// the gaps.
        /// </summary>
        public List<double> Times(string clipPrefix) => Voices.Where(v => v.Clip.StartsWith(clipPrefix, StringComparison.Ordinal)).Select(v => v.At).ToList();
    }

    readonly EngineRuntime runtime;
    readonly RecordingBackend audio = new();

    public SfxTests()
    {
        runtime = new EngineRuntime();
        runtime.AddSystem(new AudioSystem(audio));
        // A fixed seed makes the random clips, pitches and delays repeat from run to run.
        Rand.Reseed(7);
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Ticks in small steps until the given real time has passed. The 1e-5 taken off absorbs
    /// rounding that would otherwise cost an extra tick: 0.03 s takes six ticks of 0.005, not
    /// seven. Zero or negative seconds run no tick, which lets callers pass a target time minus the
    /// current one.
    /// </summary>
    void Advance(double seconds, float step = 0.005f)
    {
        double end = Time.RealTime + seconds - 1e-5;
        while (Time.RealTime < end) runtime.Tick(step);
    }

    [Fact]
    public void TheTemplateBringsEveryClipAndOnePersistentObjectOwnsAFixedSetOfSources()
    {
        var sfx = Sfx.Instance;
        Assert.Same(sfx, Sfx.Instance);
        Assert.Equal("Sfx", sfx.GameObject.Name);
        Assert.True(sfx.GameObject.Persistent);
        Assert.Equal(2, sfx.slowEnters!.Length);
        Assert.Equal(3, sfx.hits!.Length);
        Assert.Equal(2, sfx.enemyDeaths!.Length);
        Assert.Equal(2, sfx.shieldDeflects!.Length);
        // The pattern also fails on null, so this proves both that the clip is there and that it
        // is longer than 0.02 s.
        Assert.All(new[] { sfx.launch, sfx.spawn, sfx.levelClear, sfx.defeat, sfx.cooldownComplete, sfx.bomberAlert, sfx.bgm },
            c => Assert.True(c is { Length: > 0.02f }));
        Assert.Equal(8, sfx.pooledSources);

        // Eight pooled sources, the music, the slow-motion entry and the bomber alert; playing adds none.
        int sources = sfx.GameObject.GetComponents<AudioSource>().Length;
        Assert.Equal(11, sources);
        sfx.PlaySlowEnter(); sfx.BeginBomberAlert(sfx.GameObject); sfx.StartBgm();
        // Forty requests go to eight pooled sources, far more than the pool, to show that sources
        // are reused.
        for (int i = 0; i < 20; i++) { sfx.PlayLaunch(); sfx.PlayHit(); Advance(0.03); }
        Assert.Equal(sources, sfx.GameObject.GetComponents<AudioSource>().Length);

        runtime.Scene.DestroyAllExceptPersistent(); // a level change
        Assert.Same(sfx, Sfx.Instance);
    }

    [Fact]
    public void EachSoundHasItsClipVolumeAndPitch()
    {
        var sfx = Sfx.Instance;
        // A clip name ending in an underscore is a prefix shared by variants. Equal pitch limits
        // mean a fixed pitch; for PlayCooldownComplete the argument 0.2 has to give 0.85.
        var cases = new (Action play, string clip, float volume, float pitchMin, float pitchMax)[]
        {
            (sfx.PlaySlowEnter, "slow_enter_", 2f, 1f, 1f),
            (sfx.PlayLaunch, "launch", 1f, 0.85f, 1.15f),
            (sfx.PlaySpawn, "spawn", 0.6f, 0.9f, 1.1f),
            (sfx.PlayHit, "hit_", 1f, 0.9f, 1.1f),
            (sfx.PlayEnemyDeath, "enemy_death_", 0.7f, 0.9f, 1.1f),
            (sfx.PlayShieldDeflect, "shield_deflect_", 1f, 0.9f, 1.1f),
            (sfx.PlayLevelClear, "level_clear", 1f, 1f, 1f),
            (sfx.PlayDefeat, "defeat", 1f, 1f, 1f),
            (() => sfx.PlayCooldownComplete(0.2f), "cooldown_complete", 1.5f, 0.85f, 0.85f),
        };
        foreach (var (play, clip, volume, pMin, pMax) in cases)
        {
            int before = audio.Voices.Count;
            play();
            // Looking past the earlier voices shows that the call started exactly one, and started
            // it at once without a tick.
            var v = Assert.Single(audio.Voices.Skip(before));
            Assert.StartsWith(clip, v.Clip);
            Assert.Equal(volume, v.Volume, 4);
            Assert.InRange(v.Pitch, pMin - 1e-4f, pMax + 1e-4f);
            Assert.False(v.Loop);
            Advance(0.6);
        }
    }

    [Theory]
    [InlineData("spawn", 0.04)]
    [InlineData("hit_", 0.02)]
    public void RequestsCloserThanTheMinimumIntervalOfRealTimeMakeOneSound(string clip, double interval)
    {
        var sfx = Sfx.Instance;
        Action play = clip == "spawn" ? sfx.PlaySpawn : sfx.PlayHit;
        Time.TimeScale = 0.05f; // slow motion does not stretch the limit
        // Ten requests are spread over three quarters of the interval: for spawn they come 0.003 s
        // apart, the last at 0.027 s, inside the 0.04 s limit.
        for (int i = 0; i < 10; i++) { play(); runtime.Tick((float)(interval * 0.75 / 10)); }
        Assert.Equal(1, audio.Count(clip));
        // Three quarters plus at least 0.3 brings the time since the first sound past the whole
        // interval, so the next request must be heard.
        Advance(interval * 0.3);
        play();
        Assert.Equal(2, audio.Count(clip));
    }

    [Fact]
    public void FiveKillsInHalfASecondMakeAtMostThreeDeathSoundsSpacedByTheMinimum()
    {
        var sfx = Sfx.Instance;
        // The times are measured from the start of the clock. 0.0 sounds, 0.03 is under 0.05 s
        // after it and is dropped, 0.06 and 0.12 sound, and 0.2 is far enough from the last but
        // would be the fourth in the window.
        foreach (double at in new[] { 0.0, 0.03, 0.06, 0.12, 0.2 })
        {
            Advance(at - Time.RealTime);
            sfx.PlayEnemyDeath();
        }
        var times = audio.Times("enemy_death_");
        Assert.Equal(3, times.Count);
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 0.05 - 1e-6, $"{times[i - 1]} then {times[i]}");

        // 0.55 s lies more than half a second after the first death sound at 0, so the count of
        // three starts afresh.
        Advance(0.55 - Time.RealTime); // past the window: a new one opens
        sfx.PlayEnemyDeath();
        Assert.Equal(4, audio.Count("enemy_death_"));
    }

    [Fact]
    public void DeflectsAreStaggeredAndCappedPerBulletTimeEntry()
    {
        var sfx = Sfx.Instance;
        // Entering slow motion opens the allowance of three deflects, so it has to come before the
        // requests.
        sfx.PlaySlowEnter();
        for (int i = 0; i < 4; i++) sfx.PlayShieldDeflect();
        Assert.Equal(1, audio.Count("shield_deflect_")); // the first at once, the next two wait
        Advance(0.5);
        var times = audio.Times("shield_deflect_");
        Assert.Equal(3, times.Count);
        // The delays run from 0.05 to 0.09 s. The extra 0.006 covers one tick of 0.005, since a
        // waiting sound can only start on a tick.
        for (int i = 1; i < 3; i++) Assert.InRange(times[i] - times[i - 1], 0.05 - 0.006, 0.09 + 0.006);

        sfx.PlayShieldDeflect(); // still the same entry: silent
        Advance(0.3);
        Assert.Equal(3, audio.Count("shield_deflect_"));

        // A new entry resets the allowance, and its first deflect sounds at once again.
        sfx.PlaySlowEnter();
        sfx.PlayShieldDeflect();
        Assert.Equal(4, audio.Count("shield_deflect_"));
    }

    [Fact]
    public void TheSlowMotionSoundRestartsOnItsOwnSourceAndStops()
    {
        var sfx = Sfx.Instance;
        sfx.PlaySlowEnter();
        Advance(0.1);
        sfx.PlaySlowEnter(); // cuts off the first
        Assert.Equal(2, audio.Count("slow_enter_"));
        Assert.True(sfx.IsSlowEnterPlaying);
        // Single fails if the second start had gone to another source while the first still
        // played, and the voice count of one shows that the first was cut off.
        var source = sfx.GameObject.GetComponents<AudioSource>().Single(s => s.VoiceCount > 0);
        Assert.Equal(1, source.VoiceCount);
        sfx.StopSlowEnter();
        Assert.False(sfx.IsSlowEnterPlaying);
    }

    [Fact]
    public void TheBomberAlertPlaysWhileAnyOwnerHoldsIt()
    {
        var sfx = Sfx.Instance;
        var a = new GameObject("BomberA");
        var b = new GameObject("BomberB");
        // A null owner holds nothing, so the alert stays silent.
        sfx.BeginBomberAlert(null);
        Assert.False(sfx.IsBomberAlertPlaying);

        sfx.BeginBomberAlert(a);
        sfx.BeginBomberAlert(b);
        Assert.True(sfx.IsBomberAlertPlaying);
        // Two owners share one looping voice; the second Begin does not start another.
        var started = Assert.Single(audio.Voices, v => v.Clip == "bomber_alert");
        Assert.True(started.Loop);
        Assert.Equal(0.6f, started.Volume, 4);

        var source = sfx.GameObject.GetComponents<AudioSource>().Single(s => s.Clip == sfx.bomberAlert);
        // The pitch is read from the source, because the backend's note keeps the pitch the voice
        // started with.
        sfx.UpdateBomberAlertPitch(b, 1.4f);
        Assert.Equal(1.4f, source.Pitch, 4);
        // The alert goes on for as long as one owner is left, here b, and stops when that one ends
        // it too.
        sfx.EndBomberAlert(a);
        sfx.UpdateBomberAlertPitch(a, 0.5f); // no longer an owner
        Assert.Equal(1.4f, source.Pitch, 4);
        Advance(1.0);
        Assert.True(sfx.IsBomberAlertPlaying);
        sfx.EndBomberAlert(b);
        Assert.False(sfx.IsBomberAlertPlaying);

        // A bomber destroyed with its level without ending the alert does not keep it sounding.
        var c = new GameObject("BomberC");
        sfx.BeginBomberAlert(c);
        Assert.True(sfx.IsBomberAlertPlaying);
        runtime.Scene.DestroyAllExceptPersistent();
        // The destroyed owner is noticed while the runtime ticks, so a few frames must run before
        // the check.
        Advance(0.02);
        Assert.False(sfx.IsBomberAlertPlaying);
    }

    [Fact]
    public void StartBgmAtEveryLevelStartDoesNotRestartTheMusic()
    {
        var sfx = Sfx.Instance;
        sfx.StartBgm();
        Advance(0.5);
        runtime.Scene.DestroyAllExceptPersistent();
        sfx.StartBgm();
        Advance(0.5);
        var music = Assert.Single(audio.Voices, v => v.Clip == "bgm_neon");
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume, 4);
        var source = sfx.GameObject.GetComponents<AudioSource>().Single(s => s.Clip == sfx.bgm);
        // Two stretches of 0.5 s put the music at about 1 s; a restart at the second StartBgm
        // would leave it near 0.5.
        Assert.InRange(source.Time, 0.9f, 1.1f);

        sfx.StopBgm();
        Assert.False(sfx.IsBgmPlaying);
        // After an explicit stop StartBgm does begin again, which adds the second voice.
        sfx.StartBgm();
        Assert.Equal(2, audio.Count("bgm_neon"));
    }

    [Fact]
    public void ATemplateThatCannotBeBuiltIsLoggedAndGivesASilentWorkingInstance()
    {
        var logged = new List<string>();
        // Keeps errors and worse, so that lesser messages cannot satisfy the check on the log.
        void OnLog(LogLevel level, string message, Exception? e) { if (level >= LogLevel.Error) logged.Add(message); }
        var output = Log.Output;
        // Silences the written log for the expected error; the MessageLogged event still delivers
        // it to the list.
        Log.Output = null;
        Log.MessageLogged += OnLog;
        // Replaces the template under its own path. This must come before Sfx.Instance is first
        // read, as the instance is built from the template then.
        Templates.Register(SfxTemplate.Path, _ => throw new InvalidOperationException("broken template"));
        try
        {
            var sfx = Sfx.Instance;
            Assert.Equal("Sfx", sfx.GameObject.Name);
            Assert.True(sfx.GameObject.Persistent);
            Assert.Contains(logged, m => m.Contains("'Sfx'"));
            sfx.PlaySlowEnter(); sfx.PlayHit(); sfx.PlayEnemyDeath(); sfx.PlayShieldDeflect(); sfx.StartBgm();
            sfx.BeginBomberAlert(sfx.GameObject);
            Advance(0.1);
            // With no clips loaded the calls above must neither throw nor start a voice.
            Assert.Empty(audio.Voices);
        }
        finally
        {
            // The log and the template registry are static and outlive this test, so the handler,
            // the output and the working template are put back even when an assertion fails.
            Log.MessageLogged -= OnLog;
            Log.Output = output;
            SfxTemplate.Register();
        }
    }
}
