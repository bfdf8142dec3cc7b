using System.Collections;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>
/// Recovers sound after a full-screen advertisement, which on a phone may take the audio device over: the listener is
/// paused for one frame and resumed, so every voice is paused and resumed on the device, and the master volume is
/// applied again.
/// </summary>
public static class AudioRecovery
{
    public static void Restore()
    {
        var audio = AudioSystem.Current;
        var scene = Scene.Current;
        if (audio == null || scene == null) return;
        audio.Backend.SetMasterVolume(AudioListener.Volume);
        if (AudioListener.Pause) return; // paused on purpose: leave it so
        scene.Routines.Start(CoPulseListener(audio));
    }

    static IEnumerator CoPulseListener(AudioSystem audio)
    {
        AudioListener.Pause = true;
        yield return null;
        AudioListener.Pause = false;
        audio.Backend.SetMasterVolume(AudioListener.Volume);
    }
}
