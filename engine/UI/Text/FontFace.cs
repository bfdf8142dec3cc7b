namespace NeonVolley.Engine;

/// <summary>
/// One font file as the layout sees it: which characters it has, their advances and the line metrics, all in ems.
/// A face without a file (<see cref="IsSynthetic"/>) stands in when a font is missing: it claims every character with
/// rough advances, and backends draw it with their own built-in font.
/// </summary>
public sealed class FontFace
{
    static int nextId;
    readonly TrueTypeFont? file;
    readonly float unitsToEm;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    /// <summary>The font file the backend rasterises; null for a synthetic face.</summary>
    public string? Path { get; }
    public bool IsSynthetic => file == null;
    /// <summary>Above the baseline, below it (positive) and between lines, in ems.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    public float LineHeight => Ascent + Descent + LineGap;

    FontFace(string name, string? path, TrueTypeFont? file, float ascent, float descent, float lineGap)
    {
        Name = name; Path = path; this.file = file;
        unitsToEm = file == null ? 1f : 1f / file.UnitsPerEm;
        Ascent = ascent; Descent = descent; LineGap = lineGap;
    }

    public static FontFace FromFile(TrueTypeFont font, string path)
    {
        float k = 1f / font.UnitsPerEm;
        string name = font.FamilyName.Length > 0 ? font.FamilyName : System.IO.Path.GetFileNameWithoutExtension(path);
        return new FontFace(name, path, font, font.Ascender * k, -font.Descender * k, font.LineGap * k);
    }

    public static FontFace Synthetic(string name) => new(name, null, null, 0.9f, 0.25f, 0f);

    public bool HasGlyph(int codepoint) => file == null ? codepoint >= 0x20 : file.HasGlyph(codepoint);

    /// <summary>Characters the face maps (empty for a synthetic face, which has no file to rasterise).</summary>
    public IReadOnlyCollection<int> Codepoints => file?.Codepoints ?? (IReadOnlyCollection<int>)Array.Empty<int>();

    /// <summary>Advance width in ems.</summary>
    public float Advance(int codepoint)
    {
        if (file != null) return file.AdvanceOf(codepoint) * unitsToEm;
        return IsWide(codepoint) ? 1f : 0.55f;
    }

    /// <summary>East Asian wide characters (kana, kanji, full-width forms), which take a full em.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    public override string ToString() => Path == null ? Name + " (synthetic)" : $"{Name} ({System.IO.Path.GetFileName(Path)})";
}
