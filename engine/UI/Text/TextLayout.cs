/*
 * Turns a string into positioned glyphs inside a rectangle; Text calls Build when its cached
 * layout is stale and puts the result in its draw command. Build runs three passes in a fixed
 * order over lists the instance owns: Atomise consumes tags and measures characters into atoms,
 * BreakLines groups the atoms into lines, and Place computes baselines and emits glyphs. Each pass
 * reads what the one before it left behind, and the next Build clears it all, so a layout only
 * holds its latest result. The y axis points up, so lines are placed from the top by subtracting
 * heights.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The order matters: Place takes the row as value / 3 and the column as value % 3, so MiddleRight
/// (5) gives row 1, column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Overflow, Truncate }

/// <summary>How a text is set: everything the layout depends on besides the string, the font and the rectangle.</summary>
public readonly record struct TextSettings(
    float FontSize,
    FontStyle Style = FontStyle.Normal,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f,
    bool RichText = true);

/// <summary>
/// A string broken into lines and placed in a rectangle: one glyph per drawn character with its face, baseline
/// origin, size and colour. Line height comes from the font's main face; wrapping breaks at spaces and between
/// East Asian characters (never before closing punctuation or small kana, never after an opening bracket).
/// Rich-text tags &lt;color=#RRGGBB[AA]|name&gt;, &lt;b&gt;, &lt;i&gt; (accepted, drawn upright) and &lt;size=N&gt; are understood when
/// enabled. Rebuilding reuses the lists, so a text that changes every frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>A placed character. A rich-text colour replaces the text's RGB and multiplies its alpha.</summary>
    public struct Glyph
    {
        public int Codepoint;
        public FontFace Face;
        /// <summary>Pen position on the baseline, in the rectangle's space.</summary>
        public Vector2 Origin;
        /// <summary>Em size in canvas units.</summary>
        public float Size;
        public Color Color;
        /// <summary>
        /// False means Color is just the default value and the text's own colour applies.
        /// </summary>
        public bool HasColor;
    }

    public struct Line
    {
        /// <summary>
        /// A range of atoms when AddLine creates the line; Place rewrites it as a range of glyphs,
        /// which is what readers of Lines see.
        /// </summary>
        public int FirstGlyph, GlyphCount;
        /// <summary>
        /// Width leaves out trailing spaces, Height excludes the line spacing multiplier, and
        /// Baseline stays 0 until Place sets it.
        /// </summary>
        public float Width, Baseline, Height;
    }

    /// <summary>
    /// A measured character between parsing and placement. Unlike glyphs, atoms include spaces and
    /// newlines, because line breaking and pen movement need them.
    /// </summary>
    struct Atom
    {
        public int Codepoint;
        public FontFace Face;
        public float Advance, Size;
        public Color Color;
        public bool HasColor, Space, Newline, Wide;
    }

    /// <summary>
    /// Shared by all layouts, hence the lock in Report; it keeps text rebuilt every frame from
    /// logging the same missing character again and again.
    /// </summary>
    static readonly HashSet<long> reportedMissing = new();

    readonly List<Atom> atoms = new();
    readonly List<Glyph> glyphs = new();
    readonly List<Line> lines = new();
    readonly List<Color> colorStack = new();
    readonly List<float> sizeStack = new();
    /// <summary>
    /// A counter, not a flag, so that closing an inner bold tag leaves the outer one in force.
    /// </summary>
    int boldDepth;

    /// <summary>
    /// A live view of the reused list: the next Build changes its contents under anyone still
    /// holding it.
    /// </summary>
    public IReadOnlyList<Glyph> Glyphs => glyphs;
    public IReadOnlyList<Line> Lines => lines;
    /// <summary>The string laid out (tags included).</summary>
    public string Source { get; private set; } = "";
    /// <summary>
    /// Null until the first Build. Text.LayoutFor compares it with the font now in use, so a
    /// changed default font also triggers a rebuild.
    /// </summary>
    public Font? Font { get; private set; }
    /// <summary>Widest line and total height, canvas units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Characters no face of the font has (drawn as a replacement).</summary>
    public int MissingGlyphs { get; private set; }
    /// <summary>Bumped on every rebuild.</summary>
    public int Version { get; private set; }

    public void Build(string text, Font font, in TextSettings s, in UiRect rect)
    {
        text ??= "";
        Source = text;
        Font = font;
        Version++;
        atoms.Clear(); glyphs.Clear(); lines.Clear();
        MissingGlyphs = 0;
        Width = Height = 0f;
        // A NaN, infinite, zero or negative size becomes 0, which ends the build below with no
        // lines, zero extents and a new Version.
        float size = s.FontSize > 0f && float.IsFinite(s.FontSize) ? s.FontSize : 0f;
        if (size <= 0f || text.Length == 0) return;
        Atomise(text, font, s, size);
        BreakLines(s, rect.Width, font, size);
        Place(s, rect);
    }

    // ---- characters and tags ----

    void Atomise(string text, Font font, in TextSettings s, float baseSize)
    {
        // Tags left open in the previous string must not carry over into this one.
        colorStack.Clear(); sizeStack.Clear(); boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Jumps to the '>' and lets the loop step past it. A rejected tag falls through, so
            // its '<' is laid out as an ordinary character.
            if (ch == '<' && s.RichText && TryTag(text, i, out int end)) { i = end; continue; }
            int cp = ch;
            // Joins a surrogate pair into one code point and skips its second half; an unpaired
            // surrogate goes on to the font lookup as it is.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            float size = sizeStack.Count > 0 ? sizeStack[^1] : baseSize;
            var color = colorStack.Count > 0 ? colorStack[^1] : default;
            bool hasColor = colorStack.Count > 0;
            // Handled before the control-character filter, which would otherwise drop it.
            if (cp == '\n') { atoms.Add(new Atom { Codepoint = cp, Face = font.Primary, Size = size, Newline = true }); continue; }
            if (cp == '\t') cp = ' ';
            else if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp is 0x200B or 0xFEFF) continue; // controls and zero-width marks draw nothing
            var style = boldDepth > 0 ? FontStyle.Bold : s.Style;
            var face = font.Resolve(cp, style);
            if (face == null)
            {
                Report(font, cp, text);
                MissingGlyphs++;
                // Tries U+FFFD, then '?', then settles for the main face. The code point is
                // replaced as well, so the advance below is measured for the character actually
                // drawn.
                face = font.Resolve(0xFFFD, style) ?? font.Resolve('?', style) ?? font.Primary;
                cp = face.HasGlyph(0xFFFD) ? 0xFFFD : '?';
            }
            float advance = face.Advance(cp) * size;
            // cp is already a space here, but ch still holds the tab: a space 5 units wide gives a
            // 20-unit tab that can hang or be trimmed like any space.
            if (ch == '\t') advance *= 4f;
            atoms.Add(new Atom
            {
                Codepoint = cp, Face = face, Advance = advance, Size = size, Color = color, HasColor = hasColor,
                Space = cp is ' ' or 0x3000, Wide = FontFace.IsWide(cp),
            });
        }
    }

    static void Report(Font font, int cp, string text)
    {
        // The font's hash fills the upper 32 bits and the code point the lower, so the same
        // character is reported separately for different fonts.
        long key = ((long)font.GetHashCode() << 32) | (uint)cp;
        lock (reportedMissing) if (!reportedMissing.Add(key)) return;
        string shown = text.Length > 40 ? text[..40] + "…" : text;
        Log.Warning($"font '{font.Name}' has no glyph for U+{cp:X4} in text \"{shown}\"; drawn as a replacement (add it to tools/fonts/game-strings.txt and rebuild the fonts)");
    }

    /// <summary>Recognises a tag at <paramref name="start"/>; <paramref name="end"/> is the index of its '&gt;'.</summary>
    bool TryTag(string text, int start, out int end)
    {
        end = text.IndexOf('>', start + 1);
        // The length limit keeps a stray '<' from swallowing text up to some distant '>'.
        if (end < 0 || end - start > 40) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        // For <color="#FF8000"> the name is color and the value, stripped of quotes, is #FF8000.
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        var value = eq >= 0 ? tag[(eq + 1)..].Trim().Trim('"').Trim('\'') : ReadOnlySpan<char>.Empty;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open is still consumed, so it never shows up as text.
            if (closing) { if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1); return true; }
            if (!TryColor(value, out var c)) return false;
            colorStack.Add(c);
            return true;
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            boldDepth = closing ? Math.Max(0, boldDepth - 1) : boldDepth + 1;
            return true;
        }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0) return true;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { if (sizeStack.Count > 0) sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
            // Written as !(sz > 0f) so that NaN is rejected too. The value is an em size in canvas
            // units, not a factor of the base size.
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz) || !(sz > 0f)) return false;
            sizeStack.Add(sz);
            return true;
        }
        return false;
    }

    internal static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint x)) return false;
            // Six digits get an opaque alpha: FF8000 becomes FF8000FF, read as bytes 255, 128, 0,
            // 255.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // An unknown name yields a negative red, which the return line turns into false; c is then
        // not a usable colour. Note that green is the half-bright shade and lime is Color.Green.
        c = v switch
        {
            _ when v.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when v.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when v.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when v.Equals("green", StringComparison.OrdinalIgnoreCase) => new Color(0f, 0.5f, 0f),
            _ when v.Equals("lime", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when v.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when v.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ when v.Equals("cyan", StringComparison.OrdinalIgnoreCase) || v.Equals("aqua", StringComparison.OrdinalIgnoreCase) => Color.Cyan,
            _ when v.Equals("magenta", StringComparison.OrdinalIgnoreCase) => Color.Magenta,
            _ when v.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1f, 0.65f, 0f),
            _ when v.Equals("purple", StringComparison.OrdinalIgnoreCase) => new Color(0.5f, 0f, 0.5f),
            _ when v.Equals("grey", StringComparison.OrdinalIgnoreCase) || v.Equals("gray", StringComparison.OrdinalIgnoreCase) => Color.Grey,
            _ => new Color(-1f, 0f, 0f),
        };
        return c.R >= 0f;
    }

    // ---- lines ----

    void BreakLines(in TextSettings s, float maxWidth, Font font, float baseSize)
    {
        // A rectangle without width turns wrapping off, leaving only explicit newlines to break
        // lines.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && maxWidth > 0f;
        // lastBreak is the last atom of the current line after which a break is allowed, or -1 for
        // none.
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int k = 0; k < atoms.Count; k++)
        {
            var a = atoms[k];
            if (a.Newline)
            {
                // The newline belongs to neither line, so "a\n" gives two lines, the second empty.
                AddLine(start, k, font, baseSize);
                start = k + 1; lastBreak = -1; x = 0f;
                continue;
            }
            // Spaces may hang past the edge; anything else that would cross it starts a new line.
            if (wrap && !a.Space && k > start && x + a.Advance > maxWidth + 1e-3f)
            {
                // Breaks after the last allowed place, or right before this atom if there is none.
                // With advances of 10 and a width of 40, "ab cd" overflows at d: the line ends
                // after the space, c is carried over with x = 10, and d brings it to 20.
                int next = lastBreak >= start ? lastBreak + 1 : k;
                AddLine(start, next, font, baseSize);
                start = next; lastBreak = -1; x = 0f;
                for (int j = start; j < k; j++) x += atoms[j].Advance;
            }
            x += a.Advance;
            if (k + 1 < atoms.Count && CanBreakAfter(a, atoms[k + 1])) lastBreak = k;
        }
        // Runs even without atoms, so a string made only of tags still gives one empty line with
        // height.
        AddLine(start, atoms.Count, font, baseSize);
    }

    /// <summary>
    /// Refusing a break before a space puts it after the whole run of spaces, which then hangs at
    /// the line's end. Two narrow characters never separate, which keeps Latin words whole; the
    /// punctuation rules apply once either side is wide.
    /// </summary>
    static bool CanBreakAfter(in Atom a, in Atom b)
    {
        if (b.Newline || b.Space) return false;
        if (a.Space) return true;
        if (!a.Wide && !b.Wide) return false;
        return !NoLineStart(b.Codepoint) && !NoLineEnd(a.Codepoint);
    }

    // Japanese line-breaking rules: closing marks and small kana never start a line, opening brackets never end one.
    static bool NoLineStart(int c) => c is '、' or '。' or '，' or '．' or '！' or '？' or '）' or '」' or '』' or '】' or '〕' or '〉' or '》'
        or 'ー' or '〜' or '・' or '：' or '；' or '!' or '?' or ')' or ']' or '}' or ',' or '.' or ':' or ';'
        or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ'
        or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ';

    static bool NoLineEnd(int c) => c is '（' or '「' or '『' or '【' or '〔' or '〈' or '《' or '(' or '[' or '{';

    void AddLine(int from, int to, Font font, float baseSize)
    {
        float width = 0f, size = 0f;
        // Starting one before the range makes the width 0 when the line holds only spaces.
        int lastInk = from - 1;
        for (int k = from; k < to; k++)
        {
            var a = atoms[k];
            if (a.Newline) continue;
            size = MathF.Max(size, a.Size);
            if (!a.Space) lastInk = k;
        }
        for (int k = from; k <= lastInk; k++) width += atoms[k].Advance; // trailing spaces do not count
        if (size <= 0f) size = baseSize; // an empty line keeps the text's size
        // The largest em size on the line sets its height: a line height of 1.15 em at size 20
        // gives 23.
        lines.Add(new Line { FirstGlyph = from, GlyphCount = to - from, Width = width, Height = font.Primary.LineHeight * size });
    }

    // ---- placement ----

    void Place(in TextSettings s, in UiRect rect)
    {
        float spacing = float.IsFinite(s.LineSpacing) && s.LineSpacing > 0f ? s.LineSpacing : 1f;
        float total = 0f;
        // Spacing applies between lines only: three lines of 23 at spacing 1.5 total 34.5 + 34.5 +
        // 23 = 92.
        for (int i = 0; i < lines.Count; i++) total += lines[i].Height * (i == lines.Count - 1 ? 1f : spacing);
        int row = (int)s.Alignment / 3, column = (int)s.Alignment % 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Center.Y + total * 0.5f, _ => rect.Y + total };
        var primary = Font!.Primary;
        float y = top, widest = 0f, used = 0f;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Undoes AddLine's multiplication to recover the line's largest em size.
            float lineSize = line.Height / primary.LineHeight;
            float bottom = y - line.Height;
            // The first line that does not fit ends placement, dropping the later ones too; the
            // small tolerance absorbs rounding.
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && bottom < rect.Y - 1e-3f) break;
            // With the top at 100, an ascent of 0.9 em and size 20, the baseline is at 82.
            line.Baseline = y - primary.Ascent * lineSize;
            float x = column switch { 0 => rect.X, 1 => rect.Center.X - line.Width * 0.5f, _ => rect.XMax - line.Width };
            int first = glyphs.Count;
            for (int k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                var a = atoms[k];
                if (a.Newline) continue;
                if (!a.Space)
                    glyphs.Add(new Glyph { Codepoint = a.Codepoint, Face = a.Face, Origin = new Vector2(x, line.Baseline), Size = a.Size, Color = a.Color, HasColor = a.HasColor });
                // Spaces emit no glyph but still move the pen.
                x += a.Advance;
            }
            line.FirstGlyph = first;
            line.GlyphCount = glyphs.Count - first;
            lines[i] = line;
            widest = MathF.Max(widest, line.Width);
            // Measured to the bottom of the last kept line, so no spacing is counted after it.
            used = top - bottom;
            kept++;
            y -= line.Height * spacing;
        }
        // Dropped lines still hold atom ranges, so they must go before Lines is read.
        if (kept < lines.Count) lines.RemoveRange(kept, lines.Count - kept);
        Width = widest;
        Height = used;
    }
}
