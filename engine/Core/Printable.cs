using System.Globalization;
using System.Text;

namespace NeonVolley.Engine;

/// <summary>
/// Outside text (file contents, names, options) made safe for one log line: control characters and other
/// non-printable ones become \n, \t, \xNN or \u{NNNN}, and long text is cut with an ellipsis, so a hostile file
/// cannot send escape codes to the terminal or split a message over lines.
/// </summary>
public static class Printable
{
    public const int DefaultMaxLength = 120;

    public static string Escape(string? text, int maxLength = DefaultMaxLength)
    {
        if (text == null) return "";
        bool clean = text.Length <= maxLength;
        if (clean) foreach (char c in text) if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown >= maxLength) { sb.Append('…'); break; }
            char c = text[i];
            shown++;
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else sb.Append("\\u{").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)).Append('}');
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Escapes what could drive a terminal (escape codes and other controls) but keeps line breaks and tabs and the
    /// length: the console's last line of defence for messages that span lines on purpose.
    /// </summary>
    public static string EscapeControls(string text)
    {
        if (!HasControls(text)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (c == '\n' || c == '\t' || !NeedsEscape(c)) sb.Append(c);
            else sb.Append(Escape(c.ToString(), 1));
        }
        return sb.ToString();
    }

    /// <summary>Whether <see cref="EscapeControls"/> would change the text.</summary>
    public static bool HasControls(ReadOnlySpan<char> text)
    {
        foreach (char c in text) if (c != '\n' && c != '\t' && NeedsEscape(c)) return true;
        return false;
    }

    static bool NeedsEscape(char c)
    {
        if (c < 0x20 || c == 0x7f) return true;
        if (c is >= '\u0080' and <= '\u009f') return true; // C1 controls, CSI among them
        var cat = char.GetUnicodeCategory(c);
        return cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.OtherNotAssigned;
    }
}
