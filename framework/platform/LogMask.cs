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

    /// <summary>
    /// A URL as a log may show it: scheme, host, port and path only. User information (often a password) and the
    /// query and fragment (often tokens) are left out.
    /// </summary>
    public static string Url(Uri? url)
    {
        if (url == null) return "null";
        if (!url.IsAbsoluteUri) return NeonVolley.Engine.Printable.Escape(url.OriginalString.Split('?', '#')[0]);
        string shown = url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        if (!string.IsNullOrEmpty(url.UserInfo)) shown = shown.Replace("://", "://***@", StringComparison.Ordinal);
        return NeonVolley.Engine.Printable.Escape(shown) + (url.Query.Length > 1 || url.Fragment.Length > 1 ? "?…" : "");
    }

    /// <summary>Never any part of a secret: only whether it is set and how long it is.</summary>
    public static string Secret(string? value) => string.IsNullOrEmpty(value) ? "(not set)" : $"(set, {value.Length} characters)";
}
