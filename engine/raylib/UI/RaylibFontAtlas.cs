using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// A glyph atlas of one font face, rasterised by raylib at <see cref="BaseSize"/> pixels (the face's ascent plus
/// descent) for exactly the characters the UI has shown so far. A text with new characters grows the set and the
/// atlas is rebuilt before the frame is drawn, so atlases stay small and sharp. Mipmaps with trilinear filtering keep
/// small text smooth; large text is drawn from the 128 px glyphs.
/// </summary>
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    public const int BaseSize = 128;

    readonly FontFace face;
    readonly HashSet<int> wanted = new();
    readonly Dictionary<int, int> indexOf = new();
    RlFont font;
    bool dirty = true, builtin;

    /// <summary>Atlas pixels per em, and the baseline's distance below the top of a glyph cell, in atlas pixels.</summary>
    public float PixelsPerEm { get; private set; } = 1f;
    public float AscentPixels { get; private set; }
    public RlFont Font => font;
    public bool UsesBuiltinFont => builtin;
    /// <summary>The font file and the characters the atlas was last built with (for benchmarks that rebuild it).</summary>
    internal string? FontPath => face.Path;
    internal int[] Codepoints { get; private set; } = Array.Empty<int>();

    public RaylibFontAtlas(FontFace face)
    {
        this.face = face;
        for (int c = 0x20; c < 0x7F; c++) if (face.HasGlyph(c)) wanted.Add(c);
    }

    /// <summary>Notes a character to have in the atlas; true when it is not there yet.</summary>
    public bool Want(int codepoint)
    {
        if (builtin || indexOf.ContainsKey(codepoint) || !face.HasGlyph(codepoint)) return false;
        if (wanted.Add(codepoint)) dirty = true;
        return dirty;
    }

    /// <summary>Rebuilds the atlas when characters were added since the last build.</summary>
    public void Update()
    {
        if (!dirty) return;
        dirty = false;
        Load();
    }

    public bool TryGlyph(int codepoint, out int index) => indexOf.TryGetValue(codepoint, out index);

    void Load()
    {
        Unload();
        indexOf.Clear();
        if (face.Path == null)
        {
            UseBuiltin();
            return;
        }
        var codepoints = wanted.ToArray();
        Array.Sort(codepoints);
        Codepoints = codepoints;
        font = Raylib.LoadFontEx(face.Path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"UI: raylib could not load font file {face.Path}; its text is drawn with raylib's built-in font");
            UseBuiltin();
            return;
        }
        builtin = false;
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++) indexOf[font.Glyphs[i].Value] = i;
        // stb_truetype scales the ascent-to-descent span to the requested size; raylib truncates the ascent it adds.
        PixelsPerEm = BaseSize / MathF.Max(face.Ascent + face.Descent, 1e-3f);
        AscentPixels = (int)(face.Ascent * PixelsPerEm);
    }

    // raylib's own pixel font (ASCII, cells of BaseSize 10): the stand-in for a synthetic or unloadable face, kept for good.
    void UseBuiltin()
    {
        builtin = true;
        font = Raylib.GetFontDefault();
        for (int i = 0; i < font.GlyphCount; i++) indexOf[font.Glyphs[i].Value] = i;
        PixelsPerEm = font.BaseSize;
        AscentPixels = font.BaseSize * 0.8f;
    }

    void Unload()
    {
        if (!builtin && font.Texture.Id != 0) Raylib.UnloadFont(font);
        font = default;
        builtin = false;
    }

    public void Dispose() => Unload();
}
