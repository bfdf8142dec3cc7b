namespace NeonVolley.Engine;

/// <summary>
/// An asset load in progress. The file is read and decoded off the main thread; at the earliest at the next frame
/// the main thread publishes the result: <see cref="Asset"/> is set (null when missing or broken) and the operation
/// completes, so a routine that yields it resumes in that frame.
/// </summary>
public class AssetRequest : AsyncOperation
{
    object? asset;

    public string Path { get; }
    public Type AssetType { get; }
    /// <summary>Why the asset is null after completion (missing, refused, malformed); null on success.</summary>
    public string? Error { get; private set; }
    public object? Asset => asset;

    internal long StartFrame { get; }
    internal Task<LoadResult>? Work { get; set; }

    internal AssetRequest(string path, Type assetType)
    {
        Path = path;
        AssetType = assetType;
        StartFrame = Time.FrameCount;
    }

    internal void Finish(object? value, string? error)
    {
        asset = value;
        Error = error;
        Complete();
    }
}

public sealed class AssetRequest<T> : AssetRequest where T : class
{
    internal AssetRequest(string path) : base(path, typeof(T)) { }
    public new T? Asset => base.Asset as T;
}

/// <summary>What a loader thread hands back: the asset or the reason there is none, and warnings to log.</summary>
internal sealed record LoadResult(object? Asset, string? Error, bool Missing, IReadOnlyList<string> Warnings);
