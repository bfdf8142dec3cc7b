namespace NeonVolley.Engine;

/// <summary>
/// Publishes asynchronous asset loads on the main thread at the start of the frame after the request (waiting for a
/// read that is still running, so completion is deterministic), and runs requested unloads there, after the previous
/// frame's destructions. Added to the runtime on first use.
/// </summary>
internal sealed class AssetLoadSystem : IEngineSystem
{
    readonly List<(AssetRequest Request, string Path, bool Logged)> pending = new();
    readonly List<AsyncOperation> unloads = new();

    public int PendingCount => pending.Count;

    public void Add(AssetRequest request, Task<LoadResult> work, string normalizedPath, bool logged)
    {
        request.Work = work;
        pending.Add((request, normalizedPath, logged));
    }

    public void AddUnload(AsyncOperation op) => unloads.Add(op);

    public AssetRequest? FindPending(string normalizedPath, Type type)
    {
        foreach (var p in pending) if (p.Path == normalizedPath && p.Request.AssetType == type) return p.Request;
        return null;
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.BeginFrame) return;
        if (unloads.Count > 0)
        {
            Assets.UnloadUnused();
            // Completion callbacks may ask for another unload; that one runs next frame.
            var done = unloads.ToArray();
            unloads.Clear();
            foreach (var op in done) op.Complete();
        }
        int i = 0;
        while (i < pending.Count)
        {
            var (request, path, logged) = pending[i];
            // Requests made during this frame (completion callbacks included) wait for the next one.
            if (request.StartFrame >= Time.FrameCount) { i++; continue; }
            pending.RemoveAt(i);
            LoadResult result;
            try { result = request.Work!.GetAwaiter().GetResult(); }
            catch (Exception e) { result = new LoadResult(null, $"loading '{path}' failed: {e.Message}", false, Array.Empty<string>()); }
            object? asset = logged ? null : Assets.Publish(path, result);
            request.Finish(asset, result.Error);
        }
    }

    public void Shutdown()
    {
        pending.Clear();
        unloads.Clear();
    }
}
