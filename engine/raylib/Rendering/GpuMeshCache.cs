using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine meshes: uploaded on first use, updated in place when the mesh's version moves (dynamic meshes
/// keep spare capacity and stream), re-created when they outgrow it, dropped after going unused for a while.
/// Vertex colours travel as floats in the tangent slot so colours above 1 survive.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    const int MaxVertices = 65535; // raylib draws with 16-bit indices
    const long EvictAfterFrames = 600;

    internal sealed class Entry
    {
        public RlMesh Mesh;
        /// <summary>The triangles in use (a dynamic mesh may fill less than its buffers).</summary>
        public int TriangleCount;
        /// <summary>The vertex array has the per-instance matrix attributes bound.</summary>
        public bool InstancingReady;
        public int Version;
        public int VertexCapacity, IndexCapacity;
        public long LastUsed;
        public bool Valid;
    }

    // Sized up front and entries reused: meshes first drawn in play (effects, pooled objects) and evicted ones coming
    // back take a spare entry instead of making one.
    const int InitialEntries = 512, SpareEntries = 128;
    readonly Dictionary<int, Entry> entries = new(InitialEntries);
    readonly Stack<Entry> spare = new(InitialEntries);
    readonly List<int> evict = new(InitialEntries);
    readonly HashSet<int> reportedTooLarge = new();
    long frame;

    public GpuMeshCache()
    {
        for (int i = 0; i < SpareEntries; i++) spare.Push(new Entry());
    }

    public int Count => entries.Count;

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        if (frame % 120 != 0) return;
        foreach (var kv in entries) if (frame - kv.Value.LastUsed > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var id in evict)
        {
            var e = entries[id];
            Unload(e);
            entries.Remove(id);
            e.Version = 0;
            e.InstancingReady = false;
            spare.Push(e);
        }
        evict.Clear();
    }

    /// <summary>The drawable mesh (with the triangle count in use), or false when it cannot be drawn.</summary>
    public bool TryGet(Engine.Mesh mesh, out Entry gpu)
    {
        gpu = null!;
        int vc = Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        int ic = Math.Min(mesh.IndexCount, mesh.Indices.Length) / 3 * 3;
        if (vc == 0 || ic == 0) return false;
        if (vc > MaxVertices)
        {
            if (reportedTooLarge.Add(mesh.Id)) Log.Error($"mesh '{mesh.Name}' has {vc} vertices; at most {MaxVertices} can be drawn, so it is skipped");
            return false;
        }
        if (!entries.TryGetValue(mesh.Id, out var e))
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry();
            entries[mesh.Id] = e;
        }
        e.LastUsed = frame;
        if (!e.Valid || e.Version != mesh.Version)
        {
            if (e.Valid && mesh.IsDynamic && vc <= e.VertexCapacity && ic <= e.IndexCapacity) Stream(mesh, e, vc, ic);
            else Upload(mesh, e, vc, ic);
            e.Version = mesh.Version;
        }
        e.TriangleCount = ic / 3;
        gpu = e;
        return e.Valid;
    }

    void Upload(Engine.Mesh mesh, Entry e, int vc, int ic)
    {
        if (e.Valid) Unload(e);
        // Dynamic meshes get head room so a growing trail does not re-create buffers every frame.
        int vcap = mesh.IsDynamic ? Math.Min(MaxVertices, Math.Max(vc * 3 / 2, 64)) : vc;
        int icap = mesh.IsDynamic ? Math.Max(ic * 3 / 2, 96) : ic;
        var m = new RlMesh
        {
            VertexCount = vcap,
            TriangleCount = icap / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vcap * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vcap * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vcap * 2 * sizeof(float))),
            Tangents = (float*)Raylib.MemAlloc((uint)(vcap * 4 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(icap * sizeof(ushort))),
        };
        new Span<byte>(m.Vertices, vcap * 12).Clear();
        new Span<byte>(m.Normals, vcap * 12).Clear();
        new Span<byte>(m.TexCoords, vcap * 8).Clear();
        new Span<byte>(m.Indices, icap * 2).Clear();
        Fill(mesh, ref m, vc, ic, vcap);
        Raylib.UploadMesh(ref m, mesh.IsDynamic);
        e.Mesh = m;
        e.InstancingReady = false;
        e.VertexCapacity = vcap;
        e.IndexCapacity = icap;
        e.Valid = m.VaoId != 0;
        if (!e.Valid) Log.Error($"mesh '{mesh.Name}' could not be uploaded");
    }

    void Stream(Engine.Mesh mesh, Entry e, int vc, int ic)
    {
        var m = e.Mesh;
        Fill(mesh, ref m, vc, ic, e.VertexCapacity);
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, vc * 12, 0);
        Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, vc * 8, 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, vc * 12, 0);
        Raylib.UpdateMeshBuffer(m, 4, m.Tangents, vc * 16, 0);
        Raylib.UpdateMeshBuffer(m, 6, m.Indices, ic * 2, 0);
    }

    static void Fill(Engine.Mesh mesh, ref RlMesh m, int vc, int ic, int vcap)
    {
        new ReadOnlySpan<Vector3>(mesh.Vertices, 0, vc).CopyTo(new Span<Vector3>(m.Vertices, vc));
        var normals = new Span<Vector3>(m.Normals, vc);
        if (mesh.Normals.Length >= vc) new ReadOnlySpan<Vector3>(mesh.Normals, 0, vc).CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uvs = new Span<Vector2>(m.TexCoords, vc);
        if (mesh.UVs.Length >= vc) new ReadOnlySpan<Vector2>(mesh.UVs, 0, vc).CopyTo(uvs);
        else uvs.Clear();
        var colors = new Span<Vector4>(m.Tangents, vcap);
        if (mesh.Colors.Length >= vc)
        {
            for (int i = 0; i < vc; i++) { var c = mesh.Colors[i]; colors[i] = new Vector4(c.R, c.G, c.B, c.A); }
            if (vcap > vc) colors[vc..].Fill(Vector4.One);
        }
        else colors.Fill(Vector4.One);
        var idx = new Span<ushort>(m.Indices, ic);
        var src = mesh.Indices;
        for (int i = 0; i < ic; i++)
        {
            int v = src[i];
            idx[i] = (uint)v < (uint)vc ? (ushort)v : (ushort)0;
        }
    }

    static void Unload(Entry e)
    {
        if (!e.Valid) return;
        Raylib.UnloadMesh(e.Mesh);
        e.Valid = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
