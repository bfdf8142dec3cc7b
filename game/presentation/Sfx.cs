using System.Collections;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The game's sound facade: one persistent object with a small round-robin pool of sources plus dedicated sources
/// for the music, the slow-motion entry and the bomber alert. Callers name the event; this picks clip, volume and
/// pitch and applies the rate limits that keep dense action from turning into noise. Volumes are linear factors
/// (1 = the clip's own level). Every limit runs on real time, so slow motion does not change them.
/// </summary>
public sealed class Sfx : Behaviour
{
    public const float DeathWindowSeconds = 0.5f;

    public AudioClip[]? slowEnters;
    public float slowEnterVolume = 2f;
    public AudioClip? launch;
    public AudioClip? spawn;
    public AudioClip[]? hits;
    public AudioClip[]? enemyDeaths;
    public AudioClip[]? shieldDeflects;
    public AudioClip? levelClear;
    public AudioClip? defeat;
    public AudioClip? cooldownComplete;
    public float cooldownCompleteVolumeMax = 1.5f;
    public float cooldownCompletePitchLow = 0.85f;
    public AudioClip? bgm;
    public float bgmVolume = 0.5f;
    public int pooledSources = 8;
    public float minHitInterval = 0.02f;
    public float minSpawnInterval = 0.04f;
    public float pitchMin = 0.9f, pitchMax = 1.1f;
    public float launchPitchMin = 0.85f, launchPitchMax = 1.15f;
    public int maxConcurrentDeaths = 3;
    public float deathVolume = 0.7f;
    public float minDeathInterval = 0.05f;
    public float shieldDeflectStagger = 0.07f;
    public float shieldDeflectStaggerJitter = 0.02f;
    public int shieldDeflectMaxPerBurst = 3;
    public AudioClip? bomberAlert;
    public float bomberAlertVolume = 0.6f;

    static Sfx? instance;
    static Sfx? detached;
    static readonly Predicate<EngineObject> Gone = static o => !EngineObject.Alive(o);

    readonly HashSet<EngineObject> bomberAlertOwners = new();
    AudioSource? bomberAlertSource;
    AudioSource[]? pool;
    AudioSource? bgmSource;
    AudioSource? slowEnterSource;
    int nextPool;
    // Far in the past, so the very first request of each kind plays even at time 0.
    double lastHitTime = double.NegativeInfinity;
    double lastSpawnTime = double.NegativeInfinity;
    double lastDeathTime = double.NegativeInfinity;
    int deathCountInWindow;
    double deathWindowResetTime = double.NegativeInfinity;
    double nextDeflectPlayTime;
    int deflectCountInBurst;
    bool initialized;

    /// <summary>The single instance, built from the "Sfx" template on first use; it survives level changes.</summary>
    public static Sfx Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            instance = null;
            if (Scene.Current == null)
            {
                Log.Error("Sfx.Instance: no scene is running; sounds are silent until one is");
                return detached ??= new Sfx();
            }
            instance = Create();
            return instance;
        }
    }

    /// <summary>True once an instance exists in the running scene (does not create one).</summary>
    public static bool HasInstance => instance != null && !instance.IsDestroyed;

    [StaticReset]
    static void ResetStatics()
    {
        instance = null;
        detached = null;
    }

    static Sfx Create()
    {
        SfxTemplate.EnsureRegistered();
        var sfx = Templates.Instantiate<Sfx>(SfxTemplate.Path);
        if (sfx == null)
        {
            Log.Error($"Sfx: template '{SfxTemplate.Path}' could not be built; playing without clips");
            sfx = new GameObject("Sfx").AddComponent<Sfx>();
        }
        var root = sfx.GameObject;
        if (root.Transform.Parent != null) root.Transform.SetParent(null, true);
        root.Name = "Sfx";
        root.DontDestroyOnLoad();
        sfx.Initialize();
        return sfx;
    }

    // Overlapping one-shots a pooled source keeps ready: hits and spawns come faster than their clips end.
    const int VoicesPerSource = 6;

    /// <summary>Creates the pool and the dedicated sources, once.</summary>
    void Initialize()
    {
        if (initialized) return;
        initialized = true;
        int n = Math.Max(1, pooledSources);
        pool = new AudioSource[n];
        for (int i = 0; i < n; i++) pool[i] = NewSource(loop: false);
        bgmSource = NewSource(loop: true);
        bgmSource.Bus = AudioBus.Music; // the player's music volume; everything else follows the effects volume
        // Made here rather than on first use, so no sound ever adds a source mid-play.
        slowEnterSource = NewSource(loop: false);
        bomberAlertSource = NewSource(loop: true);
    }

    AudioSource NewSource(bool loop)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = loop;
        s.ReserveVoices(VoicesPerSource);
        return s;
    }

    static double Now => Time.RealTime;

    // ---- one operation per game sound ----

    public void PlaySlowEnter()
    {
        // Each bullet-time entry opens a new deflect burst, whether or not its own sound can play.
        nextDeflectPlayTime = 0;
        deflectCountInBurst = 0;
        if (slowEnters == null || slowEnters.Length == 0 || !initialized || slowEnterSource == null) return;
        var clip = slowEnters[Rand.Range(0, slowEnters.Length)];
        if (clip == null) return;
        var s = slowEnterSource;
        s.Stop(); // cuts off the previous entry sound
        s.Clip = clip;
        s.Pitch = 1f;
        s.Volume = 1f;
        // Its volume may exceed the source's 0..1 range, which only a one-shot's scale can carry.
        s.PlayOneShot(clip, slowEnterVolume);
    }

    public void StopSlowEnter()
    {
        if (slowEnterSource != null && slowEnterSource.VoiceCount > 0) slowEnterSource.Stop();
    }

    public bool IsSlowEnterPlaying => slowEnterSource != null && slowEnterSource.VoiceCount > 0;

    public void PlayLaunch() => PlayWithPitch(launch, 1f, launchPitchMin, launchPitchMax);

    public void PlaySpawn()
    {
        double t = Now;
        if (t - lastSpawnTime < minSpawnInterval) return;
        lastSpawnTime = t;
        PlayWithPitch(spawn, 0.6f, pitchMin, pitchMax);
    }

    public void PlayHit()
    {
        double t = Now;
        if (t - lastHitTime < minHitInterval) return;
        lastHitTime = t;
        PlayRandomWithPitch(hits, 1f, pitchMin, pitchMax);
    }

    public void PlayEnemyDeath()
    {
        double t = Now;
        if (t - lastDeathTime < minDeathInterval) return;
        lastDeathTime = t;
        if (t > deathWindowResetTime)
        {
            deathCountInWindow = 0;
            deathWindowResetTime = t + DeathWindowSeconds;
        }
        if (deathCountInWindow >= maxConcurrentDeaths) return;
        deathCountInWindow++;
        PlayRandomWithPitch(enemyDeaths, deathVolume, pitchMin, pitchMax);
    }

    public void PlayLevelClear() => PlayWithPitch(levelClear, 1f, 1f, 1f);

    public void PlayDefeat() => PlayWithPitch(defeat, 1f, 1f, 1f);

    /// <summary>The gauge is ready again; <paramref name="intensity"/> is accepted for callers and changes nothing.</summary>
    public void PlayCooldownComplete(float intensity = 1f) =>
        PlayWithPitch(cooldownComplete, cooldownCompleteVolumeMax, cooldownCompletePitchLow, cooldownCompletePitchLow);

    /// <summary>At most <see cref="shieldDeflectMaxPerBurst"/> per bullet-time entry, spaced by the stagger.</summary>
    public void PlayShieldDeflect()
    {
        if (shieldDeflects == null || shieldDeflects.Length == 0 || deflectCountInBurst >= shieldDeflectMaxPerBurst) return;
        deflectCountInBurst++;
        double t = Now;
        double p = Math.Max(t, nextDeflectPlayTime);
        nextDeflectPlayTime = p + shieldDeflectStagger + Rand.Range(-shieldDeflectStaggerJitter, shieldDeflectStaggerJitter);
        double wait = p - t;
        if (wait <= 1e-4 || !GameObjectAlive) PlayRandomWithPitch(shieldDeflects, 1f, pitchMin, pitchMax);
        else StartRoutine(CoDelayedDeflect((float)wait));
    }

    IEnumerator CoDelayedDeflect(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        PlayRandomWithPitch(shieldDeflects, 1f, pitchMin, pitchMax);
    }

    // ---- bomber alert ----

    public void BeginBomberAlert(EngineObject? owner)
    {
        if (!EngineObject.Alive(owner) || bomberAlert == null || bomberAlertSource == null) return;
        bomberAlertOwners.Add(owner!);
        var s = bomberAlertSource;
        if (s.IsPlaying) return;
        s.Clip = bomberAlert;
        s.Loop = true;
        s.Volume = Math.Clamp(bomberAlertVolume, 0f, 1f);
        s.Pitch = 1f;
        s.Play();
    }

    /// <summary>Only an owner holding the alert changes it; with several, the last to update wins.</summary>
    public void UpdateBomberAlertPitch(EngineObject? owner, float pitch)
    {
        if (owner == null || bomberAlertSource == null || !bomberAlertOwners.Contains(owner)) return;
        bomberAlertSource.Pitch = pitch;
    }

    public void EndBomberAlert(EngineObject? owner)
    {
        if (owner == null) return;
        bomberAlertOwners.Remove(owner);
        StopAlertIfUnowned();
    }

    public bool IsBomberAlertPlaying => bomberAlertSource != null && bomberAlertSource.IsPlaying;

    void StopAlertIfUnowned()
    {
        if (bomberAlertOwners.Count == 0 && bomberAlertSource != null && bomberAlertSource.IsPlaying) bomberAlertSource.Stop();
    }

    // A bomber destroyed with its level without ending its alert must not leave it sounding into the next level.
    protected override void LateUpdate()
    {
        if (bomberAlertOwners.Count == 0) return;
        if (bomberAlertOwners.RemoveWhere(Gone) > 0) StopAlertIfUnowned();
    }

    // ---- music ----

    /// <summary>Called at every level start: music already playing this clip runs on unbroken.</summary>
    public void StartBgm()
    {
        if (bgm == null || bgmSource == null) return;
        if (bgmSource.IsPlaying && bgmSource.Clip == bgm) return;
        bgmSource.Clip = bgm;
        bgmSource.Loop = true;
        bgmSource.Volume = bgmVolume;
        bgmSource.Pitch = 1f;
        bgmSource.Play();
    }

    public void StopBgm() => bgmSource?.Stop();

    public bool IsBgmPlaying => bgmSource != null && bgmSource.IsPlaying;

    // ---- pool playback ----

    bool GameObjectAlive => initialized && !IsDestroyed && GameObject.ActiveInHierarchy;

    void PlayWithPitch(AudioClip? clip, float volume, float pMin, float pMax)
    {
        if (clip == null || pool == null || !GameObjectAlive) return;
        var s = pool[nextPool];
        nextPool = (nextPool + 1) % pool.Length;
        s.Pitch = Rand.Range(pMin, pMax);
        s.PlayOneShot(clip, volume);
    }

    void PlayRandomWithPitch(AudioClip[]? clips, float volume, float pMin, float pMax)
    {
        if (clips == null || clips.Length == 0) return;
        PlayWithPitch(clips[Rand.Range(0, clips.Length)], volume, pMin, pMax);
    }
}
