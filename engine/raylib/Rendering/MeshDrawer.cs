using System.Numerics;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Issues draws with raw GL: one mesh with its matrices, or a run of the same mesh as one instanced draw whose model
/// matrices stream through a shared buffer (the "instanceTransform" attribute at <see cref="InstanceLocation"/>).
/// On software GL the cost is per draw call, so runs matter more than triangles.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    public const uint InstanceLocation = 9, InstanceDataLocation = 5;
    public const int MaxInstances = 512;

    /// <summary>One instance: its model matrix and the per-instance property slots.</summary>
    internal struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Data0, Data1, Data2, Data3;
    }

    readonly Instance[] instances = new Instance[MaxInstances];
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
        instances[count++].Model = world;
        return true;
    }

    /// <summary>The slots of the instance just added, for the caller to fill.</summary>
    public ref Instance Last => ref instances[count - 1];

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
            // A mat4 attribute takes four locations, one column each; then the four data slots. The vertex array
            // remembers the buffer, which is refilled for every batch.
            for (uint c = 0; c < 4; c++)
            {
                Gl.EnableVertexAttribArray(InstanceLocation + c);
                Gl.VertexAttribPointer(InstanceLocation + c, 4, Gl.FLOAT, 0, sizeof(Instance), (void*)(c * 16));
                Gl.VertexAttribDivisor(InstanceLocation + c, 1);
                Gl.EnableVertexAttribArray(InstanceDataLocation + c);
                Gl.VertexAttribPointer(InstanceDataLocation + c, 4, Gl.FLOAT, 0, sizeof(Instance), (void*)(64 + c * 16));
                Gl.VertexAttribDivisor(InstanceDataLocation + c, 1);
            }
            gpu.InstancingReady = true;
        }
        fixed (Instance* m = instances)
        {
            // Orphan and refill: the driver need not wait for the previous batch.
            Gl.BufferData(Gl.ARRAY_BUFFER, count * sizeof(Instance), null, Gl.STREAM_DRAW);
            Gl.BufferData(Gl.ARRAY_BUFFER, count * sizeof(Instance), m, Gl.STREAM_DRAW);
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
