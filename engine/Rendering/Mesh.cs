using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Triangle mesh data on the CPU. Backends upload it on first use and again whenever <see cref="Version"/> changes,
/// so dynamic meshes (trails, particles) just rewrite their arrays and call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    static int nextId;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (empty means white).</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Triangles, three indices each, clockwise seen from the front (left-handed world).</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();
    /// <summary>Vertices and indices in use (dynamic meshes keep larger arrays than they fill).</summary>
    public int VertexCount { get; set; }
    public int IndexCount { get; set; }
    /// <summary>Rewritten often; backends keep a streaming buffer for it.</summary>
    public bool IsDynamic { get; set; }
    public int Version { get; private set; } = 1;
    /// <summary>A cheaper mesh of the same shape drawn into shadow maps instead of this one (null: this one).</summary>
    public Mesh? ShadowProxy { get; set; }
    /// <summary>A coarser version drawn instead when the mesh is further than <see cref="LowDetailDistance"/> away.</summary>
    public Mesh? LowDetail { get; set; }
    /// <summary>View depth in world units at a 60° field of view; narrower views switch later, wider ones sooner.</summary>
    public float LowDetailDistance { get; set; } = float.PositiveInfinity;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public Mesh(string name = "Mesh") { Name = name; }

    public void MarkChanged() => Version++;

    /// <summary>Sets the whole mesh from arrays and computes bounds.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Vertices = vertices; Normals = normals; UVs = uvs; Indices = indices;
        VertexCount = vertices.Length; IndexCount = indices.Length;
        RecalculateBounds();
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        for (int i = 1; i < VertexCount; i++) { min = Vector3.Min(min, Vertices[i]); max = Vector3.Max(max, Vertices[i]); }
        BoundsMin = min; BoundsMax = max;
    }
}
