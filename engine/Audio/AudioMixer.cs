namespace NeonVolley.Engine;

/// <summary>Which of the player's volume controls a source follows.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// The player's sound settings: a music volume, an effects volume and a mute, applied to every source on top of its
/// own volume, under the listener's volume (which fades the whole mix for advertisements). Settings are fractions
/// 0..1 of a control's travel; a setting becomes an amplitude through <see cref="Taper"/>, so equal steps of the
/// control sound like equal steps in loudness. <see cref="Changed"/> tells whoever keeps the settings.
/// </summary>
public static class AudioMixer
{
    /// <summary>Level of a control's lowest audible setting: −40 dB; the setting 0 is silence.</summary>
    public const float RangeDb = 40f;

    static float musicVolume = 1f, effectsVolume = 1f;
    static bool muted;

    /// <summary>Raised after the player's settings change (not by <see cref="Load"/>).</summary>
    public static event Action? Changed;

    /// <summary>Counts every change, so the audio system knows when to hand voices their new level.</summary>
    internal static int Version { get; private set; }

    public static float MusicVolume { get => musicVolume; set => Set(ref musicVolume, value); }
    public static float EffectsVolume { get => effectsVolume; set => Set(ref effectsVolume, value); }

    public static bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            Version++;
            Log.Info(muted ? "Sound: muted" : "Sound: on");
            Changed?.Invoke();
        }
    }

    public static void ToggleMute() => Muted = !Muted;

    /// <summary>Puts stored settings in place before any sound plays; bad values become the defaults and are named.</summary>
    public static void Load(float music, float effects, bool mute, string where)
    {
        musicVolume = Checked(music, "musicVolume", where);
        effectsVolume = Checked(effects, "effectsVolume", where);
        muted = mute;
        Version++;
    }

    /// <summary>The amplitude a bus is multiplied by: 0 when muted, else the taper of its setting.</summary>
    public static float Gain(AudioBus bus) => muted ? 0f : Taper(bus == AudioBus.Music ? musicVolume : effectsVolume);

    /// <summary>Setting → amplitude: 1 at the top, falling evenly in decibels to −<see cref="RangeDb"/> just above 0, and 0 at 0.</summary>
    public static float Taper(float setting) =>
        setting <= 0f ? 0f : setting >= 1f ? 1f : MathF.Pow(10f, -RangeDb * (1f - setting) / 20f);

    static void Set(ref float field, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"AudioMixer: volume {value} is not a number; kept {field}"); return; }
        value = Math.Clamp(value, 0f, 1f);
        if (field == value) return;
        field = value;
        Version++;
        Changed?.Invoke();
    }

    static float Checked(float value, string name, string where)
    {
        if (float.IsFinite(value) && value is >= 0f and <= 1f) return value;
        Log.Warning($"AudioMixer: {name} {value} in {where} is not a volume from 0 to 1; using {(float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f)}");
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    [StaticReset]
    internal static void Reset()
    {
        musicVolume = effectsVolume = 1f;
        muted = false;
        Changed = null;
        Version++;
    }
}
