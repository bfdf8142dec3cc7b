using NeonVolley.Engine;

namespace NeonVolley.App.Scenes;

/// <summary>The showcase's sound: the music loop and one-shot effects, loaded asynchronously by name.</summary>
static class ShowcaseAudio
{
    static readonly Dictionary<string, AssetRequest<AudioClip>> clips = new();
    static AudioSource? effects;

    public static void Start(GameObject host)
    {
        var music = host.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.45f;
        var bgm = AudioClip.LoadAsync("Audio/Music/bgm_neon");
        bgm.Completed += _ => { if (music && bgm.Asset != null) { music.Clip = bgm.Asset; music.Play(); } };
        effects = host.AddComponent<AudioSource>();
        foreach (var name in new[] { "launch", "hit_1", "hit_2", "hit_3", "enemy_death_1", "shield_deflect_1" })
            clips[name] = AudioClip.LoadAsync("Audio/Sfx/" + name);
    }

    /// <summary>Plays a loaded effect; one still loading is skipped rather than delayed.</summary>
    public static void Play(string name, float volume)
    {
        if (effects && clips.TryGetValue(name, out var request) && request.Asset != null) effects!.PlayOneShot(request.Asset, volume);
    }

    [StaticReset] static void ResetStatics() { clips.Clear(); effects = null; }
}
