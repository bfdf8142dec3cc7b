/*
 * WAV files are built byte by byte in memory, and WavReader is checked on what it makes of them.
 * WavFixtures writes the RIFF header and chunks, so a row can ask for an unusual bit depth, the
 * extensible header or an extra chunk without a file on disk. The theories feed those arrays to
 * WavReader.Read and compare the decoded floats, or the message of the exception. The last test
 * goes through the asset loader instead, so it has to swap the static asset root and put it back.
 */
using System.Buffers.Binary;
using Xunit;
using AssetFiles = NeonVolley.Engine.Assets;

namespace NeonVolley.Engine.Tests.Audio;

/// <summary>Builds WAV files of any layout for the reader.</summary>
public static class WavFixtures
{
    /// <summary>
    /// Samples are interleaved and the array counts all channels together: four values with two
    /// channels make two stereo frames. Each takes two little-endian bytes, hence the i * 2 offset.
    /// </summary>
    public static byte[] Pcm16(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return File(1, channels, rate, 16, data);
    }

    /// <summary>A RIFF/WAVE file: fmt then data, with optional chunks before them.</summary>
    public static byte[] File(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, int? declaredDataSize = null, byte[]? extraChunk = null)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The RIFF size goes in as 0 because the total is not known yet; it is patched once
        // everything has been written.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // RIFF chunks start on even offsets, so an odd payload gets a zero byte that its length
        // field does not count: 3 bytes are declared as 3 but occupy 4.
        if (extraChunk != null) { w.Write("LIST"u8); w.Write(extraChunk.Length); w.Write(extraChunk); if (extraChunk.Length % 2 == 1) w.Write((byte)0); }
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (extensible)
        {
            // The 22 counts the bytes after it: 2 for valid bits, 4 for the channel mask and 16
            // for the GUID. With its own 2 bytes and the basic 16 that makes the 40 declared
            // above.
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write((short)format); w.Write(new byte[14]); // sub-format GUID: the format code, then the fixed tail
        }
        w.Write("data"u8); w.Write(declaredDataSize ?? data.Length); w.Write(data);
        w.Flush();
        var bytes = s.ToArray();
        // The size field sits at offset 4 and leaves out the 8 bytes of the tag and itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}

public class WavReaderTests
{
    public static TheoryData<string, byte[], int, float[]> Formats()
    {
        var d = new TheoryData<string, byte[], int, float[]>();
        // 8-bit PCM is unsigned around 128, so 255 becomes 127/128 and 0 becomes -1.
        d.Add("pcm8", WavFixtures.File(1, 1, 8000, 8, new byte[] { 128, 255, 0 }), 1, new[] { 0f, 127 / 128f, -1f });
        // Signed samples are divided by 32768, so -32768 reaches exactly -1 while 32767 stays just
        // below 1.
        d.Add("pcm16 stereo", WavFixtures.Pcm16(new short[] { 16384, -32768, 0, 32767 }, 2, 44100), 2, new[] { 0.5f, -1f, 0f, 32767 / 32768f });
        // The bytes are little-endian: 0x400000 over 0x800000 is 0.5, and 0x800000 is the most
        // negative 24-bit value, -1.
        d.Add("pcm24", WavFixtures.File(1, 1, 48000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0x80 }), 1, new[] { 0.5f, -1f });
        d.Add("pcm32", WavFixtures.File(1, 1, 48000, 32, BitConverter.GetBytes(int.MinValue)), 1, new[] { -1f });
        var f32 = new byte[8]; BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f); BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), float.NaN);
        // A NaN sample must come out as silence, since it would spoil any sum it was mixed into.
        d.Add("float32 with a NaN", WavFixtures.File(3, 1, 22050, 32, f32), 1, new[] { 0.25f, 0f });
        var f64 = new byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(f64, -0.75);
        d.Add("float64", WavFixtures.File(3, 1, 22050, 64, f64), 1, new[] { -0.75f });
        // The 3-byte LIST chunk has a pad byte, so a reader that skips just the declared length
        // would look for fmt one byte too early. 0x4000 is 16384, which decodes to 0.5.
        d.Add("extensible pcm16 after a LIST chunk", WavFixtures.File(1, 1, 16000, 16, new byte[] { 0, 0x40 }, extensible: true, extraChunk: new byte[] { 1, 2, 3 }), 1, new[] { 0.5f });
        return d;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void DecodesEveryCommonLayout(string name, byte[] file, int channels, float[] expected)
    {
        var audio = WavReader.Read(file, out var warning);
        Assert.Null(warning);
        Assert.Equal(channels, audio.Channels);
        Assert.Equal(expected, audio.Samples);
        Assert.NotEmpty(name);
    }

    public static TheoryData<byte[], string> Malformed() => new()
    {
        { new byte[] { 1, 2, 3 }, "not a RIFF/WAVE" },
        { "RIFF\0\0\0\0WAVE"u8.ToArray(), "no fmt chunk" },
        { WavFixtures.File(1, 1, 8000, 12, new byte[] { 1, 2 }), "unsupported encoding" },
        { WavFixtures.File(2, 1, 8000, 16, new byte[] { 1, 2 }), "unsupported encoding" },
        { WavFixtures.File(1, 0, 8000, 16, new byte[] { 1, 2 }), "0 channels" },
        { WavFixtures.File(1, 1, 8000, 16, Array.Empty<byte>()), "no samples" },
        { WavFixtures.File(1, 1, 0, 16, new byte[] { 1, 2 }), "sample rate" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RefusesWhatItCannotPlayAndSaysWhy(byte[] file, string reason)
    {
        // Assert.Throws accepts exactly FormatException, so a stray index or overflow exception
        // from the parser fails the test.
        var e = Assert.Throws<FormatException>(() => WavReader.Read(file, out _));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ATruncatedFilePlaysAsFarAsItGoesWithAWarning()
    {
        var file = WavFixtures.Pcm16(new short[] { 1, 2, 3, 4 }, 1, 8000);
        // Of 8 data bytes 5 remain, which is two whole samples and one odd byte, while the header
        // still declares 8.
        var cut = file[..^3]; // half a sample short of three
        var audio = WavReader.Read(cut, out var warning);
        Assert.Equal(2, audio.Samples.Length);
        Assert.Contains("cut short", warning);
    }

    [Fact]
    public void TheGamesOwnSoundsLoadFromTheShippedAssets()
    {
        var previous = AssetFiles.Root;
        AssetFiles.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        // The cache is cleared on the way in and out, so that a clip loaded under one root is not
        // served under the other.
        AssetFiles.ClearCache();
        try
        {
            var clip = AssetFiles.Load<AudioClip>("Audio/Sfx/spawn")!;
            Assert.Equal(44100, clip.Frequency);
            Assert.Equal(1, clip.Channels);
            Assert.InRange(clip.Length, 0.15f, 0.17f);
            // Going through 16-bit PCM must keep the sample count; the clip is mono, so frames and
            // samples are the same number.
            var roundTrip = WavReader.Read(WavReader.WritePcm16(clip.Data, clip.Channels, clip.Frequency), out _);
            Assert.Equal(clip.Samples, roundTrip.Samples.Length);
        }
        finally { AssetFiles.Root = previous; AssetFiles.ClearCache(); }
    }
}
