namespace Qelto;

/// <summary>
/// Masks identifiers before they reach a log line: advertising ids, attribution tokens and keys identify a person
/// or grant access, so a log shows only enough of them to tell two apart.
/// </summary>
public static class LogMask
{
    /// <summary>The first two and last two characters of a value longer than eight, stars for the rest; short values are fully starred.</summary>
    public static string Id(string? value)
    {
        if (value == null) return "null";
        if (value.Length == 0) return "";
        if (value.Length <= 8) return new string('*', value.Length);
        return string.Create(value.Length, value, static (span, v) =>
        {
            span.Fill('*');
            span[0] = v[0]; span[1] = v[1];
            span[^2] = v[^2]; span[^1] = v[^1];
        });
    }

    /// <summary>Never any part of a secret: only whether it is set and how long it is.</summary>
    public static string Secret(string? value) => string.IsNullOrEmpty(value) ? "(not set)" : $"(set, {value.Length} characters)";
}
