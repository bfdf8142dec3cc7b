using System.Buffers.Binary;

namespace NeonVolley.Engine;

/// <summary>Decoded audio: interleaved samples in -1..1, channel count and sample rate.</summary>
public readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency);

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible format, any chunk order. A data chunk cut short by the end of the file is read as far as it goes.
/// </summary>
public static class WavReader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file. Throws <see cref="FormatException"/> saying what is wrong; a truncated file yields a warning.</summary>
    public static DecodedAudio Read(ReadOnlySpan<byte> file, out string? warning)
    {
        warning = null;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");

        int format = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        int dataOffset = -1, dataLength = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new FormatException("the fmt chunk is too short");
                var f = file.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new FormatException("the extensible fmt chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                if (size > available)
                {
                    warning = $"the data chunk declares {size} bytes but only {available} are in the file; the sound is cut short";
                    size = available;
                }
                dataLength = (int)size;
                if (format >= 0) break; // fmt came first: nothing after the samples is needed
            }
            else if (size > available) break; // a trailing chunk cut short does not matter
            pos = (int)Math.Min(body + size + (size & 1), file.Length); // chunks are padded to an even size
        }

        if (format < 0) throw new FormatException("no fmt chunk");
        if (dataOffset < 0) throw new FormatException("no data chunk");
        if (channels is < 1 or > 8) throw new FormatException($"{channels} channels (1 to 8 are supported)");
        if (rate is < 1000 or > 384000) throw new FormatException($"sample rate {rate} Hz is out of range");
        bool valid = format switch { FormatPcm => bits is 8 or 16 or 24 or 32, FormatFloat => bits is 32 or 64, _ => false };
        if (!valid) throw new FormatException($"unsupported encoding (format {format}, {bits} bits); use PCM or float");
        int bytesPerSample = bits / 8;
        if (blockAlign != channels * bytesPerSample) blockAlign = channels * bytesPerSample; // some writers get it wrong
        int frames = dataLength / blockAlign;
        if (frames == 0) throw new FormatException("the data chunk holds no samples");

        var samples = new float[frames * channels];
        var data = file.Slice(dataOffset, frames * blockAlign);
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return new DecodedAudio(samples, channels, rate);
    }

    // A NaN in a float file would poison the mixer.
    static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>A 16-bit PCM WAV file of the samples (for backends that want a file in memory, and for tests).</summary>
    public static byte[] WritePcm16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        int bytes = interleaved.Length * 2;
        var file = new byte[44 + bytes];
        var w = file.AsSpan();
        "RIFF"u8.CopyTo(w); BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + bytes); "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]); BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], frequency); BinaryPrimitives.WriteInt32LittleEndian(w[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]); BinaryPrimitives.WriteInt32LittleEndian(w[40..], bytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(interleaved[i] * 32767f), -32768, 32767));
        return file;
    }
}
