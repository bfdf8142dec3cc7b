/*
 * Checks the built-in primitive meshes and the renderers that draw them. The geometry tests read
 * vertices, indices and normals from Primitive.CreateMesh, which hands out one shared mesh per
 * type, so a test must not edit what it gets. The other tests create objects or a sprite renderer
 * and look at their components, their bounds or the resulting frame item. The collider hook is
 * static, so the test that replaces it puts the old one back.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Rendering;

public class PrimitiveTests : RenderTest
{
    /// <summary>
    /// Full extents at scale 1, not half extents. A zero marks the axis along which the mesh is
    /// flat.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MeshesHaveTheUsualSizesAndWindClockwiseFromOutside(PrimitiveType type, Vector3 size)
    {
        var m = Primitive.CreateMesh(type);
        Assert.Same(m, Primitive.CreateMesh(type));
        var extent = m.BoundsMax - m.BoundsMin;
        // Round primitives are polygons with their corners on the true surface: between the in- and circumradius.
        float round = MathF.Cos(MathF.PI / Primitive.RoundSegments) - 1e-4f;
        Assert.True(MathF.Abs(extent.X - size.X) < 1e-4f && MathF.Abs(extent.Y - size.Y) < 1e-4f, $"{type} is {extent}");
        // Only Z gets the polygon slack, because a ring of corners need not touch the true surface
        // on that axis. For the flat quad the range shrinks to 0 to 1e-4.
        Assert.InRange(extent.Z, size.Z * round, size.Z + 1e-4f);
        Assert.True(Vector3.Distance((m.BoundsMin + m.BoundsMax) / 2, Vector3.Zero) < 1e-4f, $"{type} is not centred");
        Assert.Equal(0, m.IndexCount % 3);
        Assert.True(m.IndexCount / 3 <= 200, $"{type} has {m.IndexCount / 3} triangles; primitives stay low-poly");

        // Left-handed, clockwise from the front: cross(b - a, c - a) points the way the vertex normals do.
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The face normal is not normalised, as only the sign of the dot product counts. A
            // triangle without area gives a zero vector and fails as well.
            var n = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            var vn = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(n, vn) > 0, $"{type} triangle {t / 3} faces inward");
        }
        foreach (var normal in m.Normals) Assert.Equal(1f, normal.Length(), 3);
        if (m.ShadowProxy != null)
        {
            var p = m.ShadowProxy;
            Assert.True(p.IndexCount < m.IndexCount, "the shadow stand-in is cheaper");
            Assert.True(Vector3.Distance(extent, p.BoundsMax - p.BoundsMin) < 0.15f, "and about the same size");
        }
    }

    [Fact]
    public void TheQuadFacesMinusZAndThePlanePlusY()
    {
        Assert.All(Primitive.CreateMesh(PrimitiveType.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Primitive.CreateMesh(PrimitiveType.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void CreatePrimitiveGivesARendererTheDefaultMaterialAndTheColliderHook()
    {
        var saved = Primitive.ColliderFactory;
        var seen = new List<(GameObject, PrimitiveType)>();
        Primitive.ColliderFactory = (go, type) => seen.Add((go, type));
        try
        {
            var go = GameObjects.CreatePrimitive(PrimitiveType.Capsule, "Limb");
            var r = go.GetComponent<MeshRenderer>()!;
            Assert.Equal("Limb", go.Name);
            Assert.Same(Primitive.CreateMesh(PrimitiveType.Capsule), r.Mesh);
            Assert.Same(Primitive.DefaultMaterial, r.SharedMaterial);
            Assert.Equal(BuiltinShaders.StandardName, r.SharedMaterial!.ShaderName);
            Assert.Equal(new[] { (go, PrimitiveType.Capsule) }, seen);
            // Without a hook the object is still created, takes its type as its name, and adds
            // nothing to the list.
            Primitive.ColliderFactory = null;
            Assert.Equal("Sphere", GameObjects.CreatePrimitive(PrimitiveType.Sphere).Name);
            Assert.Single(seen);
        }
        finally { Primitive.ColliderFactory = saved; }
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        var r = NewCube(new Vector3(3, 0, 0));
        r.Transform.LocalScale = new Vector3(2, 4, 2);
        var b = r.Bounds;
        Assert.Equal(new Vector3(3, 0, 0), b.Center);
        Assert.Equal(new Vector3(2, 4, 2), b.Size);
        r.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        // A quarter turn about Z swaps the X and Y extents, so (2, 4, 2) becomes (4, 2, 2). No
        // frame runs in between, so the bounds must follow the transform on read. The tolerance
        // takes up rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 2), r.Bounds.Size) < 1e-4f);
    }

    [Fact]
    public void SpriteRenderersDrawTheirSpriteQuadWithTheirColour()
    {
        NewCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var tex = new Texture2D(64, 32, "Dot");
        var s = new GameObject("Flash").AddComponent<SpriteRenderer>();
        // 64 × 32 pixels at 32 pixels per unit make a quad of 2 × 1 units, the size expected at
        // the end.
        s.Sprite = new Sprite(tex, new Vector4(0, 0, 64, 32), pixelsPerUnit: 32);
        // Channels above 1 must reach the frame item unclamped.
        s.Color = new Color(8f, 4f, 1f);
        s.SortingOrder = 50;
        Frames(1);
        ref readonly var it = ref LastFrame[0];
        Assert.Same(tex, it.MainTexture);
        Assert.Equal(s.Color, it.Tint);
        Assert.Equal(50, it.SortingOrder);
        Assert.True(it.IsTransparent);
        Assert.Equal(new Vector3(2, 1, 0), s.Bounds.Size);
    }
}
