namespace NeonVolley.Engine;

/// <summary>Draws a mesh at its object's pose, once per material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    /// <summary>The same as <see cref="Mesh"/> (the mesh is never copied).</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }

    public override Bounds Bounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return Bounds.FromMinMax(Mesh.BoundsMin, Mesh.BoundsMax).Transformed(Transform.LocalToWorld);
        }
    }

    protected internal override void Collect(RenderFrame frame)
    {
        var mesh = Mesh;
        if (mesh == null) return;
        var world = Transform.LocalToWorld;
        int n = MaterialCount;
        for (int i = 0; i < n; i++) frame.Add(mesh, MaterialForDrawing(i), world, this);
    }
}
