using NeonVolley.Engine;

namespace Qelto.HyperCasual;

// The player's sound settings live in the service record: applied at start-up, before the first sound, and saved
// whenever the player changes them.
public sealed partial class SystemService
{
    Action? soundSettingsHandler;

    /// <summary>Puts the record's volumes and mute in place and follows the player's changes from then on.</summary>
    void ApplySoundSettings()
    {
        AudioMixer.Load(saveData.musicVolume, saveData.effectsVolume, !saveData.soundEnabled, $"the record under \"{SaveDataKey}\"");
        // The record keeps what is in effect, so a bad stored value is replaced at the next save.
        CopySoundSettings();
        soundSettingsHandler ??= OnSoundSettingsChanged;
        AudioMixer.Changed -= soundSettingsHandler;
        AudioMixer.Changed += soundSettingsHandler;
    }

    void OnSoundSettingsChanged()
    {
        if (saveData == null) return;
        CopySoundSettings();
        Save();
    }

    void CopySoundSettings()
    {
        saveData.musicVolume = AudioMixer.MusicVolume;
        saveData.effectsVolume = AudioMixer.EffectsVolume;
        saveData.soundEnabled = !AudioMixer.Muted;
    }

    void StopFollowingSoundSettings()
    {
        if (soundSettingsHandler != null) AudioMixer.Changed -= soundSettingsHandler;
    }
}
