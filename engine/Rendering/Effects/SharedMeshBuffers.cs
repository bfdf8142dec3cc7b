using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Dynamic meshes shared by the effects drawn in a frame: trail ribbons, or particle billboards. Each renderer built
/// in a frame takes the smallest free buffer that holds it (which never leaves a later one short when the buffers
/// could hold the whole frame), so the buffers grow to the largest meshes drawn at once, not to every pooled
/// effect's largest. A mesh stays valid until its buffer is taken in a later frame (the backend draws it before).
/// </summary>
internal sealed class SharedMeshBuffers
{
    public enum Layout
    {
        /// <summary>Two vertices per point, a quad between neighbouring points.</summary>
        Ribbon,
        /// <summary>Four vertices per quad, with the UVs of a whole sprite.</summary>
        Quads,
    }

    internal sealed class Buffer
    {
        public readonly Mesh Mesh;
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] UVs = Array.Empty<Vector2>();
        public Color[] Colors = Array.Empty<Color>();
        public int[] Indices = Array.Empty<int>();
        /// <summary>Points (ribbons) or quads the arrays hold.</summary>
        public int Capacity;
        public object? Owner;
        public long Frame = long.MinValue;

        public Buffer(string name) { Mesh = new Mesh(name) { IsDynamic = true }; }

        public void Grow(Layout layout, int size)
        {
            int old = Capacity;
            int perElement = layout == Layout.Ribbon ? 2 : 4;
            int indexCount = layout == Layout.Ribbon ? Math.Max(size - 1, 0) * 6 : size * 6;
            Array.Resize(ref Vertices, size * perElement);
            Array.Resize(ref Normals, size * perElement);
            Array.Resize(ref UVs, size * perElement);
            Array.Resize(ref Colors, size * perElement);
            Array.Resize(ref Indices, indexCount);
            if (layout == Layout.Ribbon)
            {
                // Segment from point i (nearer the head) to i + 1; wound clockwise as the camera sees it.
                for (int i = Math.Max(old - 1, 0); i < size - 1; i++)
                {
                    int k = i * 6, a = i * 2, b = a + 2;
                    Indices[k] = b; Indices[k + 1] = a + 1; Indices[k + 2] = a;
                    Indices[k + 3] = b; Indices[k + 4] = b + 1; Indices[k + 5] = a + 1;
                }
            }
            else
            {
                // Bottom-left, top-left, top-right, bottom-right: clockwise as the camera sees it.
                for (int q = old; q < size; q++)
                {
                    int v = q * 4, k = q * 6;
                    UVs[v] = new Vector2(0f, 0f); UVs[v + 1] = new Vector2(0f, 1f); UVs[v + 2] = new Vector2(1f, 1f); UVs[v + 3] = new Vector2(1f, 0f);
                    Indices[k] = v; Indices[k + 1] = v + 1; Indices[k + 2] = v + 2;
                    Indices[k + 3] = v; Indices[k + 4] = v + 2; Indices[k + 5] = v + 3;
                }
            }
            Capacity = size;
            Mesh.Vertices = Vertices;
            Mesh.Normals = Normals;
            Mesh.UVs = UVs;
            Mesh.Colors = Colors;
            Mesh.Indices = Indices;
        }
    }

    readonly Layout layout;
    readonly string meshName;
    readonly int minimum, maximum;
    // Largest first.
    readonly List<Buffer> buffers = new();

    /// <param name="minimum">Smallest buffer made, in points or quads.</param>
    /// <param name="maximum">Largest a buffer may grow.</param>
    public SharedMeshBuffers(Layout layout, string meshName, int minimum, int maximum)
    {
        this.layout = layout;
        this.meshName = meshName;
        this.minimum = minimum;
        this.maximum = maximum;
    }

    public int Count => buffers.Count;

    /// <summary>Working space for one build (a trail's points head to tail, and their distances from the head).</summary>
    internal Vector3[] Scratch = Array.Empty<Vector3>();
    internal float[] Along = Array.Empty<float>();

    public void EnsureScratch(int n)
    {
        if (Scratch.Length >= n) return;
        int size = Math.Max(n, Scratch.Length * 2);
        Scratch = new Vector3[size];
        Along = new float[size];
    }

    /// <summary>Points or quads the buffers hold in all.</summary>
    public int TotalCapacity
    {
        get { int n = 0; foreach (var b in buffers) n += b.Capacity; return n; }
    }

    int reserved;

    /// <summary>
    /// Makes room for one more mesh of <paramref name="size"/> drawn at once (a pooled renderer made ahead, at load
    /// rather than in play): a buffer is made unless there are already as many as reservations (buffers stay at their
    /// high-water mark, so a level loaded again makes none). <see cref="Release"/> when the renderer goes.
    /// </summary>
    public void Reserve(int size)
    {
        reserved++;
        size = Math.Clamp(size, minimum, maximum);
        if (buffers.Count >= reserved)
        {
            // Enough buffers: the smallest is made as large as asked, so every reservation holds its size.
            var smallest = buffers[^1];
            if (smallest.Capacity < size) { smallest.Grow(layout, size); buffers.RemoveAt(buffers.Count - 1); Insert(smallest); }
            return;
        }
        var b = new Buffer(meshName);
        b.Grow(layout, size);
        Insert(b);
    }

    public void Release()
    {
        if (reserved > 0) reserved--;
    }

    /// <summary>
    /// The buffer <paramref name="owner"/> builds into in <paramref name="frame"/>, holding at least <paramref name="size"/>:
    /// the one it already holds this frame, else the smallest free one that fits, else the largest free one grown.
    /// </summary>
    public Buffer Take(object owner, ref Buffer? held, int size, long frame)
    {
        size = Math.Min(size, maximum);
        var b = held;
        if (b != null && (b.Frame != frame || !ReferenceEquals(b.Owner, owner))) b = null;
        if (b == null)
        {
            for (int i = 0; i < buffers.Count; i++)
            {
                var c = buffers[i];
                if (c.Frame == frame) continue;
                if (b == null || c.Capacity >= size) b = c;
            }
            if (b == null) { b = new Buffer(meshName); buffers.Add(b); }
            b.Owner = owner;
            b.Frame = frame;
            held = b;
        }
        if (b.Capacity < size)
        {
            b.Grow(layout, Math.Min(Math.Max(Math.Max(size, minimum), b.Capacity * 2), maximum));
            buffers.Remove(b);
            Insert(b);
        }
        return b;
    }

    /// <summary>
    /// A renderer going away: lets go of its buffer (so the buffer does not keep it alive) and gives back its
    /// reservation, if it made one.
    /// </summary>
    public void Leave(object owner, ref Buffer? held, ref bool reserved)
    {
        if (held != null && ReferenceEquals(held.Owner, owner)) held.Owner = null;
        held = null;
        if (reserved) Release();
        reserved = false;
    }

    void Insert(Buffer b)
    {
        int at = 0;
        while (at < buffers.Count && buffers[at].Capacity >= b.Capacity) at++;
        buffers.Insert(at, b);
    }
}
