/*
 * Keeps one GPU texture per engine texture id and hands it out by value for drawing. BeginFrame
 * sets the frame number that Get stamps on each entry it returns, so it has to run before the
 * frame's lookups; every 120 frames it also unloads entries that have gone unused. Get uploads,
 * refreshes or re-parameterises a texture as needed and falls back to white. Entry objects move
 * between the dictionary and the spare stack, so steady play allocates little.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>GPU copies of engine textures, uploaded on first use and re-uploaded when the texture's version moves.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    const long EvictAfterFrames = 900;

    /// <summary>
    /// Version, Filter and Wrap record what was last sent to GL; Get compares them with the engine
    /// texture to decide what to send again.
    /// </summary>
    sealed class Entry { public RlTexture Texture; public int Version; public long LastUsed; public FilterMode Filter; public WrapMode Wrap; }

    // Sized up front and entries reused, as the mesh cache does: an evicted texture coming back makes nothing.
    const int InitialEntries = 128, SpareEntries = 32;
    readonly Dictionary<int, Entry> entries = new(InitialEntries);
    readonly Stack<Entry> spare = new(InitialEntries);
    readonly List<int> evict = new(InitialEntries);
    long frame;

    public GpuTextureCache()
    {
        for (int i = 0; i < SpareEntries; i++) spare.Push(new Entry());
    }

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        // Sweeps at frames 60, 180, 300 and so on, halfway between the mesh cache's sweeps, so the
        // two never share a frame.
        if (frame % 120 != 60) return;
        // Ids are gathered first and removed after the walk. A texture last used at frame 100
        // survives the sweep at 900 (800 frames idle) and goes at 1020 (920 idle). White is exempt
        // because it is the fallback for the others.
        foreach (var kv in entries) if (frame - kv.Value.LastUsed > EvictAfterFrames && kv.Key != Engine.Texture2D.White.Id) evict.Add(kv.Key);
        foreach (var id in evict)
        {
            var e = entries[id];
            Rlgl.UnloadTexture(e.Texture.Id);
            entries.Remove(id);
            e.Texture = default;
            spare.Push(e);
        }
        evict.Clear();
    }

    public RlTexture Get(Engine.Texture2D? texture)
    {
        texture ??= Engine.Texture2D.White;
        if (!entries.TryGetValue(texture.Id, out var e))
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry();
            fixed (byte* p = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            e.Version = texture.Version;
            // Matches no real filter, so the parameter block below runs for a new or reused entry
            // whatever Wrap it still holds.
            e.Filter = (FilterMode)(-1);
            entries[texture.Id] = e;
            if (e.Texture.Id == 0) Log.Error($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; drawing white");
        }
        else if (e.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels) Rlgl.UpdateTexture(e.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            e.Version = texture.Version;
        }
        if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode)
        {
            e.Filter = texture.FilterMode;
            e.Wrap = texture.WrapMode;
            int f = texture.FilterMode == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR;
            int w = texture.WrapMode == WrapMode.Repeat ? 0x2901 : Gl.CLAMP_TO_EDGE;
            Rlgl.TextureParameters(e.Texture.Id, Gl.TEXTURE_MIN_FILTER, f);
            Rlgl.TextureParameters(e.Texture.Id, Gl.TEXTURE_MAG_FILTER, f);
            Rlgl.TextureParameters(e.Texture.Id, Gl.TEXTURE_WRAP_S, w);
            Rlgl.TextureParameters(e.Texture.Id, Gl.TEXTURE_WRAP_T, w);
        }
        e.LastUsed = frame;
        // The white check ends the recursion: if white itself failed, id 0 is returned. The failed
        // entry stays cached, so the error is not logged on each draw.
        if (e.Texture.Id == 0 && texture != Engine.Texture2D.White) return Get(Engine.Texture2D.White);
        return e.Texture;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Texture.Id != 0) Rlgl.UnloadTexture(e.Texture.Id);
        entries.Clear();
    }
}
