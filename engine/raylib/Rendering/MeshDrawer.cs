using System.Numerics;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Issues draws with raw GL: one mesh with its matrices, or a run of the same mesh as one instanced draw whose model
/// matrices stream through a shared buffer (the "instanceTransform" attribute at <see cref="InstanceLocation"/>).
/// On software GL the cost is per draw call, so runs matter more than triangles.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    public const uint InstanceLocation = 10;
    public const int MaxInstances = 512;

    readonly Matrix4x4[] instances = new Matrix4x4[MaxInstances];
    uint instanceBuffer;
    int count;

    public int DrawCalls, Triangles;

    public MeshDrawer()
    {
        uint b;
        Gl.GenBuffers(1, &b);
        instanceBuffer = b;
    }

    public void ResetStats() { DrawCalls = 0; Triangles = 0; }

    public void Draw(ShaderProgram p, GpuMeshCache.Entry gpu, in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        Gl.SetMatrix(p.MvpLocation, world * viewProjection);
        Gl.SetMatrix(p.ModelLocation, world);
        if (p.NormalLocation >= 0)
        {
            Matrix4x4.Invert(world, out var inverse);
            Gl.SetMatrix(p.NormalLocation, Matrix4x4.Transpose(inverse));
        }
        Gl.BindVertexArray(gpu.Mesh.VaoId);
        Gl.DrawElements(Gl.TRIANGLES, gpu.TriangleCount * 3, Gl.UNSIGNED_SHORT, null);
        DrawCalls++;
        Triangles += gpu.TriangleCount;
    }

    /// <summary>Collects a model matrix for the next <see cref="FlushInstanced"/>; false when the batch is full.</summary>
    public bool AddInstance(in Matrix4x4 world)
    {
        if (count == MaxInstances) return false;
        instances[count++] = world;
        return true;
    }

    public int PendingInstances => count;

    /// <summary>Draws the collected matrices with an instanced program (already bound) and empties the batch.</summary>
    public void FlushInstanced(ShaderProgram p, GpuMeshCache.Entry gpu, in Matrix4x4 viewProjection)
    {
        if (count == 0) return;
        Gl.SetMatrix(p.ViewProjection, viewProjection);
        Gl.BindVertexArray(gpu.Mesh.VaoId);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, instanceBuffer);
        if (!gpu.InstancingReady)
        {
            // A mat4 attribute takes four locations, one column each; the vertex array remembers the buffer.
            for (uint c = 0; c < 4; c++)
            {
                Gl.EnableVertexAttribArray(InstanceLocation + c);
                Gl.VertexAttribPointer(InstanceLocation + c, 4, Gl.FLOAT, 0, sizeof(Matrix4x4), (void*)(c * 16));
                Gl.VertexAttribDivisor(InstanceLocation + c, 1);
            }
            gpu.InstancingReady = true;
        }
        fixed (Matrix4x4* m = instances)
        {
            // Orphan and refill: the driver need not wait for the previous batch.
            Gl.BufferData(Gl.ARRAY_BUFFER, count * sizeof(Matrix4x4), null, Gl.STREAM_DRAW);
            Gl.BufferData(Gl.ARRAY_BUFFER, count * sizeof(Matrix4x4), m, Gl.STREAM_DRAW);
        }
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        Gl.DrawElementsInstanced(Gl.TRIANGLES, gpu.TriangleCount * 3, Gl.UNSIGNED_SHORT, null, count);
        DrawCalls++;
        Triangles += gpu.TriangleCount * count;
        count = 0;
    }

    public void Discard() => count = 0;

    public void End()
    {
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
    }

    public void Dispose()
    {
        if (instanceBuffer == 0) return;
        uint b = instanceBuffer;
        Gl.DeleteBuffers(1, &b);
        instanceBuffer = 0;
    }
}
