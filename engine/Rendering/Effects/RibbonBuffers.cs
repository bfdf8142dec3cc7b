using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Ribbon meshes shared by the trails. Each frame the trails being drawn take one each, the longest trail the largest
/// buffer, so the buffers grow to the longest ribbons drawn at once rather than to every pooled trail's longest.
/// A ribbon stays valid until the next frame's trails are built (the backend draws it in between).
/// </summary>
internal sealed class RibbonBuffers
{
    internal sealed class Buffer
    {
        public readonly Mesh Mesh = new("Trail") { IsDynamic = true };
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] UVs = Array.Empty<Vector2>();
        public Color[] Colors = Array.Empty<Color>();
        public int[] Indices = Array.Empty<int>();
        /// <summary>Points the arrays hold.</summary>
        public int Capacity;
        public TrailRenderer? Owner;
        public long Frame = -1;

        public void Grow(int points)
        {
            if (points <= Capacity) return;
            int size = Math.Min(Math.Max(points, Capacity * 3 / 2), TrailRenderer.MaxPoints + 1);
            size = Math.Max(size, points);
            Array.Resize(ref Vertices, size * 2);
            Array.Resize(ref Normals, size * 2);
            Array.Resize(ref UVs, size * 2);
            Array.Resize(ref Colors, size * 2);
            Array.Resize(ref Indices, (size - 1) * 6);
            // Segment from point i (nearer the head) to i + 1; wound clockwise as the camera sees it.
            for (int i = Math.Max(Capacity - 1, 0); i < size - 1; i++)
            {
                int k = i * 6, a = i * 2, b = a + 2;
                Indices[k] = b; Indices[k + 1] = a + 1; Indices[k + 2] = a;
                Indices[k + 3] = b; Indices[k + 4] = b + 1; Indices[k + 5] = a + 1;
            }
            Capacity = size;
            Mesh.Vertices = Vertices;
            Mesh.Normals = Normals;
            Mesh.UVs = UVs;
            Mesh.Colors = Colors;
            Mesh.Indices = Indices;
        }
    }

    struct Request
    {
        public int Points;
        public TrailRenderer Trail;
    }

    // Largest first.
    readonly List<Buffer> buffers = new();
    Request[] requests = Array.Empty<Request>();
    long assignedFrame = -1;

    // Head-to-tail scratch for one build: positions and distances from the head.
    internal Vector3[] Scratch = Array.Empty<Vector3>();
    internal float[] Along = Array.Empty<float>();

    public int Count => buffers.Count;

    /// <summary>Points the buffers hold in all.</summary>
    public int TotalCapacity
    {
        get { int n = 0; foreach (var b in buffers) n += b.Capacity; return n; }
    }

    public void EnsureScratch(int n)
    {
        if (Scratch.Length >= n) return;
        int size = Math.Max(n, Scratch.Length * 2);
        Scratch = new Vector3[size];
        Along = new float[size];
    }

    /// <summary>
    /// The buffer a trail builds its ribbon of <paramref name="points"/> points into this frame, holding at least that
    /// many. The first request of a frame hands out buffers to every trail by length, longest to the largest.
    /// </summary>
    public Buffer Take(TrailRenderer trail, int points, long frame, List<TrailRenderer> trails)
    {
        if (assignedFrame != frame)
        {
            assignedFrame = frame;
            Assign(frame, trails);
        }
        var b = trail.HeldRibbon;
        if (b != null && (b.Frame != frame || !ReferenceEquals(b.Owner, trail))) b = null;
        // Not handed out (built outside the frame's trails): the smallest free one that holds it, else the largest free.
        if (b == null)
        {
            for (int i = 0; i < buffers.Count; i++)
            {
                var c = buffers[i];
                if (c.Frame == frame) continue;
                if (b == null || c.Capacity >= points) b = c;
            }
            if (b == null) { b = new Buffer(); buffers.Add(b); }
            b.Owner = trail;
            b.Frame = frame;
            trail.HeldRibbon = b;
        }
        if (b.Capacity < points)
        {
            b.Grow(points);
            Resort();
        }
        return b;
    }

    void Assign(long frame, List<TrailRenderer> trails)
    {
        if (requests.Length < trails.Count) requests = new Request[Math.Max(trails.Count, requests.Length * 2)];
        int n = 0;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            int points = t.RibbonPointsWanted;
            if (points < 2) continue;
            // Longest first: insertion keeps the list sorted as it fills.
            int at = n++;
            while (at > 0 && requests[at - 1].Points < points) { requests[at] = requests[at - 1]; at--; }
            requests[at] = new Request { Points = points, Trail = t };
        }
        while (buffers.Count < n) buffers.Add(new Buffer());
        bool grew = false;
        for (int i = 0; i < n; i++)
        {
            var b = buffers[i];
            if (b.Capacity < requests[i].Points) { b.Grow(requests[i].Points); grew = true; }
            b.Owner = requests[i].Trail;
            b.Frame = frame;
            requests[i].Trail.HeldRibbon = b;
            requests[i].Trail = null!;
        }
        for (int i = n; i < buffers.Count; i++) buffers[i].Owner = null;
        if (grew) Resort();
    }

    void Resort()
    {
        for (int i = 1; i < buffers.Count; i++)
        {
            var b = buffers[i];
            int at = i;
            while (at > 0 && buffers[at - 1].Capacity < b.Capacity) { buffers[at] = buffers[at - 1]; at--; }
            buffers[at] = b;
        }
    }

    /// <summary>Drops the trail from the buffer it holds, so a destroyed trail is not kept alive by it.</summary>
    public void Forget(TrailRenderer trail)
    {
        for (int i = 0; i < buffers.Count; i++) if (ReferenceEquals(buffers[i].Owner, trail)) buffers[i].Owner = null;
        trail.HeldRibbon = null;
    }
}
