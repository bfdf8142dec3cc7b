using System.Runtime.CompilerServices;

namespace NeonVolley.Engine;

/// <summary>
/// A log line formatted in place: <c>Log.Info(provider, $"...")</c> formats into a buffer the thread keeps, and
/// the line becomes a string only where a reader needs one (a console that shows it, a listener of every line). The
/// text is what <c>string.Create(provider, $"...")</c> makes of the same line.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] static char[]? buffer;

    DefaultInterpolatedStringHandler inner;
    readonly IFormatProvider? provider;
    // A custom formatter sees every value, as it would in string.Create.
    readonly bool custom;

    public LogLine(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        this.provider = provider;
        custom = provider is not null and not System.Globalization.CultureInfo;
        inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider, buffer ??= new char[256]);
    }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    // The usual values skip the generic path: it boxes them in the runtime's first, unoptimised tiers, and a line
    // logged once a level may never leave those.
    public void AppendFormatted(int value) => AppendFormatted(value, null);
    public void AppendFormatted(long value) => AppendFormatted(value, null);
    public void AppendFormatted(float value) => AppendFormatted(value, null);
    public void AppendFormatted(double value) => AppendFormatted(value, null);

    public void AppendFormatted(int value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(long value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

    // A constrained call on the value type itself: no box in any tier.
    void AppendNumber<T>(T value, string? format) where T : struct, ISpanFormattable
    {
        Span<char> digits = stackalloc char[64];
        if (!custom && value.TryFormat(digits, out int n, format, provider)) inner.AppendFormatted(digits[..n]);
        else inner.AppendFormatted(value, format);
    }

    public void AppendFormatted(bool value) => inner.AppendFormatted(value ? bool.TrueString : bool.FalseString);

    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal ReadOnlySpan<char> Text => inner.Text;

    /// <summary>Gives back what a line longer than the thread's buffer borrowed.</summary>
    internal void Clear() => inner.Clear();
}
