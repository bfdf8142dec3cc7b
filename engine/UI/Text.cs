namespace NeonVolley.Engine;

/// <summary>
/// A text label in its rectangle. The layout is cached and rebuilt only when the string, a setting or the rectangle
/// changes. <see cref="FontSize"/> is the em size in canvas units. Without a font set, the engine's built-in font
/// (<see cref="FontLibrary.Default"/>, which covers the game's Japanese) is used.
/// </summary>
public sealed class Text : Graphic
{
    readonly TextLayout layout = new();
    string content = "";
    Font? font;
    int fontSize = 14;
    FontStyle style;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    float lineSpacing = 1f;
    bool richText = true;
    bool shrinkToFit;
    int minFontSize = 10;
    float fittedSize;
    bool dirty = true;
    UiRect builtFor;

    /// <summary>The string shown.</summary>
    public string Value { get => content; set { value ??= ""; if (!string.Equals(content, value, StringComparison.Ordinal)) { content = value; dirty = true; } } }
    public Font Font { get => font ?? FontLibrary.Default; set { if (font != value) { font = value; dirty = true; } } }
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = Math.Max(0, value); dirty = true; } } }
    public FontStyle Style { get => style; set { if (style != value) { style = value; dirty = true; } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; dirty = true; } } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; dirty = true; } } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; dirty = true; } } }
    /// <summary>Multiplier of the font's line height between lines.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; dirty = true; } } }
    /// <summary>Read colour, bold and size tags instead of showing them.</summary>
    public bool RichText { get => richText; set { if (richText != value) { richText = value; dirty = true; } } }

    /// <summary>
    /// A text too big for its rectangle is set smaller, down to <see cref="MinFontSize"/>, until it fits (wrapped
    /// lines included); one that fits keeps <see cref="FontSize"/>.
    /// </summary>
    public bool ShrinkToFit { get => shrinkToFit; set { if (shrinkToFit != value) { shrinkToFit = value; dirty = true; } } }
    public int MinFontSize { get => minFontSize; set { if (minFontSize != value) { minFontSize = Math.Max(1, value); dirty = true; } } }

    public TextSettings Settings => new(fontSize, style, alignment, horizontalOverflow, verticalOverflow, lineSpacing, richText);

    /// <summary>The size the text is set at in its current rectangle (below <see cref="FontSize"/> when it was shrunk to fit).</summary>
    public float FittedFontSize { get { LayoutFor(RectTransform.Rect); return fittedSize; } }

    /// <summary>The layout for the current rectangle.</summary>
    public TextLayout Layout => LayoutFor(RectTransform.Rect);

    /// <summary>Size of the laid-out text in canvas units.</summary>
    public float PreferredWidth => Layout.Width;
    public float PreferredHeight => Layout.Height;

    internal TextLayout LayoutFor(in UiRect rect)
    {
        if (dirty || rect != builtFor || layout.Font != Font)
        {
            var settings = Settings;
            layout.Build(content, Font, settings, rect);
            fittedSize = fontSize;
            if (shrinkToFit)
            {
                // Each step sets the text at about 92 % of the size before, so a fit is found within a few builds.
                float size = fontSize;
                while (!Fits(rect) && size > minFontSize)
                {
                    size = MathF.Max(minFontSize, MathF.Floor(size * 0.92f));
                    layout.Build(content, Font, settings with { FontSize = size }, rect);
                    fittedSize = size;
                }
            }
            builtFor = rect;
            dirty = false;
        }
        return layout;
    }

    // Half a unit of slack: the line widths are sums of float advances.
    bool Fits(in UiRect rect) => layout.Width <= rect.Width + 0.5f && layout.Height <= rect.Height + 0.5f;

    protected internal override void AddDraws(UiDrawList list, in UiNode node, Color? overrideColor)
    {
        var color = overrideColor ?? Shade(Color, node);
        if (color.A <= 0f) return;
        var l = LayoutFor(node.Rect);
        if (l.Glyphs.Count == 0) return;
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Source = this, Canvas = node.Canvas, Rect = node.Rect, ToScreen = node.ToScreen,
            Color = color, Text = l, IgnoreTextColors = overrideColor.HasValue,
        });
    }
}
