using NeonVolley.Engine;

namespace Qelto;

/// <summary>
/// Plays one effect picked at random from <see cref="clipNames"/>, with a random volume, pitch and delay, each time
/// it is enabled (unless <see cref="manual"/>) and on <see cref="Play"/>.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    public string[] clipNames = Array.Empty<string>();
    public float volumeMin;
    public float volumeMax;
    public float pitchMin = 1f;
    public float pitchMax = 1f;
    public float delayMin;
    public float delayMax;
    public bool manual;

    /// <summary>The channel of the last effect played, or <see cref="SoundManager.NoChannel"/>.</summary>
    public int LastChannel { get; private set; } = SoundManager.NoChannel;

    protected override void OnEnable()
    {
        if (!manual) Play();
    }

    public void Play()
    {
        var manager = SoundManager.Instance;
        if (manager == null || !manager.Started || clipNames == null || clipNames.Length == 0) return;
        string name = clipNames[Rand.Range(0, clipNames.Length)];
        float volume = Rand.Range(volumeMin, volumeMax);
        float pitch = Rand.Range(pitchMin, pitchMax);
        float delay = Rand.Range(delayMin, delayMax);
        LastChannel = manager.PlaySe(name, volume, loop: false, stopSame: true, pitch, delay);
    }
}
