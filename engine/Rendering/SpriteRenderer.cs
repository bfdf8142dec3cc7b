/*
 * Draws a sprite as a textured quad. Collect takes the sprite's mesh from a static cache, mirrors
 * the object's world matrix when a flip is set, and adds one draw per material with the tint and
 * texture attached. Bounds uses the same mesh and matrix, so it matches what is drawn.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace NeonVolley.Engine;

/// <summary>
/// Draws a sprite as a quad in the object's XY plane facing -z, sized by the sprite's pixels per unit and pivot,
/// tinted by <see cref="Color"/>. Transparent; ordered by <see cref="Renderer.SortingOrder"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>
    /// Weak keys let a sprite and its mesh be collected together. A cached quad stays valid because
    /// the sprite's rect, pivot and scale have no setters.
    /// </summary>
    static readonly ConditionalWeakTable<Sprite, Mesh> meshes = new();
    static Material? defaultMaterial;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public SpriteRenderer()
    {
        SharedMaterial = DefaultSpriteMaterial;
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>The shared "Sprites/Default" material.</summary>
    public static Material DefaultSpriteMaterial => defaultMaterial ??= new Material(BuiltinShaders.SpritesDefault, "Sprites-Default");

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            var m = MeshFor(Sprite);
            return Bounds.FromMinMax(m.BoundsMin, m.BoundsMax).Transformed(FlippedWorld());
        }
    }

    protected internal override void Collect(RenderFrame frame)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var mesh = MeshFor(sprite);
        var world = FlippedWorld();
        int n = MaterialCount;
        // Tint and texture travel with the draw, so sprites can share one material and still
        // differ.
        for (int i = 0; i < n; i++) frame.Add(mesh, MaterialForDrawing(i), world, this, tint: Color, mainTexture: sprite.Texture);
    }

    Matrix4x4 FlippedWorld()
    {
        var world = Transform.LocalToWorld;
        if (!FlipX && !FlipY) return world;
        // With row vectors the left factor applies first, so the mirror is local and about the
        // pivot: x from -0.5 to 1.5 becomes -1.5 to 0.5.
        return Matrix4x4.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f) * world;
    }

    /// <summary>The quad of a sprite, built once per sprite.</summary>
    internal static Mesh MeshFor(Sprite sprite) => meshes.GetValue(sprite, BuildMesh);

    static Mesh BuildMesh(Sprite s)
    {
        var r = s.Rect;
        // Zero, negative or NaN falls back to 100, so the divisions below never divide by zero.
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
        float w = r.Z / ppu, h = r.W / ppu;
        // Puts the pivot at the local origin: a 200x100 rect at 100 pixels per unit with pivot
        // (0.5, 0.5) spans x -1 to 1 and y -0.5 to 0.5.
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h, x1 = x0 + w, y1 = y0 + h;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float u0 = r.X / tw, v0 = r.Y / th, u1 = (r.X + r.Z) / tw, v1 = (r.Y + r.W) / th;
        var mesh = new Mesh("Sprite " + s.Name);
        mesh.Set(
            new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) },
            new[] { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    [StaticReset]
    public static void ResetStatics() => defaultMaterial = null;
}
