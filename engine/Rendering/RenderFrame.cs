using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>One mesh drawn with one material: what a backend needs, gathered without allocating.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    /// <summary>The shader the material resolves to (never null: unknown names fall back to the standard one).</summary>
    public Shader Shader;
    public Matrix4x4 World;
    /// <summary>The renderer's overrides (its own copy), or null.</summary>
    public MaterialPropertyBlock? Block;
    public Renderer? Source;
    /// <summary>Multiplies the colour of unlit, particle and sprite shaders (a sprite renderer's colour).</summary>
    public Color Tint;
    /// <summary>Replaces "_MainTex" (a sprite's texture).</summary>
    public Texture2D? MainTexture;
    public int RenderQueue;
    public int SortingOrder;
    public bool CastShadows;
    public bool ReceiveShadows;
    /// <summary>False for items kept only for the shadow pass (outside the view, or shadows-only renderers).</summary>
    public bool InView;
    public Bounds WorldBounds;
    /// <summary>Distance along the camera's forward axis, for sorting.</summary>
    public float ViewDepth;

    public readonly bool IsTransparent => RenderQueue >= Shader.TransparentQueueThreshold;
}

/// <summary>The camera a frame is drawn from, resolved to plain values.</summary>
public struct CameraData
{
    public Camera? Source;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Forward;
    public float FieldOfView, Near, Far, Aspect, OrthographicSize;
    public bool Orthographic;
    public Color ClearColor;
    public CameraClearFlags ClearFlags;
    public int CullingMask;
    /// <summary>World to GPU eye space (mirrored z) and eye to clip, row-vector order.</summary>
    public Matrix4x4 GpuView, GpuProjection;
    public Frustum Frustum;
}

public struct MainLightData
{
    public bool Exists;
    /// <summary>The direction the light travels (world, unit).</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public bool Shadows;
    public bool SoftShadows;
    public float ShadowStrength;
}

public struct PointLightData
{
    public Vector3 Position;
    public Color Color;
    public float Intensity, Range;
}

/// <summary>
/// Everything one frame draws: camera, lights, grading, pipeline settings and the draw items in draw order (opaque
/// by queue, shader and material, then transparent back to front). Reused from frame to frame.
/// </summary>
public sealed class RenderFrame
{
    // Room for a busy level (a volley's blood drops, enemies, knives and the arena) without growing in play.
    const int InitialItems = 1024;
    DrawItem[] items = new DrawItem[InitialItems];
    DrawItem[] sorted = new DrawItem[InitialItems];
    long[] keys = new long[InitialItems];
    int[] order = new int[InitialItems];
    int count;
    readonly PointLightData[] pointLights = new PointLightData[Light.MaxPointLights];
    internal readonly List<IOverlayRenderer> overlays = new();

    public long FrameNumber { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public float Time { get; internal set; }
    public float RealTime { get; internal set; }

    public bool HasCamera { get; internal set; }
    public CameraData Camera;
    public MainLightData MainLight;
    public int PointLightCount { get; internal set; }
    public ReadOnlySpan<PointLightData> PointLights => pointLights.AsSpan(0, PointLightCount);
    public Color Ambient { get; internal set; }
    public bool FogEnabled { get; internal set; }
    public Color FogColor { get; internal set; }
    public float FogStart { get; internal set; }
    public float FogEnd { get; internal set; }
    public ColorGrading Grading;
    public RenderPipelineSettings Pipeline { get; internal set; } = new();

    public int Count => count;
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, count);
    public ref readonly DrawItem this[int index] => ref items[index];
    /// <summary>Items before this index are opaque (after sorting).</summary>
    public int OpaqueCount { get; private set; }
    /// <summary>Items left out because they were outside the view and cast no shadow.</summary>
    public int CulledCount { get; private set; }
    /// <summary>UI passes drawn after post-processing, lowest order first.</summary>
    public IReadOnlyList<IOverlayRenderer> Overlays => overlays;

    internal void Reset()
    {
        LodScale = 1f;
        // Drop references so destroyed meshes and materials are not kept alive by a stale frame.
        Array.Clear(items, 0, count);
        count = 0;
        OpaqueCount = 0;
        CulledCount = 0;
        PointLightCount = 0;
        HasCamera = false;
        Camera = default;
        MainLight = default;
        Grading = ColorGrading.Neutral;
    }

    internal void SetPointLight(int index, in PointLightData data) => pointLights[index] = data;
    internal void SetPointLightCount(int n) => PointLightCount = n;

    /// <summary>
    /// Queues one draw of a mesh with a material. With a source renderer its property block, shadow flags and sorting
    /// order apply. Static meshes outside the view are dropped (unless they cast shadows); dynamic meshes are never
    /// culled, as their bounds may lag their vertices.
    /// </summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, Renderer? source = null,
        MaterialPropertyBlock? block = null, Color? tint = null, Texture2D? mainTexture = null, bool? castShadows = null)
    {
        if (mesh == null || mesh.IndexCount == 0 || material == null) return;
        var shader = material.Shader;
        var bounds = Bounds.FromMinMax(mesh.BoundsMin, mesh.BoundsMax).Transformed(world);
        bool inView = !HasCamera || mesh.IsDynamic || Camera.Frustum.Intersects(bounds);
        bool casts = (castShadows ?? (source == null || source.ShadowCastingMode != ShadowCastingMode.Off)) && !material.IsTransparent;
        if (source?.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) inView = false;
        if (!inView && !casts) { CulledCount++; return; }
        float depth = HasCamera ? Vector3.Dot(bounds.Center - Camera.Position, Camera.Forward) : 0f;
        if (mesh.LowDetail != null && depth * LodScale > mesh.LowDetailDistance) mesh = mesh.LowDetail;
        if (count == items.Length) Grow();
        ref var it = ref items[count++];
        it.Mesh = mesh;
        it.Material = material;
        it.Shader = shader;
        it.World = world;
        it.Block = block ?? source?.PropertyBlockOrNull;
        it.Source = source;
        it.Tint = tint ?? Color.White;
        it.MainTexture = mainTexture;
        it.RenderQueue = material.RenderQueue;
        it.SortingOrder = source?.SortingOrder ?? 0;
        it.CastShadows = casts;
        it.ReceiveShadows = source?.ReceiveShadows ?? true;
        it.InView = inView;
        it.WorldBounds = bounds;
        it.ViewDepth = depth;
        if (inView && source != null) source.VisibleFrame = FrameNumber;
    }

    /// <summary>Turns view depth into the depth at a 60° field of view, so zooming in keeps detail.</summary>
    internal float LodScale = 1f;

    void Grow()
    {
        int n = items.Length * 2;
        Array.Resize(ref items, n);
        Array.Resize(ref sorted, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
    }

    /// <summary>Puts the items in draw order.</summary>
    internal void Sort()
    {
        int opaque = 0;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            long queue = Math.Clamp(it.RenderQueue, 0, 8191);
            long key;
            if (!it.IsTransparent)
            {
                opaque++;
                // Group by shader, material and mesh (runs become instanced draws); front to back inside a run.
                long depth = (long)Math.Clamp(it.ViewDepth * 8f, 0f, 0xFFF);
                key = queue << 50 | (long)(ShaderSortId(it.Shader) & 0x3FF) << 40 | (long)(it.Material.SortId & 0x3FFF) << 26
                    | (long)(it.Mesh.Id & 0x3FFF) << 12 | depth;
            }
            else
            {
                long layer = Math.Clamp(it.SortingOrder + 32768, 0, 0xFFFF);
                long far = 0x3FFFFFFFL - (long)Math.Clamp(it.ViewDepth * 1024f, 0f, 0x3FFFFFFF);
                key = queue << 50 | layer << 34 | far;
            }
            keys[i] = key;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, count);
        for (int i = 0; i < count; i++) sorted[i] = items[order[i]];
        (items, sorted) = (sorted, items);
        Array.Clear(sorted, 0, count);
        OpaqueCount = opaque;
    }

    static int ShaderSortId(Shader s) => s.SortId;
}
