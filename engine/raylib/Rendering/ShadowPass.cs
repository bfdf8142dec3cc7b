using System.Numerics;
using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Depth of the main light's casters, in one or two cascades. Each cascade's ortho box is fitted to a bounding sphere
/// of its slice of the camera's view and snapped to whole texels, so shadows neither swim nor shimmer as the camera moves.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    const float BackExtent = 40f;         // casters this far behind a slice still reach it
    const float DepthBiasWorld = 0.04f;   // constant bias, in world units along the light

    readonly RenderTarget?[] maps = new RenderTarget?[2];
    // A map that was cleared and got no caster holds nothing but the far depth: while no caster reaches it, it is
    // neither bound nor cleared again (on a software renderer the clear of an empty map is most of the pass).
    readonly bool[] empty = new bool[2];
    int mapSize;
    bool failed;

    public int Cascades { get; private set; }
    public Matrix4x4 Matrix0, Matrix1;
    public float SplitDepth, Distance, Texel0, Texel1;
    public float Strength;
    public bool Soft;
    public int DrawCalls, Triangles;

    public RenderTarget? Map(int i) => maps[i];

    /// <summary>Renders the cascades; leaves <see cref="Cascades"/> at 0 when the frame has no shadows.</summary>
    public void Render(RenderFrame frame, ShaderProgram? depth, ShaderProgram? depthInstanced, GpuMeshCache meshes, MeshDrawer drawer)
    {
        Cascades = 0;
        DrawCalls = Triangles = 0;
        var p = frame.Pipeline;
        var light = frame.MainLight;
        if (!frame.HasCamera || !light.Exists || !light.Shadows || p.ShadowDistance <= 0f || depth == null || failed || !Gl.Loaded) return;
        if (!EnsureMaps(p.ShadowMapSize, p.ShadowCascades)) return;

        ref readonly var cam = ref frame.Camera;
        int cascades = p.ShadowCascades;
        float dist = MathF.Min(p.ShadowDistance, cam.Far);
        float split = cascades > 1 ? dist * p.CascadeSplit : dist;
        var up = MathF.Abs(light.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(light.Direction, up);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // Only the faces turned away from the light are drawn (GL's front faces, through the view's mirror): half the
        // triangles, and the depth of back faces keeps lit surfaces free of acne.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        for (int c = 0; c < cascades; c++)
        {
            float near = c == 0 ? cam.Near : split, far = c == 0 ? split : dist;
            var m = RenderCascade(frame, maps[c]!, ref empty[c], rot, near, far, depth, depthInstanced, meshes, drawer, out float texel);
            if (c == 0) { Matrix0 = m; Texel0 = texel; } else { Matrix1 = m; Texel1 = texel; }
        }
        Cascades = cascades;
        SplitDepth = split;
        Distance = dist;
        Strength = light.ShadowStrength;
        Soft = light.SoftShadows;
        mapSize = maps[0]!.Width;
    }

    Matrix4x4 RenderCascade(RenderFrame frame, RenderTarget map, ref bool empty, Quaternion rot, float near, float far,
        ShaderProgram depth, ShaderProgram? depthInstanced, GpuMeshCache meshes, MeshDrawer drawer, out float texel)
    {
        ref readonly var cam = ref frame.Camera;
        // Bounding sphere of the view slice between the two depths.
        float tv = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float k2 = cam.Orthographic ? 0f : tv * tv * (1f + cam.Aspect * cam.Aspect);
        float centerDepth = Math.Clamp((near + far) * 0.5f * (1f + k2), near, far);
        float radius = MathF.Sqrt((far - centerDepth) * (far - centerDepth) + k2 * far * far);
        if (cam.Orthographic) radius = MathF.Sqrt(cam.OrthographicSize * cam.OrthographicSize * (1 + cam.Aspect * cam.Aspect) + (far - near) * (far - near) * 0.25f);
        radius = MathF.Ceiling(radius); // whole units: a changing field of view does not rescale the map every frame
        var center = cam.Position + cam.Forward * centerDepth;

        var right = Vector3.Transform(Vector3.UnitX, rot);
        var upv = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        texel = 2f * radius / map.Width;
        float cx = Vector3.Dot(center, right), cy = Vector3.Dot(center, upv);
        center += right * (MathF.Floor(cx / texel) * texel - cx) + upv * (MathF.Floor(cy / texel) * texel - cy);

        var pos = center - fwd * (radius + BackExtent);
        float depthRange = 2f * radius + BackExtent;
        var view = RenderMath.GpuView(pos, rot);
        var proj = RenderMath.GlOrthographic(-radius, radius, -radius, radius, 0f, depthRange);
        var box = Frustum.Box(pos, rot, radius, radius, 0f, depthRange);

        var viewProjection = view * proj;
        int calls0 = drawer.DrawCalls, tris0 = drawer.Triangles;
        var items = frame.Items;
        // Depth needs no material, so every run of one mesh is a single instanced draw.
        GpuMeshCache.Entry? runMesh = null;
        Engine.Mesh? runSource = null;
        ShaderProgram? bound = null;
        bool cleared = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.CastShadows || !box.Intersects(it.WorldBounds)) continue;
            var mesh = it.Mesh.ShadowProxy ?? it.Mesh;
            if (!meshes.TryGet(mesh, out var gpu)) continue;
            if (!cleared) { Clear(map); cleared = true; }
            if (depthInstanced == null)
            {
                if (bound != depth) { depth.Use(); bound = depth; }
                drawer.Draw(depth, gpu, it.World, viewProjection);
                continue;
            }
            if (runSource != null && (!ReferenceEquals(runSource, mesh) || drawer.PendingInstances == MeshDrawer.MaxInstances))
                Flush(ref bound, depthInstanced, drawer, runMesh!, viewProjection);
            runSource = mesh;
            runMesh = gpu;
            drawer.AddInstance(it.World);
        }
        if (runSource != null && depthInstanced != null) Flush(ref bound, depthInstanced, drawer, runMesh!, viewProjection);
        // No caster this frame: the map still has to lose last frame's casters, once.
        if (!cleared && !empty) Clear(map);
        empty = !cleared;
        DrawCalls += drawer.DrawCalls - calls0;
        Triangles += drawer.Triangles - tris0;
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        // Clip to texture space, with the constant bias pulled toward the light.
        var bias = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f - DepthBiasWorld / depthRange, 1);
        return view * proj * bias;
    }

    static void Clear(RenderTarget map)
    {
        map.Bind();
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
    }

    static void Flush(ref ShaderProgram? bound, ShaderProgram program, MeshDrawer drawer, GpuMeshCache.Entry mesh, in Matrix4x4 viewProjection)
    {
        if (bound != program) { program.Use(); bound = program; }
        drawer.FlushInstanced(program, mesh, viewProjection);
    }

    bool EnsureMaps(int size, int cascades)
    {
        for (int c = 0; c < 2; c++)
        {
            bool want = c < cascades;
            if (maps[c] != null && (!want || maps[c]!.Width != size)) { maps[c]!.Dispose(); maps[c] = null; }
            if (want && maps[c] == null)
            {
                empty[c] = false; // a new map holds whatever the driver gave it
                maps[c] = RenderTarget.CreateShadowMap(size);
                if (maps[c] == null)
                {
                    failed = true;
                    Log.Error($"shadow map of {size}x{size} could not be created; shadows are off");
                    return false;
                }
            }
        }
        return true;
    }

    public void Dispose()
    {
        for (int c = 0; c < 2; c++) { maps[c]?.Dispose(); maps[c] = null; }
    }
}
