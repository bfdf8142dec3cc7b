using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The code template "Sfx": one object with an <see cref="Sfx"/> whose clip fields hold the synthesized sounds under
/// "Audio/". Tuning keeps the component's defaults; a variant asset at the same path may change them.
/// </summary>
public static class SfxTemplate
{
    public const string Path = "Sfx";

    public static readonly string[] SlowEnterClips = { "Audio/Sfx/slow_enter_1", "Audio/Sfx/slow_enter_2" };
    public const string LaunchClip = "Audio/Sfx/launch";
    public const string SpawnClip = "Audio/Sfx/spawn";
    public static readonly string[] HitClips = { "Audio/Sfx/hit_1", "Audio/Sfx/hit_2", "Audio/Sfx/hit_3" };
    public static readonly string[] EnemyDeathClips = { "Audio/Sfx/enemy_death_1", "Audio/Sfx/enemy_death_2" };
    public static readonly string[] ShieldDeflectClips = { "Audio/Sfx/shield_deflect_1", "Audio/Sfx/shield_deflect_2" };
    public const string LevelClearClip = "Audio/Sfx/level_clear";
    public const string DefeatClip = "Audio/Sfx/defeat";
    public const string CooldownCompleteClip = "Audio/Sfx/cooldown_complete";
    public const string BomberAlertClip = "Audio/Sfx/bomber_alert";
    public const string BgmClip = "Audio/Music/bgm_neon";

    /// <summary>Registers the template under <see cref="Path"/>, replacing any earlier registration.</summary>
    public static void Register() => Templates.Register(Path, Build);

    /// <summary>Registers the template unless something (a test, a variant asset) already answers at the path.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(Path)) Register();
    }

    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("Sfx", parent);
        var sfx = go.AddComponent<Sfx>();
        sfx.slowEnters = Clips(SlowEnterClips, nameof(Sfx.slowEnters));
        sfx.launch = Clip(LaunchClip, nameof(Sfx.launch));
        sfx.spawn = Clip(SpawnClip, nameof(Sfx.spawn));
        sfx.hits = Clips(HitClips, nameof(Sfx.hits));
        sfx.enemyDeaths = Clips(EnemyDeathClips, nameof(Sfx.enemyDeaths));
        sfx.shieldDeflects = Clips(ShieldDeflectClips, nameof(Sfx.shieldDeflects));
        sfx.levelClear = Clip(LevelClearClip, nameof(Sfx.levelClear));
        sfx.defeat = Clip(DefeatClip, nameof(Sfx.defeat));
        sfx.cooldownComplete = Clip(CooldownCompleteClip, nameof(Sfx.cooldownComplete));
        sfx.bomberAlert = Clip(BomberAlertClip, nameof(Sfx.bomberAlert));
        sfx.bgm = Clip(BgmClip, nameof(Sfx.bgm));
        return go;
    }

    static AudioClip? Clip(string path, string field)
    {
        var clip = Assets.Load<AudioClip>(path);
        if (clip == null) Log.Error($"Sfx template: clip '{path}' for '{field}' could not be loaded under '{Assets.Root}'; that sound stays silent");
        return clip;
    }

    // A missing file leaves its slot out, so the sounds that did load are still chosen every time.
    static AudioClip[] Clips(string[] paths, string field)
    {
        var list = new List<AudioClip>(paths.Length);
        foreach (var p in paths)
            if (Clip(p, field) is { } c) list.Add(c);
        return list.ToArray();
    }
}
