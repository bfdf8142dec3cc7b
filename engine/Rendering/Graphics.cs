using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Immediate draws without a renderer: queued for the next rendered frame, then dropped.</summary>
public static class Graphics
{
    /// <summary>Draws the mesh once in the next frame. Nothing happens without a running render system.</summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material, MaterialPropertyBlock? block = null, bool castShadows = false)
    {
        EngineRuntime.Current?.GetSystem<RenderSystem>()?.Submit(mesh, material, world, block, castShadows);
    }
}
