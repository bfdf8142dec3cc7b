namespace NeonVolley.Engine;

/// <summary>Whether a clip holds its samples: clips exist only once decoded, and stay loaded until unloaded.</summary>
public enum AudioDataLoadState { Unloaded, Loaded }

/// <summary>
/// A sound held in memory as interleaved float samples. Loaded by name from the assets folder, asynchronously with
/// <see cref="LoadAsync"/>: WAV is decoded here; OGG, MP3 and FLAC through <see cref="CompressedDecoder"/>, which the
/// raylib project installs. Backends make their playable copy on first use.
/// </summary>
public sealed class AudioClip
{
    static int nextId;
    internal static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac" };

    float[]? samples;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; set; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;
    internal double LengthSeconds => Samples / (double)Frequency;
    public AudioDataLoadState LoadState { get; private set; } = AudioDataLoadState.Loaded;
    /// <summary>Interleaved samples; null once unloaded.</summary>
    internal float[]? Data => samples;

    /// <summary>Raised on the main thread when a clip's samples are released (sources stop it, backends free their copy).</summary>
    internal static event Action<AudioClip>? Unloaded;

    /// <summary>
    /// Decodes compressed audio (bytes, lower-case extension such as ".ogg") into samples, or null when it cannot.
    /// Installed by the raylib project; may run on a loader thread.
    /// </summary>
    public static Func<byte[], string, DecodedAudio?>? CompressedDecoder { get; set; }

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        samples = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>A clip from samples made in code (interleaved, -1..1).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Starts loading a clip from the assets folder; the request completes at the next frame.</summary>
    public static AssetRequest<AudioClip> LoadAsync(string path) => Assets.LoadAsync<AudioClip>(path);

    public static AudioClip? Load(string path) => Assets.Load<AudioClip>(path);

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into the buffer; false once unloaded.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        var data = samples;
        if (data == null || offsetSamples < 0 || offsetSamples >= Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    /// <summary>Frees the samples; sources playing the clip stop. The clip object stays valid but silent.</summary>
    public void UnloadAudioData()
    {
        if (samples == null) return;
        samples = null;
        LoadState = AudioDataLoadState.Unloaded;
        try { Unloaded?.Invoke(this); } catch (Exception e) { Log.Exception(e, $"unloading clip '{Name}'"); }
    }

    internal static AudioClip Decode(AssetSource source)
    {
        DecodedAudio audio;
        if (source.Extension == ".wav")
        {
            try { audio = WavReader.Read(source.Bytes, out var warning); if (warning != null) source.Warn($"{source.DisplayName}: {warning}"); }
            catch (FormatException e) { throw new AssetFormatException($"{source.DisplayName}: {e.Message}"); }
        }
        else
        {
            var decoder = CompressedDecoder ?? throw new AssetFormatException($"{source.DisplayName}: no decoder for {source.Extension} files is installed (AudioClip.CompressedDecoder)");
            audio = decoder(source.Bytes, source.Extension) ?? throw new AssetFormatException($"{source.DisplayName}: the {source.Extension} data could not be decoded");
            if (audio.Channels < 1 || audio.Frequency < 1 || audio.Samples.Length < audio.Channels)
                throw new AssetFormatException($"{source.DisplayName}: the decoder returned no usable samples");
        }
        return new AudioClip(source.Name, audio.Samples, audio.Channels, audio.Frequency);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
