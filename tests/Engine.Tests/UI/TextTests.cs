/*
 * Tests text from the font files up to the Text component: glyph coverage, line breaking,
 * alignment, rich text, truncation, missing characters or files, caching and shrinking.
 * FontLibrary.Load gives a Font that picks a face for each codepoint, and TextLayout.Build turns a
 * text, its settings and a rectangle into the Glyphs and Lines that the tests read. The y axis
 * points up, so a later line has a lower baseline. Tests that listen to the static Log must put
 * its handler and output back, or later tests would be affected.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.UI;

public class FontCoverageTests
{
    // Every Japanese or symbol string the game shows or logs (the debug menu shows the last logged error).
    public static TheoryData<string> GameStrings => new()
    {
        "☝ なぞってナイフを配置！",
        "DRAW!",
        "シーンに置いてあるレベルを使います。Resourcesからロードしません。",
        "LevelTableが見つからなかったのでLevelTable_cpiを使います",
        "LevelTable_cpiすら見つからない",
        "ゲーム設定がないよ!! ファイル名=",
        "レベルがないよ!! ファイル名=",
        "解像度がありえない: ",
        "AdKeys の派生クラスが見当たりません。",
        "<color=cyan> LevelTableName：LevelTable_cpi </color>",
        "[EnemyShield/3] knife stuck +1 (volley=2) → accum=3/4 phase=1",
        "AVG: 60.0\nSPK: 58.2\n1080x1920(100)\nadT: 12.5\naa4 cs1 pFPS:50",
        "✓ ✔ × ★ ←→ …",
    };

    [Theory]
    [MemberData(nameof(GameStrings))]
    public void EveryCharacterOfTheGameStringsHasAGlyphInTheCommittedFonts(string text)
    {
        var font = FontLibrary.Load(FontDirectory);
        var layout = new TextLayout();
        layout.Build(text, font, new TextSettings(36, RichText: true), new UiRect(0, 0, 4000, 400));
        Assert.Equal(0, layout.MissingGlyphs);
        foreach (var g in layout.Glyphs)
        {
            // A count of zero missing glyphs is not enough: when font files cannot be loaded, a
            // synthetic face takes their place and the count is zero as well.
            Assert.False(g.Face.IsSynthetic, $"U+{g.Codepoint:X4} has no real face");
            Assert.True(g.Face.HasGlyph(g.Codepoint));
        }
        // Bold text resolves through another face, so coverage in the normal style proves nothing
        // about it.
        var bold = new TextLayout();
        bold.Build(text, font, new TextSettings(36, FontStyle.Bold), new UiRect(0, 0, 4000, 400));
        Assert.Equal(0, bold.MissingGlyphs);
    }

    [Fact]
    public void CommittedFontsAreTrueTypeWithTheExpectedFaces()
    {
        var font = FontLibrary.Load(FontDirectory);
        Assert.Equal("Noto Sans CJK JP", font.Name);
        // One character for each file: bold Latin from the bold face, a kanji from the regular
        // one, and the check mark from the symbols face as fallback.
        Assert.Equal(FontLibrary.BoldFile, Path.GetFileName(font.Resolve('A', FontStyle.Bold)!.Path));
        Assert.Equal(FontLibrary.RegularFile, Path.GetFileName(font.Resolve('配', FontStyle.Normal)!.Path));
        Assert.Equal(FontLibrary.SymbolsFile, Path.GetFileName(font.Resolve('✔', FontStyle.Normal)!.Path)); // not in the CJK face
        foreach (var file in new[] { FontLibrary.RegularFile, FontLibrary.BoldFile, FontLibrary.SymbolsFile })
        {
            var bytes = File.ReadAllBytes(Path.Combine(FontDirectory, file));
            // Font files store numbers with the high byte first, so the bytes 00 01 00 00 read as
            // 0x00010000. A font with CFF outlines starts with the letters OTTO instead.
            Assert.Equal(0x00010000u, (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3])); // glyf outlines, not CFF
        }
        Assert.True(File.Exists(Path.Combine(FontDirectory, "OFL.txt")));
    }

    [Fact]
    public void StringLiteralsOfTheGameAreCoveredByTheFonts()
    {
        // New on-screen text must come with a font rebuild (python3 tools/fonts/build_fonts.py).
        var repo = FindRepository();
        Assert.NotNull(repo);
        var font = FontLibrary.Load(FontDirectory);
        int scanned = 0;
        // Matches a quoted literal on one line. A backslash takes the next character with it, so
        // an escaped quote does not end the match.
        var literal = new Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"");
        var missing = new SortedSet<string>();
        foreach (var dir in new[] { "game", "framework", "app" })
        {
            var root = Path.Combine(repo, dir);
            // A folder that is absent is passed over; the check on the count at the end keeps the
            // test from passing with nothing read.
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                string sep = Path.DirectorySeparatorChar.ToString();
                // The separators on both sides limit this to folders named exactly obj or bin,
                // whose files are build output and not game source.
                if (file.Contains(sep + "obj" + sep) || file.Contains(sep + "bin" + sep)) continue;
                scanned++;
                foreach (Match m in literal.Matches(File.ReadAllText(file)))
                    for (int i = 0; i < m.Value.Length; i++)
                    {
                        // Reads a whole codepoint, which is two chars above U+FFFF. The index must
                        // then skip the second half, because ConvertToUtf32 throws when it starts
                        // on a low surrogate.
                        int cp = char.ConvertToUtf32(m.Value, i);
                        if (char.IsSurrogatePair(m.Value, i)) i++;
                        // ASCII is let through without a lookup. The set is sorted and holds a
                        // character once per file, however often it occurs there.
                        if (cp > 0x7E && font.Resolve(cp, FontStyle.Normal) == null) missing.Add($"U+{cp:X4} in {Path.GetRelativePath(repo, file)}");
                    }
            }
        }
        // The text table's values, every language.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "engine", "Localization"), "*.resx"))
        {
            scanned++;
            // An entry without a value element becomes an empty string, which the loop below
            // passes over.
            foreach (var value in System.Xml.Linq.XDocument.Load(file).Descendants("data").Select(d => (string?)d.Element("value") ?? ""))
                for (int i = 0; i < value.Length; i++)
                {
                    int cp = char.ConvertToUtf32(value, i);
                    if (char.IsSurrogatePair(value, i)) i++;
                    if (cp > 0x7E && font.Resolve(cp, FontStyle.Normal) == null) missing.Add($"U+{cp:X4} in {Path.GetRelativePath(repo, file)}");
                }
        }
        Assert.True(scanned > 0, "no game sources found under " + repo);
        // Gaps are collected and reported together, so one run names the full set to add to the
        // fonts.
        Assert.True(missing.Count == 0, "characters without a glyph (rebuild the fonts): " + string.Join(", ", missing));
    }

    /// <summary>
    /// The fonts beside the test binaries, not those in the source tree; the layout tests load from
    /// here too.
    /// </summary>
    internal static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    // From this source file's path, so a build in any output folder still finds the sources.
    static string? FindRepository([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Climbs from this file's folder until one holds the solution file, and gives null at the
        // root of the drive. The compiler fills in the path, so the caller must pass no argument.
        for (var d = new FileInfo(source).Directory; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "NeonVolley.slnx"))) return d.FullName;
        return null;
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class.
    /// </summary>
    static readonly Font Font = FontLibrary.Load(FontCoverageTests.FontDirectory);

    /// <summary>
    /// At the default size of 40 a full-width character is 40 units wide, so the widths passed in
    /// can be worked out by hand.
    /// </summary>
    static TextLayout Lay(string text, float width, TextSettings? settings = null, float height = 400)
    {
        var l = new TextLayout();
        l.Build(text, Font, settings ?? new TextSettings(40), new UiRect(0, 0, width, height));
        return l;
    }

    /// <summary>
    /// Joins the codepoints of the line's slice of the glyph list. Spaces have no glyph, so words
    /// on the same line come out run together.
    /// </summary>
    static string LineText(TextLayout l, int line)
    {
        var info = l.Lines[line];
        var chars = new System.Text.StringBuilder();
        for (int g = info.FirstGlyph; g < info.FirstGlyph + info.GlyphCount; g++) chars.Append(char.ConvertFromUtf32(l.Glyphs[g].Codepoint));
        return chars.ToString();
    }

    [Fact]
    public void WrapsAtSpacesWithinTheWidth()
    {
        var l = Lay("Wrapped English words continue here", 300);
        Assert.True(l.Lines.Count > 1);
        foreach (var line in l.Lines) Assert.True(line.Width <= 300.01f, $"line of width {line.Width}");
        // Only the first seven characters are compared, because further words may follow on the
        // line without a space between them.
        Assert.Equal("Wrapped", LineText(l, 0)[..7]);
        for (int i = 0; i < l.Lines.Count; i++) Assert.DoesNotContain(" ", LineText(l, i)); // spaces are not drawn
        // The same text and width with wrapping off must stay on one line and run past the 300
        // units.
        var free = Lay("Wrapped English words continue here", 300, new TextSettings(40, HorizontalOverflow: HorizontalWrapMode.Overflow));
        Assert.Single(free.Lines);
        Assert.True(free.Width > 300);
    }

    [Fact]
    public void JapaneseBreaksBetweenCharactersButNeverBeforeClosingMarks()
    {
        // Width for exactly 8 full-width characters at 40 units: the 9th, "。", may not start a line.
        var l = Lay("あいうえおかきく。けこ", 8 * 40 + 1);
        Assert.Equal(2, l.Lines.Count);
        // く would fit as the eighth character (320 of 321 units), but 。 may not begin the next
        // line, so く moves down with it and seven remain.
        Assert.Equal("あいうえおかき", LineText(l, 0));
        Assert.Equal("く。けこ", LineText(l, 1));
        var single = Lay("レベル", 50);           // narrower than one character still shows every character
        Assert.Equal(3, single.Glyphs.Count);
    }

    [Fact]
    public void NewlinesStartLinesAndEmptyLinesKeepTheirHeight()
    {
        var l = Lay("AVG: 60.0\n\nSPK: 58.2", 1000);
        Assert.Equal(3, l.Lines.Count);
        // The empty line has an entry in Lines though it has no glyphs, and that entry is what
        // keeps its height.
        Assert.Equal(0, l.Lines[1].GlyphCount);
        // Earlier minus later baseline, which is positive because y points up. LineHeight is given
        // per unit of font size, hence the factor 40.
        float step = l.Lines[0].Baseline - l.Lines[1].Baseline;
        Assert.Equal(step, l.Lines[1].Baseline - l.Lines[2].Baseline, 3);
        Assert.Equal(Font.Primary.LineHeight * 40, step, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        // fx is the share of the free width left of the text, fy the share of the free height
        // below it. For UpperLeft fy is 1, so the block's bottom lies at 50 minus its height and
        // its top touches the rectangle's top at 50.
        var rect = new UiRect(-200, -50, 400, 100);
        var l = new TextLayout();
        l.Build("DRAW!", Font, new TextSettings(48, Alignment: anchor), rect);
        float left = l.Glyphs[0].Origin.X, lineWidth = l.Lines[0].Width;
        Assert.Equal(rect.X + (rect.Width - lineWidth) * fx, left, 2);
        // The block's top is not stored, so it is worked out from the first baseline plus the
        // ascent, which is also per unit of font size.
        float top = l.Lines[0].Baseline + Font.Primary.Ascent * 48, bottom = top - l.Height;
        Assert.Equal(rect.Y + (rect.Height - l.Height) * fy, bottom, 2);
    }

    [Fact]
    public void RichTextTagsColourAndEmboldenWithoutBeingDrawn()
    {
        var l = Lay("<color=cyan>Level：</color><b>A</b><color=#FF000080>x</color><unknown>", 2000);
        // Known tags take no glyph and an unknown one is drawn as it stands. So "Level：" has
        // indices 0 to 5, the bold A is 6 and the coloured x is 7.
        Assert.Equal("Level：Ax<unknown>", string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.Equal(Color.Cyan, l.Glyphs[0].Color);
        Assert.True(l.Glyphs[0].HasColor);
        Assert.Equal(FontLibrary.BoldFile, Path.GetFileName(l.Glyphs[6].Face.Path));
        Assert.False(l.Glyphs[6].HasColor);
        // The last two hex digits are the alpha: 0x80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(0.502f, l.Glyphs[7].Color.A, 2);
        var raw = Lay("<b>A</b>", 2000, new TextSettings(40, RichText: false));
        // With rich text off the tags are plain characters: 3 + 1 + 4 = 8 glyphs.
        Assert.Equal(8, raw.Glyphs.Count);
    }

    [Fact]
    public void VerticalTruncationDropsLinesThatDoNotFit()
    {
        var settings = new TextSettings(40, VerticalOverflow: VerticalWrapMode.Truncate);
        // Room for two and a half lines: the third would need three line heights, so it is dropped
        // whole and not cut.
        var l = Lay("one\ntwo\nthree", 1000, settings, height: Font.Primary.LineHeight * 40 * 2.5f);
        Assert.Equal(2, l.Lines.Count);
    }

    [Fact]
    public void MissingCharactersAreReplacedAndReportedOnce()
    {
        var warnings = new List<string>();
        // A named local function, so that the same handler can be taken off again in the finally
        // block.
        void OnLog(LogLevel level, string message, Exception? e) { if (level == LogLevel.Warning) warnings.Add(message); }
        var output = Log.Output;
        Log.Output = null;
        Log.MessageLogged += OnLog;
        try
        {
            // No other test in this class lays out this emoji. One that did might use up the
            // single warning first and make this test depend on the order of runs.
            var l = Lay("a\U0001F600b", 1000); // an emoji no face has
            Lay("\U0001F600", 1000);
            Assert.Equal(1, l.MissingGlyphs);
            Assert.Equal(3, l.Glyphs.Count);
            // The glyph carries the codepoint of the replacement, not of the emoji, so its face
            // must really have it.
            Assert.True(l.Glyphs[1].Face.HasGlyph(l.Glyphs[1].Codepoint));
        }
        finally { Log.MessageLogged -= OnLog; Log.Output = output; }
        Assert.Single(warnings, w => w.Contains("U+1F600"));
    }

    [Fact]
    public void MissingFontFilesAreLoggedAndTextStillLaysOut()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string message, Exception? e) { if (level == LogLevel.Error) errors.Add(message); }
        var output = Log.Output;
        Log.Output = null;
        Log.MessageLogged += OnLog;
        Font font;
        // Loading does not throw when files are missing. It logs an error for each of the three
        // and still returns a usable font.
        try { font = FontLibrary.Load("/nonexistent/fonts"); }
        finally { Log.MessageLogged -= OnLog; Log.Output = output; }
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("/nonexistent/fonts/" + FontLibrary.RegularFile));
        var l = new TextLayout();
        l.Build("☝ なぞって", font, new TextSettings(36), new UiRect(0, 0, 1000, 100));
        // The synthetic face answers for the characters, so none counts as missing although no
        // real font is there.
        Assert.Equal(0, l.MissingGlyphs);
        Assert.True(l.Width > 0);
        Assert.True(l.Glyphs[0].Face.IsSynthetic);
    }

    [Fact]
    public void CorruptFontFileIsRejectedWithItsPath()
    {
        // The process id keeps two test runs on one machine from using the same file.
        var path = Path.Combine(Path.GetTempPath(), $"nv-broken-{Environment.ProcessId}.ttf");
        // The version is the valid 00 01 00 00 and the next two bytes announce nine tables, but
        // the data ends before the 12-byte header is complete.
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9, 0, 0 });
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }
}

/// <summary>
/// Uses the version number of a layout, which goes up by one with each rebuild, to show when a Text
/// lays itself out again. Three idle frames and setting an equal value must leave it alone; a new
/// value or a new size must each cost exactly one rebuild.
/// </summary>
public class TextComponentTests : UiTest
{
    [Fact]
    public void LayoutIsCachedUntilTheTextOrItsRectangleChanges()
    {
        var canvas = MakeCanvas("c");
        var text = new GameObject("DrawText", canvas.Transform).AddComponent<Text>();
        text.Value = "DRAW!";
        text.FontSize = 48;
        text.RectTransform.Place(new Vector2(0.5f, 0.8f), new Vector2(400, 80));
        Frame();
        int version = text.Layout.Version;
        Frame(3);
        Assert.Equal(version, text.Layout.Version);
        text.Value = "DRAW!";
        Frame();
        Assert.Equal(version, text.Layout.Version);
        text.Value = "GO";
        Frame();
        Assert.Equal(version + 1, text.Layout.Version);
        text.RectTransform.SizeDelta = new Vector2(300, 80);
        Frame();
        Assert.Equal(version + 2, text.Layout.Version);
        var drawn = Drawn.FindText("GO");
        Assert.NotNull(drawn);
        Assert.Equal(UiDrawKind.Text, drawn!.Value.Kind);
        // The preferred width belongs to the short text and not to its box, so it stays below the
        // 300 units of the rectangle.
        Assert.True(text.PreferredWidth > 0 && text.PreferredWidth < 300);
    }
}

public class ShrinkToFitTests : UiTest
{
    /// <summary>
    /// A positive expected value is the exact size; -1 stands for a size that is reduced but not
    /// fixed here, as it depends on the font's measures.
    /// </summary>
    [Theory]
    [InlineData("DRAW!", 400, 80, HorizontalWrapMode.Wrap, 48)]                                  // fits: its own size
    [InlineData("A caption far too long for its box", 400, 80, HorizontalWrapMode.Overflow, -1)]  // one line, set smaller
    [InlineData("Please check your network connection. The game goes on when it is back.", 400, 80, HorizontalWrapMode.Wrap, -1)] // wrapped lines too tall
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 100, 80, HorizontalWrapMode.Overflow, 12)] // never below the floor
    public void ATooBigTextIsSetSmallerUntilItFitsButNotBelowItsFloor(string value, float w, float h, HorizontalWrapMode wrap, int expected)
    {
        var canvas = MakeCanvas("c", scaled: false);
        var text = new GameObject("T", canvas.Transform).AddComponent<Text>();
        text.Value = value;
        text.FontSize = 48;
        text.MinFontSize = 12;
        text.HorizontalOverflow = wrap;
        text.ShrinkToFit = true;
        text.RectTransform.Place(new Vector2(0.5f), new Vector2(w, h));
        // No frame is run in this test, so reading the property has to bring the fit up to date by
        // itself.
        float size = text.FittedFontSize;
        if (expected > 0) Assert.Equal(expected, size);
        else
        {
            // The upper bound of 47 demands a real reduction from 48. The box is then checked with
            // half a unit of slack; the row that ends at the floor skips this, since its text may
            // still stick out.
            Assert.InRange(size, 12f, 47f);
            Assert.True(text.Layout.Width <= w + 0.5f && text.Layout.Height <= h + 0.5f, $"{text.Layout.Width} x {text.Layout.Height} at {size}");
        }
        // The fitted size must be found anew from FontSize; starting from the last fitted size
        // would leave the text small.
        text.RectTransform.SizeDelta = new Vector2(4000, 400); // a roomy box again: back to its own size
        Assert.Equal(48f, text.FittedFontSize);
    }
}
