using NeonVolley.Engine;

namespace Qelto;

/// <summary>
/// The sound manager's clip cache: clips loaded asynchronously by name under a root folder, counted by the channels
/// that hold them, and unloaded least recently requested first once the cache holds more than its size.
/// </summary>
public sealed class ClipManager
{
    readonly string rootPath;
    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    // Most recently requested first: eviction walks from the back.
    readonly LinkedList<Clip> rankedClips = new();
    readonly int cacheSize;

    public ClipManager(string? assetRootPath, int cacheSize)
    {
        rootPath = string.IsNullOrEmpty(assetRootPath) ? "" : assetRootPath + "/";
        this.cacheSize = cacheSize;
    }

    public string RootPath => rootPath;
    public int CacheSize => cacheSize;
    public int Count => clips.Count;
    /// <summary>The cached clips, most recently requested first.</summary>
    public IEnumerable<Clip> RankedClips => rankedClips;

    /// <summary>The cached clip of this name, moved to the front; a new name starts loading.</summary>
    public Clip Load(string name, bool useNativeAudio = false)
    {
        name ??= "";
        if (clips.TryGetValue(name, out var clip))
        {
            if (rankedClips.First != clip.ListNode)
            {
                rankedClips.Remove(clip.ListNode);
                rankedClips.AddFirst(clip.ListNode);
            }
            if (useNativeAudio) clip.useNativeAudio = true;
            return clip;
        }
        string path = rootPath + name;
        AssetRequest? request = null;
        if (name.Length == 0) Log.Error("SoundManager: a clip was requested with an empty name");
        else request = Assets.LoadAsync(path);
        clip = new Clip(name, path, request, useNativeAudio);
        clips.Add(name, clip);
        rankedClips.AddFirst(clip.ListNode);
        return clip;
    }

    public bool TryGet(string name, out Clip clip) => clips.TryGetValue(name ?? "", out clip!);

    /// <summary>Completes finished loads, then trims the cache to its size where unreferenced clips allow.</summary>
    public void Update()
    {
        for (var node = rankedClips.First; node != null; node = node.Next) node.Value.Update();
        if (clips.Count <= cacheSize) return;
        var at = rankedClips.Last;
        while (at != null && clips.Count > cacheSize)
        {
            var previous = at.Previous;
            var clip = at.Value;
            if (!clip.Referenced && !clip.Loading) Unload(clip);
            at = previous;
        }
    }

    /// <summary>Drops one reference; unloads the clip when none remain and it is not loading.</summary>
    public void TryUnload(string name)
    {
        if (!clips.TryGetValue(name ?? "", out var clip)) return;
        clip.RemoveReference();
        if (!clip.Referenced && !clip.Loading) Unload(clip);
    }

    /// <summary>Seconds; 0 when the clip is not cached or not loaded.</summary>
    public float GetClipLength(string name) => clips.TryGetValue(name ?? "", out var clip) ? clip.Length : 0f;

    public bool IsLoading(string name) => clips.TryGetValue(name ?? "", out var clip) && clip.Loading;

    /// <summary>Unloads every clip that no channel holds and that is not loading, whatever the cache size.</summary>
    public void UnloadUnused()
    {
        var at = rankedClips.Last;
        while (at != null)
        {
            var previous = at.Previous;
            if (!at.Value.Referenced && !at.Value.Loading) Unload(at.Value);
            at = previous;
        }
    }

    /// <summary>Releases every clip (the sound manager is going away).</summary>
    public void ReleaseAll()
    {
        foreach (var clip in rankedClips) clip.Release();
        rankedClips.Clear();
        clips.Clear();
    }

    void Unload(Clip clip)
    {
        clips.Remove(clip.Name);
        if (clip.ListNode.List != null) rankedClips.Remove(clip.ListNode);
        clip.Release();
    }
}
