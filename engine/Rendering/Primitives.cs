using System.Numerics;

namespace NeonVolley.Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Quad, Plane }

/// <summary>
/// Shared low-poly meshes of the usual unit sizes: sphere of diameter 1, capsule of height 2 and radius 0.5, cylinder of
/// height 2 and diameter 1, cube of side 1, quad 1 × 1 facing -z, plane 10 × 10 facing +y. Triangles wind clockwise seen
/// from outside, as everywhere in the left-handed world.
/// </summary>
public static class Primitive
{
    /// <summary>Segments around the round primitives: low, because triangle setup is what costs on software GL.</summary>
    public const int RoundSegments = 6;
    /// <summary>Segments of the cruder stand-ins drawn into shadow maps, where no one sees facets.</summary>
    public const int ShadowSegments = 6;
    /// <summary>Beyond this view depth (at a 60° field of view) capsules draw their coarse stand-in.</summary>
    public const float CapsuleLowDetailDistance = 12f;

    static readonly Mesh?[] cache = new Mesh?[6];
    static Material? defaultMaterial;

    /// <summary>
    /// Adds a collider matching the primitive to objects made by <see cref="GameObjects.CreatePrimitive"/>. Set by
    /// the physics layer (or the host) once its collider types exist; without it primitives have no collider.
    /// </summary>
    public static Action<GameObject, PrimitiveType>? ColliderFactory { get; set; }

    /// <summary>The shared mesh of a primitive; do not edit it (copy it first).</summary>
    public static Mesh CreateMesh(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)cache.Length) throw new ArgumentOutOfRangeException(nameof(type), $"no primitive {type}");
        return cache[i] ??= Build(type);
    }

    /// <summary>The shared material new primitives get: the standard lit shader in light grey.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial != null) return defaultMaterial;
            defaultMaterial = new Material(BuiltinShaders.StandardName, "Default-Material");
            defaultMaterial.SetColor("_BaseColor", new Color(0.8f, 0.8f, 0.8f));
            return defaultMaterial;
        }
    }

    [StaticReset]
    public static void ResetStatics() { Array.Clear(cache); defaultMaterial = null; }

    static Mesh Build(PrimitiveType type)
    {
        var mesh = type switch
        {
            PrimitiveType.Sphere => Sphere(4, RoundSegments),
            PrimitiveType.Capsule => Capsule(2, RoundSegments),
            PrimitiveType.Cylinder => Cylinder(RoundSegments),
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Quad => Quad(),
            _ => Plane(),
        };
        // Capsules are most of a figure's triangles: far away and in shadow maps a stand-in with one ring per cap
        // instead of two does, and nobody sees the difference.
        if (type == PrimitiveType.Capsule)
        {
            var coarse = Capsule(1, ShadowSegments);
            mesh.ShadowProxy = coarse;
            mesh.LowDetail = coarse;
            mesh.LowDetailDistance = CapsuleLowDetailDistance;
        }
        return mesh;
    }

    static Mesh Sphere(int rings, int segments)
    {
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int k = 0; k <= rings; k++)
        {
            float a = -MathF.PI / 2 + MathF.PI * k / rings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add((0.5f * n.X, 0.5f * n.Y, n));
        }
        var b = new MeshBuilder("Sphere");
        b.Lathe(profile, segments);
        return b.Build();
    }

    static Mesh Capsule(int hemiRings, int segments)
    {
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int k = 0; k <= hemiRings; k++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * k / hemiRings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add((0.5f * n.X, -0.5f + 0.5f * n.Y, n));
        }
        for (int k = 0; k <= hemiRings; k++)
        {
            float a = MathF.PI / 2 * k / hemiRings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add((0.5f * n.X, 0.5f + 0.5f * n.Y, n));
        }
        var b = new MeshBuilder("Capsule");
        b.Lathe(profile, segments);
        return b.Build();
    }

    static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder("Cylinder");
        b.Lathe(new List<(float, float, Vector2)> { (0.5f, -1f, Vector2.UnitX), (0.5f, 1f, Vector2.UnitX) }, segments);
        b.Disc(1f, 0.5f, segments, up: true);
        b.Disc(-1f, 0.5f, segments, up: false);
        return b.Build();
    }

    static Mesh Cube()
    {
        var b = new MeshBuilder("Cube");
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes spanning the face; the winding is fixed by the builder from the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            b.Face(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }
        return b.Build();
    }

    static Mesh Quad()
    {
        var b = new MeshBuilder("Quad");
        b.Face(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return b.Build();
    }

    static Mesh Plane()
    {
        const int cells = 10;
        var b = new MeshBuilder("Plane");
        int start = b.VertexCount;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3(-5f + 10f * x / cells, 0, -5f + 10f * z / cells), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i0 = start + z * (cells + 1) + x, i1 = i0 + 1, i2 = i0 + cells + 1, i3 = i2 + 1;
                b.Triangle(i0, i2, i3, Vector3.UnitY);
                b.Triangle(i0, i3, i1, Vector3.UnitY);
            }
        return b.Build();
    }

    /// <summary>Collects vertices and triangles, orienting each triangle by the normal it should face.</summary>
    sealed class MeshBuilder
    {
        readonly string name;
        readonly List<Vector3> pos = new(), nrm = new();
        readonly List<Vector2> uv = new();
        readonly List<int> idx = new();

        public MeshBuilder(string name) { this.name = name; }
        public int VertexCount => pos.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 t) { pos.Add(p); nrm.Add(n); uv.Add(t); return pos.Count - 1; }

        /// <summary>Adds a triangle wound clockwise when seen from the side <paramref name="facing"/> points to.</summary>
        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            // Left-handed, clockwise from the front: the front normal is cross(b - a, c - a).
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (n.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(n, facing) < 0) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        public void Face(Vector3 center, Vector3 u, Vector3 v, Vector3 normal)
        {
            int a = Vertex(center - u - v, normal, new Vector2(0, 0));
            int b = Vertex(center - u + v, normal, new Vector2(0, 1));
            int c = Vertex(center + u + v, normal, new Vector2(1, 1));
            int d = Vertex(center + u - v, normal, new Vector2(1, 0));
            // UVs follow u and v; which corner is (0,0) depends on the face, which is fine for primitives.
            Triangle(a, b, c, normal);
            Triangle(a, c, d, normal);
        }

        /// <summary>A surface of revolution about y from a profile of (radius, y, normal in the r-y plane).</summary>
        public void Lathe(List<(float r, float y, Vector2 n)> profile, int segments)
        {
            int start = pos.Count;
            for (int k = 0; k < profile.Count; k++)
            {
                var (r, y, n) = profile[k];
                for (int j = 0; j <= segments; j++)
                {
                    float a = 2 * MathF.PI * j / segments;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    Vertex(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)),
                        new Vector2((float)j / segments, (float)k / (profile.Count - 1)));
                }
            }
            int row = segments + 1;
            for (int k = 0; k + 1 < profile.Count; k++)
                for (int j = 0; j < segments; j++)
                {
                    int a = start + k * row + j, b = a + row, c = b + 1, d = a + 1;
                    Triangle(a, b, c, nrm[a] + nrm[b] + nrm[c]);
                    Triangle(a, c, d, nrm[a] + nrm[c] + nrm[d]);
                }
        }

        public void Disc(float y, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int center = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = pos.Count;
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                Vertex(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int j = 0; j < segments; j++) Triangle(center, first + j, first + j + 1, n);
        }

        public Mesh Build()
        {
            var m = new Mesh(name);
            m.Set(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
            return m;
        }
    }
}

/// <summary>Factories of ready-made scene objects.</summary>
public static class GameObjects
{
    /// <summary>
    /// An object with a <see cref="MeshRenderer"/> of the primitive and the default material, plus a matching collider
    /// when <see cref="Primitive.ColliderFactory"/> is set.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitive.CreateMesh(type);
        r.SharedMaterial = Primitive.DefaultMaterial;
        Primitive.ColliderFactory?.Invoke(go, type);
        return go;
    }
}
