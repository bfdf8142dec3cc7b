/*
 * Checks how mixer settings reach playing voices, the curve from setting to gain, and the refusal
 * of bad volumes. Sources play through an AudioSystem on a NullAudioBackend, whose voice settings
 * can be read back after a tick. AudioMixer holds static state, so it is reset both before and
 * after each test.
 */
using Xunit;

namespace NeonVolley.Engine.Tests.Audio;

public class AudioMixerTests : IDisposable
{
    readonly EngineRuntime runtime = new();
    readonly NullAudioBackend backend = new();

    public AudioMixerTests()
    {
        AudioMixer.Reset();
        runtime.AddSystem(new AudioSystem(backend));
    }

    public void Dispose()
    {
        runtime.Dispose();
        AudioMixer.Reset();
    }

    /// <summary>
    /// The samples are all zero; the tests read only voice settings.
    /// </summary>
    static AudioClip Clip() => AudioClip.Create("tone", new float[4000], 1, 1000);

    /// <summary>
    /// A missing voice gives NaN, which matches no expected volume, so it cannot pass for a muted
    /// voice at 0.
    /// </summary>
    float VolumeOf(int voice) => backend.TryGetVoice(voice, out _, out var settings, out _) ? settings.Volume : float.NaN;

    [Fact]
    public void EachBusFollowsItsVolumeAndMuteSilencesBothWhilePlaying()
    {
        var go = new GameObject("speakers");
        var music = go.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Bus = AudioBus.Music;
        music.Loop = true;
        music.Volume = 0.5f;
        music.Clip = Clip();
        music.Play();                       // voice 1
        var effects = go.AddComponent<AudioSource>();
        effects.PlayOnAwake = false;
        effects.PlayOneShot(Clip(), 2f);    // voice 2: a factor above 1 passes through
        runtime.Tick(0.1f);
        Assert.Equal((0.5f, 2f), (VolumeOf(1), VolumeOf(2)));

        AudioMixer.MusicVolume = 0.5f;
        runtime.Tick(0.1f);
        // Taper(0.5) is -20 dB, a gain of 0.1, so the voice ends near 0.5 * 0.1 = 0.05.
        Assert.Equal(0.5f * AudioMixer.Taper(0.5f), VolumeOf(1), 6);
        Assert.Equal(2f, VolumeOf(2));

        AudioMixer.Muted = true;
        runtime.Tick(0.1f);
        Assert.Equal((0f, 0f), (VolumeOf(1), VolumeOf(2)));
        AudioMixer.ToggleMute();
        runtime.Tick(0.1f);
        Assert.Equal((0.5f * AudioMixer.Taper(0.5f), 2f), (VolumeOf(1), VolumeOf(2)));
    }

    /// <summary>
    /// The curve is 40 dB times (setting - 1): 0.1 gives -36. Settings above 1 act as 1. At zero or
    /// below the gain is exactly 0, which has no finite decibel value, so that column goes unused.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.1f, -36f)]
    [InlineData(0.5f, -20f)]
    [InlineData(1f, 0f)]
    [InlineData(4f, 0f)]
    public void TheTaperFallsEvenlyInDecibels(float setting, float decibels)
    {
        float gain = AudioMixer.Taper(setting);
        if (setting <= 0f) Assert.Equal(0f, gain);
        else Assert.Equal(decibels, 20f * MathF.Log10(gain), 3);
    }

    [Fact]
    public void AVolumeThatIsNotANumberIsRefusedAndLogged()
    {
        var logged = new List<string>();
        // Kept in a variable so that the finally block removes this very delegate from the static
        // event.
        Action<LogLevel, string, Exception?> onLog = (_, m, _) => logged.Add(m);
        Log.MessageLogged += onLog;
        try
        {
            AudioMixer.EffectsVolume = 0.4f;
            AudioMixer.EffectsVolume = float.NaN;
            Assert.Equal(0.4f, AudioMixer.EffectsVolume);
            Assert.Single(logged, m => m.Contains("not a number"));
        }
        finally { Log.MessageLogged -= onLog; }
    }
}
