using Raylib_cs;
using EngineTexture = NeonVolley.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// GPU copies of the engine's CPU textures for the UI: uploaded on first use, updated when the texture's version
/// changes, and released after a while unused (textures of destroyed images).
/// </summary>
internal sealed class RaylibUiTextures : IDisposable
{
    const long EvictAfterFrames = 600;

    sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public long LastUsed;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    readonly Dictionary<int, Entry> entries = new();
    readonly List<int> stale = new();
    long frame;

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (id, e) in entries) if (frame - e.LastUsed > EvictAfterFrames) stale.Add(id);
        foreach (var id in stale) { Raylib.UnloadTexture(entries[id].Gpu); entries.Remove(id); }
        stale.Clear();
    }

    /// <summary>The GPU texture id for an engine texture, uploading it when new or changed.</summary>
    public unsafe uint Get(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture.Id, out var e))
        {
            e = new Entry { Version = -1 };
            entries[texture.Id] = e;
        }
        e.LastUsed = frame;
        if (e.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                if (e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
                    Raylib.UpdateTexture(e.Gpu, pixels);
                else
                {
                    if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                    // Rows go up bottom first, so texture coordinate v = 0 is the picture's bottom row.
                    uint id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.Gpu = new GpuTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    if (id == 0) Log.Error($"UI: could not upload texture '{texture.Name}' ({texture.Width}x{texture.Height}) to the GPU");
                    e.Filter = (FilterMode)(-1);
                }
            }
            e.Version = texture.Version;
        }
        if (e.Filter != texture.FilterMode)
        {
            Raylib.SetTextureFilter(e.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = texture.FilterMode;
            e.Wrap = (WrapMode)(-1);
        }
        if (e.Wrap != texture.WrapMode)
        {
            Raylib.SetTextureWrap(e.Gpu, texture.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Wrap = texture.WrapMode;
        }
        return e.Gpu.Id;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
