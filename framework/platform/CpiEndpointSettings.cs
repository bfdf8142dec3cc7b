using System.Text.Json;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>
/// Where CPI events go and the key they carry: a deployment settings file, never code. The file is JSON,
/// {"endpoint": "https://…", "apiKey": "…"}, named <see cref="FileName"/>, looked up in the data directory and then
/// next to the program. Only an https endpoint is accepted. The key is not shown by <see cref="ToString"/> or any log.
/// </summary>
public sealed class CpiEndpointSettings
{
    public const string FileName = "cpi-endpoint.json";

    readonly string apiKey;

    public Uri Endpoint { get; }
    public string SourcePath { get; }

    CpiEndpointSettings(Uri endpoint, string apiKey, string sourcePath)
    {
        Endpoint = endpoint;
        this.apiKey = apiKey;
        SourcePath = sourcePath;
    }

    /// <summary>The key for the request header only.</summary>
    public string ApiKey => apiKey;

    /// <summary>The endpoint's URL with <paramref name="path"/> appended.</summary>
    public Uri Resolve(string path) => new(Endpoint.AbsoluteUri.TrimEnd('/') + path);

    public override string ToString() => $"{LogMask.Url(Endpoint)} key {LogMask.Secret(apiKey)} from {Printable.Escape(SourcePath)}";

    /// <summary>The places searched, in order.</summary>
    public static IEnumerable<string> DefaultPaths()
    {
        if (!string.IsNullOrEmpty(Application.DataPath)) yield return Path.Combine(Application.DataPath, FileName);
        yield return Path.Combine(AppContext.BaseDirectory, FileName);
    }

    /// <summary>The first settings file found in <see cref="DefaultPaths"/>; null, with the reason, when none is usable.</summary>
    public static CpiEndpointSettings? Find(out string problem)
    {
        var tried = new List<string>();
        foreach (var path in DefaultPaths())
        {
            if (!File.Exists(path)) { tried.Add(path); continue; }
            return Load(path, out problem);
        }
        problem = "no " + FileName + " in " + string.Join(" or ", tried);
        return null;
    }

    /// <summary>Reads one settings file; null, with a reason naming the file, when it is missing, unreadable or unsafe.</summary>
    public static CpiEndpointSettings? Load(string path, out string problem)
    {
        problem = "";
        string text;
        try { text = SafeFile.ReadAllText(path, 64 << 10); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot read: {e.Message}";
            return null;
        }
        string? endpoint, key;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = $"{path}: expected a JSON object"; return null; }
            if (Json.FindInvalidText(doc.RootElement) is { } bad) { problem = $"{path}: text that is not valid Unicode at {bad}"; return null; }
            endpoint = Str(doc.RootElement, "endpoint");
            key = Str(doc.RootElement, "apiKey");
        }
        catch (JsonException e)
        {
            problem = $"{path}: not valid JSON at line {e.LineNumber + 1}";
            return null;
        }
        if (string.IsNullOrWhiteSpace(endpoint) || !Uri.TryCreate(endpoint, UriKind.Absolute, out var uri))
        {
            problem = $"{path}: \"endpoint\" must be an absolute URL";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"{path}: \"endpoint\" must use https, not {uri.Scheme}; nothing is sent in clear";
            return null;
        }
        if (string.IsNullOrEmpty(key) || key.Any(c => char.IsControl(c) || c == ' '))
        {
            problem = $"{path}: \"apiKey\" is missing or holds spaces or control characters";
            return null;
        }
        return new CpiEndpointSettings(uri, key, path);
    }

    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
