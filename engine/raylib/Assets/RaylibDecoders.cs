using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// raylib's CPU-only decoders for the asset loader: images (PNG, JPEG, BMP, TGA) and compressed audio (OGG, MP3,
/// FLAC). They need no window or audio device, so headless hosts may install them too. Safe on loader threads:
/// each call decodes its own buffer.
/// </summary>
public static unsafe class RaylibDecoders
{
    /// <summary>Sets <see cref="Assets.ImageDecoder"/> and <see cref="AudioClip.CompressedDecoder"/>.</summary>
    public static void Install()
    {
        NativeLog.Install();
        Assets.ImageDecoder = DecodeImage;
        AudioClip.CompressedDecoder = DecodeAudio;
    }

    /// <summary>An RGBA8 texture with row 0 at the bottom, or null when raylib cannot read the bytes.</summary>
    public static NeonVolley.Engine.Texture2D? DecodeImage(byte[] bytes, string extension)
    {
        var image = Raylib.LoadImageFromMemory(extension, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new NeonVolley.Engine.Texture2D(image.Width, image.Height);
            int row = image.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * image.Height);
            // raylib's rows run top to bottom; the engine's bottom to top.
            for (int y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * row, row).CopyTo(texture.Pixels.AsSpan(y * row, row));
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Interleaved float samples of an OGG, MP3 or FLAC file, or null when raylib cannot read it.</summary>
    public static DecodedAudio? DecodeAudio(byte[] bytes, string extension)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            // Wave.SampleCount is the number of frames.
            int count = checked((int)(wave.SampleCount * wave.Channels));
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null) return null;
            try { return new DecodedAudio(new ReadOnlySpan<float>(samples, count).ToArray(), (int)wave.Channels, (int)wave.SampleRate); }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
