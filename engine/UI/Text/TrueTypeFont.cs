/*
 * Turns the bytes of a font file into a character-to-glyph map, advance widths and vertical
 * metrics, all in font units. Load hands the file's bytes to Parse, which creates the instance,
 * has Read fill it and rejects a font that maps nothing. Read finds the tables by tag, takes the
 * metrics, then passes the character map and the optional family name to their own readers. The
 * helpers at the end do the bounds checking that Parse relies on to detect truncated data.
 */
using System.Buffers.Binary;

namespace NeonVolley.Engine;

/// <summary>
/// The metrics of a TrueType/OpenType file: which characters it maps, their advances and the vertical metrics.
/// Enough to lay text out without a GPU (headless runs and tests measure exactly as the window does); outlines are
/// left to the backend's rasteriser.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Holds nonzero glyph numbers only, so a character the font maps to glyph 0 (the missing
    /// glyph) counts as unmapped in HasGlyph and AdvanceOf.
    /// </summary>
    readonly Dictionary<int, ushort> glyphOf = new();
    ushort[] advances = Array.Empty<ushort>();

    public string FamilyName { get; private set; } = "";
    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>hhea ascender, descender (negative) and line gap, in font units.</summary>
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }

    public IReadOnlyCollection<int> Codepoints => glyphOf.Keys;
    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance width in font units; 0 for a character the font does not map.</summary>
    public int AdvanceOf(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var g)) return 0;
        if (advances.Length == 0) return 0;
        // With 3 stored advances, glyph 10 reads index 2.
        return advances[Math.Min(g, advances.Length - 1)]; // glyphs past numberOfHMetrics share the last advance
    }

    public static TrueTypeFont Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>Reads the tables; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> when the file is not a usable font.</summary>
    public static TrueTypeFont Parse(byte[] data, string source = "font")
    {
        var f = new TrueTypeFont();
        // A read past the end of the data surfaces here as a range exception and becomes the
        // InvalidDataException that callers expect.
        try { f.Read(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{source}: truncated or corrupt font file", e);
        }
        if (f.glyphOf.Count == 0) throw new InvalidDataException($"{source}: the font maps no characters (no usable cmap)");
        return f;
    }

    void Read(byte[] data)
    {
        var d = data.AsSpan();
        uint tag = U32(d, 0);
        if (tag == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not supported; extract one face");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("not a TrueType or OpenType file");
        int tables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1, name = -1;
        for (int i = 0; i < tables; i++)
        {
            // The 12-byte header is followed by 16-byte records, with the table's offset 8 bytes
            // in: record 2 starts at 44 and its offset is at 52.
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            switch (t)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x6E616D65: name = offset; break; // name
            }
        }
        // The name table is not required; without it FamilyName stays empty.
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("a required table (head, hhea, hmtx, cmap, maxp) is missing");
        // The floor keeps the value above zero for code that divides by it: a stored 0 becomes 16.
        UnitsPerEm = Math.Max(16, (int)U16(d, head + 18));
        Ascender = S16(d, hhea + 4);
        Descender = S16(d, hhea + 6);
        LineGap = S16(d, hhea + 8);
        int metrics = U16(d, hhea + 34);
        GlyphCount = U16(d, maxp + 4);
        advances = new ushort[metrics];
        // Each record is 4 bytes, the advance and then a side bearing, which is skipped.
        for (int i = 0; i < metrics; i++) advances[i] = U16(d, hmtx + i * 4);
        ReadCmap(d, cmap);
        if (name >= 0) FamilyName = ReadFamilyName(d, name);
    }

    void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Prefer full Unicode (format 12), then the BMP (format 4) from the Windows or Unicode platform.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables and never picks
            // rank 0. If none qualifies, the map stays empty and Parse throws.
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return;
        if (U16(d, best) == 12) ReadFormat12(d, best); else ReadFormat4(d, best);
    }

    void ReadFormat4(ReadOnlySpan<byte> d, int sub)
    {
        int segments = U16(d, sub + 6) / 2;
        // Four parallel arrays of 2-byte entries, with 2 padding bytes after the first. For 3
        // segments and sub = 0 they start at 14, 22, 28 and 34.
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = (short)U16(d, deltas + s * 2);
            int rangeOffset = U16(d, ranges + s * 2);
            // 0xFFFF marks the closing segment, which maps no real character.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // Glyph numbers wrap at 65536: character 0xF000 with delta 0x1003 gives 0x10003,
                // masked to glyph 3.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own entry in the ranges array, not from the
                    // subtable: offset 4 and the segment's third character give 8 bytes past that
                    // entry.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf[c] = (ushort)g;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> d, int sub)
    {
        int groups = (int)U32(d, sub + 12);
        for (int i = 0; i < groups; i++)
        {
            int rec = sub + 16 + i * 12;
            int start = (int)U32(d, rec), end = (int)U32(d, rec + 4), glyph = (int)U32(d, rec + 8);
            // Drops the whole group when it is reversed or runs past the last Unicode code point.
            if (end < start || end > 0x10FFFF) continue;
            for (int c = start; c <= end; c++)
            {
                // Glyphs rise with the characters: a group from 0x1F600 at glyph 500 maps 0x1F602
                // to 502.
                int g = glyph + (c - start);
                if (g > 0 && g <= 0xFFFF) glyphOf[c] = (ushort)g;
            }
        }
    }

    static string ReadFamilyName(ReadOnlySpan<byte> d, int table)
    {
        int count = U16(d, table + 2), strings = table + U16(d, table + 4);
        for (int i = 0; i < count; i++)
        {
            int rec = table + 6 + i * 12;
            int platform = U16(d, rec), nameId = U16(d, rec + 6), length = U16(d, rec + 8), offset = U16(d, rec + 10);
            // Name ID 1 is the family name. The first such record on platform 0, 1 or 3 wins,
            // whatever its language.
            if (nameId != 1) continue;
            var bytes = d.Slice(strings + offset, length);
            if (platform == 3 || platform == 0) return System.Text.Encoding.BigEndianUnicode.GetString(bytes);
            if (platform == 1) return System.Text.Encoding.Latin1.GetString(bytes);
        }
        return "";
    }

    /// <summary>
    /// Font files are big-endian. Slice throws when the value would cross the end of the data,
    /// which Parse turns into its corrupt-file error.
    /// </summary>
    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
