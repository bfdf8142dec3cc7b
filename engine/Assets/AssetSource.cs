namespace NeonVolley.Engine;

/// <summary>
/// The file an asset decoder works on. Decoders may run on a loader thread: they read only this object and
/// report problems by throwing (<see cref="AssetFormatException"/>) or by <see cref="Warn"/>, which the main thread logs.
/// </summary>
public sealed class AssetSource
{
    readonly List<string> warnings = new();
    string? text;

    /// <summary>The normalised asset path as requested ("Levels/Level_001").</summary>
    public string Path { get; }
    /// <summary>The file found for it on disk.</summary>
    public string FilePath { get; }
    /// <summary>The file's extension with the dot, lower case (".json").</summary>
    public string Extension { get; }
    public byte[] Bytes { get; }
    /// <summary>The asset's name: the last path segment without extension.</summary>
    public string Name { get; }
    /// <summary>The path relative to the assets folder with the file's extension, for messages ("Levels/Level_001.json").</summary>
    public string DisplayName { get; }
    public string Text => text ??= TextAsset.Decode(Bytes);

    internal IReadOnlyList<string> Warnings => warnings;

    public AssetSource(string path, string filePath, byte[] bytes)
    {
        Path = path;
        FilePath = filePath;
        Bytes = bytes;
        string ext = System.IO.Path.GetExtension(filePath);
        Extension = ext.ToLowerInvariant();
        string last = path[(path.LastIndexOf('/') + 1)..];
        Name = last.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && ext.Length > 0 ? last[..^ext.Length] : last;
        DisplayName = path.EndsWith(ext, StringComparison.OrdinalIgnoreCase) ? path : path + ext;
    }

    /// <summary>A problem that does not stop the load (an unknown field); logged on the main thread.</summary>
    public void Warn(string message) { lock (warnings) warnings.Add(message); }
}

/// <summary>The file exists but its content is not a valid asset of the requested type.</summary>
public sealed class AssetFormatException(string message) : Exception(message);
