namespace NeonVolley.Engine;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A UI font: a chain of faces per style, searched in order for each character, so a symbol the main face lacks
/// comes from the next one. Bold text without a bold face uses the regular chain.
/// </summary>
public sealed class Font
{
    readonly FontFace[] regular, bold;

    public string Name { get; }
    public IReadOnlyList<FontFace> RegularFaces => regular;
    public IReadOnlyList<FontFace> BoldFaces => bold;
    /// <summary>The face whose line metrics set the line height.</summary>
    public FontFace Primary => regular[0];

    public Font(string name, IReadOnlyList<FontFace> regularFaces, IReadOnlyList<FontFace>? boldFaces = null)
    {
        if (regularFaces == null || regularFaces.Count == 0) throw new ArgumentException($"font '{name}' needs at least one face", nameof(regularFaces));
        Name = name;
        regular = regularFaces.ToArray();
        bold = boldFaces is { Count: > 0 } ? boldFaces.ToArray() : regular;
    }

    /// <summary>The first face of the style's chain that has the character, or null.</summary>
    public FontFace? Resolve(int codepoint, FontStyle style)
    {
        var chain = style == FontStyle.Bold ? bold : regular;
        for (int i = 0; i < chain.Length; i++) if (chain[i].HasGlyph(codepoint)) return chain[i];
        if (chain != regular)
            for (int i = 0; i < regular.Length; i++) if (regular[i].HasGlyph(codepoint)) return regular[i];
        return null;
    }

    /// <summary>Every face of the font, each once.</summary>
    public IEnumerable<FontFace> Faces => regular.Concat(bold).Distinct();

    public override string ToString() => Name;
}
