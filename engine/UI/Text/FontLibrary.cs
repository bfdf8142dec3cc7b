namespace NeonVolley.Engine;

/// <summary>
/// The built-in UI font: Noto Sans CJK JP (regular and bold) with a DejaVu Sans face for the symbols it lacks, cut
/// down to the game's characters by tools/fonts/build_fonts.py and loaded from assets/fonts/. A missing or broken file
/// is logged with its path and replaced by a synthetic face, so text still lays out and the program goes on.
/// </summary>
public static class FontLibrary
{
    public const string RegularFile = "NotoSansCJKjp-Regular-Subset.ttf";
    public const string BoldFile = "NotoSansCJKjp-Bold-Subset.ttf";
    public const string SymbolsFile = "DejaVuSans-Symbols-Subset.ttf";

    static Font? builtin;
    static string? directory;

    /// <summary>Where the font files are: the fonts folder of the assets unless set.</summary>
    public static string Directory
    {
        get => directory ?? Path.Combine(Assets.Root, "fonts");
        set { directory = value; builtin = null; }
    }

    /// <summary>The engine's built-in default font, loaded on first use.</summary>
    public static Font Default => builtin ??= Load(Directory);

    /// <summary>Loads the built-in font's faces from a folder; missing faces are logged and stood in for.</summary>
    public static Font Load(string folder)
    {
        var regular = LoadFace(Path.Combine(folder, RegularFile));
        var bold = LoadFace(Path.Combine(folder, BoldFile));
        var symbols = LoadFace(Path.Combine(folder, SymbolsFile));
        var regularChain = new List<FontFace>(3);
        var boldChain = new List<FontFace>(3);
        if (regular != null) regularChain.Add(regular);
        if ((bold ?? regular) is { } b) boldChain.Add(b);
        if (symbols != null) { regularChain.Add(symbols); boldChain.Add(symbols); }
        // A synthetic face claims every character, so it only ends a chain that lost its main face.
        if (regular == null) regularChain.Add(FontFace.Synthetic("built-in fallback"));
        if (bold == null && regular == null) boldChain.Add(regularChain[^1]);
        return new Font(regular?.Name ?? "built-in fallback", regularChain, boldChain);
    }

    /// <summary>One face from a file, or null after logging why it cannot be used.</summary>
    public static FontFace? LoadFace(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"font file missing: {path} (run tools/fonts/build_fonts.py); text falls back to a plain built-in face");
            return null;
        }
        try { return FontFace.FromFile(TrueTypeFont.Load(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"font file unusable: {path}: {e.Message}; text falls back to a plain built-in face");
            return null;
        }
    }
}
