/*
 * Records drawn game frames and replays them through plain raylib calls, so the engine's frame
 * rate has a baseline doing the same GPU work. FrameSnapshot.Take resolves a render frame into
 * values that no longer depend on the engine's frame state. RaylibTwin's constructor opens the
 * window and loads what the snapshots refer to; Run then cycles through them, each frame going
 * through mesh streaming, shadows, scene, post and overlay. The passes share rlgl's global state
 * and the current snapshot, so their order matters and each sets the depth, blend and cull state
 * it needs. Construction, Run and Dispose belong on the thread that owns the GL context.
 */
using System.Diagnostics;
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using Raylib_cs;
using EngineMesh = NeonVolley.Engine.Mesh;
using EngineShader = NeonVolley.Engine.Shader;
using Font = Raylib_cs.Font;
using Material = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace NeonVolley.Bench;

/// <summary>
/// One frame of the game, written down as plain data: every draw of the scene (mesh, shader, the uniform values the
/// material and block resolve to, matrix, blend and cull), the camera, lights, shadow and post settings.
/// </summary>
sealed class FrameSnapshot
{
    /// <summary>
    /// One recorded draw. The list keeps the engine's draw order, and both the instanced runs and
    /// the blending of transparent draws depend on that order.
    /// </summary>
    public sealed class Item
    {
        public required EngineMesh Mesh;
        public required EngineShader Shader;
        public required Matrix4x4 World;
        /// <summary>
        /// Name, value and kind of each material uniform. Scalar values sit in X and are sent as a
        /// float; the others are sent as a vec4.
        /// </summary>
        public required (string Name, Vector4 Value, bool Scalar)[] Uniforms;
        public required Engine.Texture2D? MainTexture;
        public required Vector4 Tint;
        public required bool ReceiveShadows, CastShadows, InView, Additive, Blend;
        public required int Cull; // 0 off, 1 GL front, 2 GL back
        /// <summary>
        /// True when the next item in the list can join this one in an instanced draw. A run of
        /// three reads true, true, false.
        /// </summary>
        public required bool BatchWithNext;
        /// <summary>The mesh is this frame's copy of one the game rebuilds and streams every frame.</summary>
        public required bool Streamed;
        /// <summary>
        /// Per-instance values packed into vec4 slots, with EngineShader.MaxInstanceSlots entries
        /// whatever the shader uses; slots without a property stay zero.
        /// </summary>
        public required Vector4[] InstanceData;
    }

    public readonly List<Item> Items = new();
    /// <summary>The UI as the game drew it over the frame: quads in window pixels, each with its texture's source.</summary>
    public RaylibUiRenderer.RecordedQuad[] Overlay = Array.Empty<RaylibUiRenderer.RecordedQuad>();

    /// <summary>A font atlas as the twin rebuilds it: the file at the game's size with the same characters.</summary>
    public sealed record FontKey(string? Path, int[] Codepoints);
    /// <summary>
    /// Maps an atlas's character array to its key by reference, so snapshots taken at different
    /// times share one FontKey. The record compares its array by reference too, so an equal list in
    /// another array would make the twin load the font again.
    /// </summary>
    static readonly Dictionary<int[], FontKey> fontKeys = new(ReferenceEqualityComparer.Instance);
    /// <summary>The frame both sides save a screenshot of (NV_GAME_SHOT / NV_TWIN_SHOT).</summary>
    public bool ShotFrame;
    public Matrix4x4 View, Projection, Shadow0;
    public Vector3 CameraPos, CameraForward, LightDir, LightColor, Ambient, FogColor;
    public Vector4 FogParams, TimeParams, ShadowParams, ShadowSplit;
    public float RealTime;
    public Vector4[] PointPos = Array.Empty<Vector4>(), PointColor = Array.Empty<Vector4>();
    /// <summary>The global values the frame's programs read, with their GL types.</summary>
    public readonly List<(string Name, Vector4 Value, int GlType)> Globals = new();
    public Vector4 Clear;
    public int SceneWidth, SceneHeight, ShadowSize, Cascades, ShadowKey;
    public bool Hdr, Bloom;
    public int BloomMaxLevels = RenderPipelineSettings.MaxBloomLevels;
    public float BloomThreshold, BloomIntensity, BloomScatter, Saturation, Contrast, Exposure;
    public Vector3 ColorFilter;
    public Matrix4x4 ShadowViewProjection;

    /// <summary>Copies the frame the engine last drew (call right after a window frame).</summary>
    internal static FrameSnapshot Take(RenderFrame f, RaylibRenderBackend backend, List<RaylibUiRenderer.RecordedQuad>? ui)
    {
        // The values are read from the frame, the backend's shadow state and its last statistics,
        // which is why these three must still describe the same drawn frame.
        var s = new FrameSnapshot();
        if (ui != null)
        {
            // The array is detached from the recorder's list, and font sources in it are then
            // swapped for keys, because the game's atlas texture belongs to another GL context
            // than the twin's.
            s.Overlay = ui.ToArray();
            for (int i = 0; i < s.Overlay.Length; i++)
                if (s.Overlay[i].Source is RaylibFontAtlas atlas)
                {
                    // The built-in font has no file to load, so its key carries a null path and
                    // LoadFont answers it with raylib's default font.
                    if (!fontKeys.TryGetValue(atlas.Codepoints, out var key))
                        fontKeys[atlas.Codepoints] = key = new FontKey(atlas.UsesBuiltinFont ? null : atlas.FontPath, atlas.Codepoints);
                    s.Overlay[i].Source = key;
                }
        }
        ref readonly var cam = ref f.Camera;
        s.View = cam.GpuView; s.Projection = cam.GpuProjection;
        s.CameraPos = cam.Position; s.CameraForward = cam.Forward;
        s.Clear = cam.ClearColor.ToVector4();
        var light = f.MainLight;
        // Without a main light the direction is straight down and the colour black, so the shaders
        // still get a unit direction while the light adds nothing.
        s.LightDir = light.Exists ? light.Direction : -Vector3.UnitY;
        s.LightColor = light.Exists ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
        s.Ambient = new Vector3(f.Ambient.R, f.Ambient.G, f.Ambient.B);
        s.FogParams = new Vector4(f.FogEnabled ? 1f : 0f, f.FogStart, f.FogEnd, 0f);
        s.FogColor = new Vector3(f.FogColor.R, f.FogColor.G, f.FogColor.B);
        // The time at four speeds: at 10 seconds this is (0.5, 10, 20, 30).
        s.TimeParams = new Vector4(f.Time / 20f, f.Time, f.Time * 2f, f.Time * 3f);
        s.RealTime = f.RealTime;
        var lights = f.PointLights;
        s.PointPos = new Vector4[lights.Length]; s.PointColor = new Vector4[lights.Length];
        for (int i = 0; i < lights.Length; i++)
        {
            // The range travels in W beside the position, so a light takes two vec4 array entries
            // in all: this one and its colour already multiplied by intensity.
            s.PointPos[i] = new Vector4(lights[i].Position, lights[i].Range);
            s.PointColor[i] = new Vector4(lights[i].Color.R, lights[i].Color.G, lights[i].Color.B, 1f) * lights[i].Intensity;
        }
        var globalNames = new HashSet<string>();
        foreach (var it in f.Items)
        {
            // Items whose shader has no program are skipped. The name set spans all items, so a
            // global read by several programs is recorded once, with the GL type of the first
            // program that has it and zero when no value was set.
            if (backend.Programs.Get(it.Shader) is not { } program) continue;
            foreach (var global in program.Globals)
                if (globalNames.Add(global.Name)) s.Globals.Add((global.Name, EngineShader.TryGetGlobal(global.Name, out var gv) ? gv : Vector4.Zero, global.GlType));
        }
        var sh = backend.Shadows;
        s.Cascades = sh.Cascades;
        s.ShadowKey = ShaderLibrary.ShadowKey(sh.Cascades, sh.Soft);
        // Map(0) is only read when there is a cascade. With none the size stays 0, which tells
        // EnsureTargets to build no shadow target and keeps the texel size in ShadowParams from
        // dividing by zero.
        s.ShadowSize = sh.Cascades > 0 ? sh.Map(0)!.Width : 0;
        s.Shadow0 = sh.Matrix0;
        s.ShadowParams = new Vector4(sh.Cascades, sh.Strength, sh.Cascades > 0 ? 1f / s.ShadowSize : 0f, sh.Soft ? 1f : 0f);
        s.ShadowSplit = new Vector4(sh.SplitDepth, sh.Distance, sh.Texel0, sh.Texel1);
        // The shadow map's own view-projection: the texture-space matrix without its bias.
        var bias = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);
        // Matrices here act on row vectors, so the bias is the last factor: clip x of -1 becomes 0
        // and 1 becomes 1. Multiplying by the inverse on the right cancels it and leaves the
        // matrix the depth pass draws with.
        Matrix4x4.Invert(bias, out var unbias);
        s.ShadowViewProjection = sh.Matrix0 * unbias;
        var st = backend.LastStats;
        s.SceneWidth = st.TargetWidth; s.SceneHeight = st.TargetHeight;
        var p = f.Pipeline;
        // Both must hold: the pipeline asks for HDR and the target really was a float one. This
        // picks the twin's pixel format, the bloom prefilter's cap and whether the composite
        // tonemaps.
        s.Hdr = st.FloatTarget && p.Hdr;
        s.Bloom = p.BloomEnabled && p.BloomIntensity > 0f;
        s.BloomMaxLevels = p.BloomMaxLevels;
        s.BloomThreshold = p.BloomThreshold; s.BloomIntensity = p.BloomIntensity; s.BloomScatter = p.BloomScatter;
        var g = f.Grading;
        s.Saturation = Math.Clamp(g.SaturationFactor, 0f, 2f);
        // Contrast comes as a percentage around zero: 20 gives a factor of 1.2, -100 gives 0, and
        // anything above 100 stops at 2.
        s.Contrast = Math.Clamp(1f + g.Contrast / 100f, 0f, 2f);
        // Exposure is in stops, so +1 doubles the image and -1 halves it.
        s.Exposure = MathF.Pow(2f, g.PostExposure);
        s.ColorFilter = new Vector3(g.ColorFilter.R, g.ColorFilter.G, g.ColorFilter.B);

        var items = f.Items;
        // One copy for each dynamic mesh in this snapshot, keyed by the engine's mesh. Items that
        // share a mesh must go on sharing its copy, since the shadow runs compare meshes by
        // reference.
        var copies = new Dictionary<EngineMesh, EngineMesh>();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var m = it.Material;
            // Trails and particles rebuild their meshes every frame: keep this frame's vertices.
            var mesh = it.Mesh;
            // A hit replaces mesh with the copy already made. A miss leaves it null, and the block
            // below builds and registers the copy.
            if (mesh.IsDynamic && !copies.TryGetValue(mesh, out mesh!))
            {
                // The live arrays can be longer than the part in use, so they are cut to the
                // counts. Optional channels shorter than the vertex count become empty, and Fill
                // then writes defaults for them.
                int vc = it.Mesh.VertexCount, ic = it.Mesh.IndexCount;
                mesh = new EngineMesh(it.Mesh.Name)
                {
                    Vertices = it.Mesh.Vertices[..vc], Normals = it.Mesh.Normals.Length >= vc ? it.Mesh.Normals[..vc] : Array.Empty<Vector3>(),
                    UVs = it.Mesh.UVs.Length >= vc ? it.Mesh.UVs[..vc] : Array.Empty<Vector2>(), Colors = it.Mesh.Colors.Length >= vc ? it.Mesh.Colors[..vc] : Array.Empty<Engine.Color>(),
                    Indices = it.Mesh.Indices[..ic], VertexCount = vc, IndexCount = ic,
                };
                copies[it.Mesh] = mesh;
            }
            var uniforms = new List<(string, Vector4, bool)>();
            foreach (var prop in it.Shader.Properties)
            {
                // Starting from the shader's default means it survives when neither the block nor
                // the material has the property. The material is only asked when the block has no
                // value.
                var v = prop.Default;
                if (!Read(it.Block, prop, ref v)) Read(m, prop, ref v);
                uniforms.Add((prop.Name, v, prop.Kind == ShaderPropertyKind.Float));
            }
            // Keywords become float uniforms of 0 or 1 under their own names, so SendDraw treats
            // them like any other scalar.
            foreach (var k in it.Shader.Keywords) uniforms.Add((k, new Vector4(m.IsKeywordEnabled(k) ? 1f : 0f, 0, 0, 0), true));
            // A transparent draw is additive either through its shader's fixed blend mode or, for
            // shaders with a _Mode property, through the value resolved for it. Opaque items never
            // count as additive.
            bool additive = it.IsTransparent && (it.Shader.Blend == Engine.BlendMode.Additive
                || (it.Shader.HasProperty("_Mode") && ReadFloat(in it, "_Mode") == BuiltinShaders.AdditiveMode));
            var cull = it.Shader.Cull;
            // A material's _Cull overrides the shader's setting. It is clamped to 0..2 before the
            // cast so that an out-of-range float cannot become an undefined enum value.
            if (m.TryGetFloat("_Cull", out float c)) cull = (CullMode)Math.Clamp((int)c, 0, 2);
            // The last item has no successor, so it ends its run without the comparison.
            bool batch = i + 1 < items.Length && RaylibRenderBackend.Batchable(in it, in items[i + 1]);
            var data = new Vector4[EngineShader.MaxInstanceSlots];
            foreach (var ip in it.Shader.InstancedProperties)
            {
                var v = ip.Property.Default;
                if (!Read(it.Block, ip.Property, ref v)) Read(m, ip.Property, ref v);
                // A negative component means the property fills its whole slot. Otherwise it is a
                // scalar sharing the slot: component 2 writes only Z and leaves the neighbours
                // packed beside it alone.
                if (ip.Component < 0) data[ip.Slot] = v;
                else data[ip.Slot][ip.Component] = v.X;
            }
            s.Items.Add(new Item
            {
                Mesh = mesh, Shader = it.Shader, World = it.World, Uniforms = uniforms.ToArray(),
                MainTexture = it.MainTexture ?? (m.TryGetTexture("_MainTex", out var t) ? t : null),
                Tint = it.Tint.ToVector4(), ReceiveShadows = it.ReceiveShadows, CastShadows = it.CastShadows, InView = it.InView,
                Blend = it.IsTransparent, Additive = additive, Cull = cull == CullMode.Off ? 0 : cull == CullMode.Back ? 1 : 2,
                BatchWithNext = batch, InstanceData = data, Streamed = it.Mesh.IsDynamic,
            });
        }
        return s;
    }

    // The same resolution of a value as the backend's: block, then material, then the shader's default.
    static bool Read(ShaderProperties? src, ShaderProperty p, ref Vector4 v) => RaylibRenderBackend.Read(src, p, ref v);
    static float ReadFloat(in DrawItem it, string name) => RaylibRenderBackend.ReadFloat(in it, name, 0f);
}

/// <summary>
/// A plain Raylib-cs program that draws a <see cref="FrameSnapshot"/> the way a raylib user would: the same meshes
/// uploaded with UploadMesh, the same GLSL compiled with LoadShaderFromMemory, the same passes (shadow depth map,
/// scene into a target of the same size and format, the bloom chain and the composite with the same shaders), the
/// same runs drawn instanced. No engine: no scene, no render frame, no uniform cache. Its frames per second are the
/// baseline of the window figure.
/// </summary>
sealed unsafe class RaylibTwin : IDisposable
{
    readonly IReadOnlyList<FrameSnapshot> snaps;
    /// <summary>
    /// The snapshot being drawn. Run sets it before DrawFrame, and the passes and EnsureTargets
    /// read it from here.
    /// </summary>
    FrameSnapshot snap;
    readonly Dictionary<EngineMesh, RlMesh> meshes = new();
    /// <summary>
    /// The snapshots' copies of dynamic meshes, and those already refilled in the current frame.
    /// The first set is fixed at construction and decides whether a mesh gets dynamic buffers.
    /// </summary>
    readonly HashSet<EngineMesh> streamedCopies, streamedThisFrame = new();
    /// <summary>
    /// Compiled variants by shader, instancing and shadow setting. Each carries its own material
    /// and its own cache of uniform locations, because locations differ between programs.
    /// </summary>
    readonly Dictionary<(EngineShader, bool, int), (RlShader Shader, Material Material, Dictionary<string, int> Locs)> programs = new();
    readonly Dictionary<Engine.Texture2D, Raylib_cs.Texture2D> textures = new();
    readonly Dictionary<FrameSnapshot.FontKey, Font> fonts = new();
    (RlShader Shader, Material Material, Dictionary<string, int> Locs) shadowDepth, prefilter, down, up, composite;
    uint shadowFbo, shadowTex, sceneFbo, sceneTex, sceneDepth;
    /// <summary>
    /// The bloom chain, largest first; only the first levelCount entries are live. The length
    /// belongs with the 4 that EnsureTargets gives to BloomLevels.
    /// </summary>
    readonly (uint Fbo, uint Tex, int W, int H)[] levels = new (uint, uint, int, int)[4];
    int levelCount;
    RlMesh quad;
    Raylib_cs.Texture2D white;
    readonly ShaderLibrary sources;
    /// <summary>
    /// Scratch space for the transposed matrices of one instanced run, shared by the shadow and
    /// scene passes. Its length is also the longest run, so both passes split before it overflows.
    /// </summary>
    readonly Matrix4x4[] instanceBuffer = new Matrix4x4[MeshDrawer.MaxInstances];

    /// <summary>
    /// Needs at least one snapshot, as the first becomes current at once.
    /// </summary>
    public RaylibTwin(IReadOnlyList<FrameSnapshot> snapshots, int width, int height)
    {
        snaps = snapshots;
        snap = snapshots[0];
        // Has to be filled before Load, because Upload looks here to choose between static and
        // dynamic buffers.
        streamedCopies = snapshots.SelectMany(x => x.Items).Where(it => it.Streamed).Select(it => it.Mesh).ToHashSet();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "raylib twin");
        // Drawing without a window would crash the process: say so instead.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the twin's window could not be opened");
        sources = new ShaderLibrary();
        Load();
    }

    // ---- loading ----

    void Load()
    {
        // Everything the snapshots use is loaded before the first frame, so no compile or upload
        // of a new resource falls into the timed part. The shadow setting is paired with each item
        // because the same shader may be needed under several settings.
        foreach (var (it, key) in snaps.SelectMany(x => x.Items.Select(it => (it, x.ShadowKey))))
        {
            if (!meshes.ContainsKey(it.Mesh)) meshes[it.Mesh] = Upload(it.Mesh);
            // The shadow pass draws a mesh's proxy in its place, so the proxy needs buffers of its
            // own.
            if (it.Mesh.ShadowProxy is { } proxy && !meshes.ContainsKey(proxy)) meshes[proxy] = Upload(proxy);
            // The plain variant is compiled even for batched items, since the item that ends a run
            // can also be drawn alone, for example when the items before it are out of view.
            Program(it.Shader, false, key);
            if (it.BatchWithNext) Program(it.Shader, true, key);
            if (it.MainTexture != null && !textures.ContainsKey(it.MainTexture)) textures[it.MainTexture] = UploadTexture(it.MainTexture);
        }
        foreach (var q in snaps.SelectMany(x => x.Overlay))
        {
            if (q.Source is Engine.Texture2D t && !textures.ContainsKey(t)) textures[t] = UploadTexture(t);
            else if (q.Source is FrameSnapshot.FontKey key && !fonts.ContainsKey(key)) fonts[key] = LoadFont(key);
        }
        // Untextured draws sample the engine's white texture, as the game's do.
        white = UploadTexture(Engine.Texture2D.White);
        // Compiled only for instancing, as the shadow pass draws even a single caster through
        // DrawMeshInstanced.
        shadowDepth = Compile("shadow.vert", "shadow.frag", "INSTANCING", null);
        prefilter = Compile("post/fullscreen.vert", "post/bloom_prefilter.frag", null, null);
        down = Compile("post/fullscreen.vert", "post/bloom_down.frag", null, null);
        up = Compile("post/fullscreen.vert", "post/bloom_up.frag", null, null);
        composite = Compile("post/fullscreen.vert", "post/composite.frag", null, null);
        quad = Quad();
    }

    // The targets follow the frame's sizes as the engine's do: a run can start before the warm-up or the ladder
    // settles on its size, and targets kept from the first frame would give the twin other sizes than the game's.
    (int SceneW, int SceneH, bool Hdr, int Levels, int Shadow) builtFor;

    /// <summary>How often the targets were (re)built: more than once means the recorded frames changed size.</summary>
    public int TargetBuilds { get; private set; }

    /// <summary>
    /// Runs at the start of each frame and returns at once while the sizes, format and level count
    /// match those built. Any difference rebuilds the whole set, so the targets always agree with
    /// builtFor.
    /// </summary>
    void EnsureTargets()
    {
        int w0 = Math.Max(1, snap.SceneWidth / 2), h0 = Math.Max(1, snap.SceneHeight / 2);
        // Unused features count as 0, so a change of shadow size while there are no cascades
        // causes no rebuild. For a 1280x720 scene the level count is worked out from 640x360 and
        // then capped by the recorded maximum.
        var want = (snap.SceneWidth, snap.SceneHeight, snap.Hdr, snap.Bloom ? Math.Min(snap.BloomMaxLevels, RenderTargetPlanner.BloomLevels(w0, h0, 4)) : 0, snap.Cascades > 0 ? snap.ShadowSize : 0);
        if (sceneFbo != 0 && builtFor == want) return;
        ReleaseTargets();
        builtFor = want;
        TargetBuilds++;
        if (want.Item5 > 0)
        {
            shadowFbo = Rlgl.LoadFramebuffer();
            // A texture rather than a renderbuffer, because the scene shaders sample it. The
            // scene's own depth below is only tested against, so a renderbuffer will do.
            shadowTex = Rlgl.LoadTextureDepth(snap.ShadowSize, snap.ShadowSize, false);
            // The game's map is a linear depth-compare sampler (four compares blended per lookup); raylib's depth
            // texture is nearest without compare, which a sampler2DShadow reads as undefined and far cheaper.
            if (!Gl.Load()) throw new InvalidOperationException("the twin could not load the GL entry points for its shadow map");
            Gl.BindTexture(Gl.TEXTURE_2D, shadowTex);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        sceneFbo = Rlgl.LoadFramebuffer();
        sceneTex = Rlgl.LoadTexture(null, snap.SceneWidth, snap.SceneHeight, snap.Hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8, 1);
        sceneDepth = Rlgl.LoadTextureDepth(snap.SceneWidth, snap.SceneHeight, true);
        Rlgl.FramebufferAttach(sceneFbo, sceneTex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(sceneFbo, sceneDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // The same chain as the engine's: from a quarter of the scene down, at most the tier's levels.
        int w = Math.Max(1, snap.SceneWidth / 2), h = Math.Max(1, snap.SceneHeight / 2);
        levelCount = want.Item4;
        for (int i = 0; i < levelCount; i++)
        {
            // Halving comes before creation: a 1280x720 scene gives levels of 320x180, 160x90,
            // 80x45 and 40x22. The floor of 1 keeps a small scene from asking for an empty
            // texture.
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            uint fbo = Rlgl.LoadFramebuffer();
            uint tex = Rlgl.LoadTexture(null, w, h, snap.Hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8, 1);
            LinearClamped(tex);
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            levels[i] = (fbo, tex, w, h);
        }
        LinearClamped(sceneTex);
    }

    // The game's colour targets filter linearly and clamp to their edges; raylib's textures repeat, which let the
    // bloom taps at one edge read the other (a glow the game does not draw).
    static void LinearClamped(uint tex)
    {
        Rlgl.TextureParameters(tex, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Rlgl.TextureParameters(tex, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Rlgl.TextureParameters(tex, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Rlgl.TextureParameters(tex, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
    }

    /// <summary>
    /// Clears the names as it goes, so it can run before anything was built and skips a shadow
    /// target that the last setting did not need.
    /// </summary>
    void ReleaseTargets()
    {
        // Unloading a framebuffer deletes what is attached to it; the names deleted again after it are no-ops.
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowTex); shadowFbo = shadowTex = 0; }
        if (sceneFbo != 0) { Rlgl.UnloadFramebuffer(sceneFbo); Rlgl.UnloadTexture(sceneTex); sceneFbo = sceneTex = sceneDepth = 0; }
        for (int i = 0; i < levelCount; i++) { Rlgl.UnloadFramebuffer(levels[i].Fbo); Rlgl.UnloadTexture(levels[i].Tex); }
        levelCount = 0;
    }

    /// <summary>
    /// Builds the CPU arrays and GPU buffers of one mesh. A count of zero falls back to the array's
    /// full length. The arrays come from raylib's allocator because the mesh struct owns them, and
    /// they stay allocated for StreamDynamicMeshes to refill.
    /// </summary>
    RlMesh Upload(EngineMesh m)
    {
        int vc = m.VertexCount > 0 ? m.VertexCount : m.Vertices.Length;
        int ic = m.IndexCount > 0 ? m.IndexCount : m.Indices.Length;
        var r = new RlMesh { VertexCount = vc, TriangleCount = ic / 3 };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 12));
        r.Normals = (float*)Raylib.MemAlloc((uint)(vc * 12));
        r.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 8));
        // The tangent slot carries the vertex colour as four floats. Raylib's own colour attribute
        // holds bytes, which would round the values and cut those above 1.
        r.Tangents = (float*)Raylib.MemAlloc((uint)(vc * 16));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * 2));
        Fill(m, ref r, vc, ic);
        bool streamed = streamedCopies.Contains(m);
        Raylib.UploadMesh(ref r, streamed);
        return r;
    }

    // Trails and particles are rebuilt every frame in the game and streamed into their buffers; the twin refills and
    // streams its copy of each frame's mesh once a frame, as a raylib program drawing them would.
    void StreamDynamicMeshes()
    {
        streamedThisFrame.Clear();
        foreach (var it in snap.Items)
        {
            // Add returns false on a repeat, so a copy shared by several items is filled and sent
            // once in a frame.
            if (!streamedCopies.Contains(it.Mesh) || !streamedThisFrame.Add(it.Mesh)) continue;
            // This is a copy of the struct, but its pointers lead to the same arrays, so the
            // refill needs no write back to the dictionary.
            var r = meshes[it.Mesh];
            Fill(it.Mesh, ref r, r.VertexCount, r.TriangleCount * 3);
            // The second argument is raylib's buffer slot: 0 positions, 1 texture coordinates, 2
            // normals, 4 tangents and 6 indices. Sizes are in bytes, so a triangle's three 16-bit
            // indices take 6.
            Raylib.UpdateMeshBuffer(r, 0, r.Vertices, r.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(r, 1, r.TexCoords, r.VertexCount * 8, 0);
            Raylib.UpdateMeshBuffer(r, 2, r.Normals, r.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(r, 4, r.Tangents, r.VertexCount * 16, 0);
            Raylib.UpdateMeshBuffer(r, 6, r.Indices, r.TriangleCount * 6, 0);
        }
    }

    /// <summary>
    /// Writes the first vc vertices and ic indices into arrays that must already be that large.
    /// Short channels are padded with an upward normal, a zero texture coordinate and white, so a
    /// mesh without them still gives the shader usable attributes.
    /// </summary>
    static void Fill(EngineMesh m, ref RlMesh r, int vc, int ic)
    {
        for (int i = 0; i < vc; i++)
        {
            var p = m.Vertices[i];
            r.Vertices[i * 3] = p.X; r.Vertices[i * 3 + 1] = p.Y; r.Vertices[i * 3 + 2] = p.Z;
            var n = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            r.Normals[i * 3] = n.X; r.Normals[i * 3 + 1] = n.Y; r.Normals[i * 3 + 2] = n.Z;
            var uv = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
            r.TexCoords[i * 2] = uv.X; r.TexCoords[i * 2 + 1] = uv.Y;
            var c = i < m.Colors.Length ? m.Colors[i] : Engine.Color.White;
            r.Tangents[i * 4] = c.R; r.Tangents[i * 4 + 1] = c.G; r.Tangents[i * 4 + 2] = c.B; r.Tangents[i * 4 + 3] = c.A;
        }
        // Raylib meshes index with 16 bits, so an index must not exceed 65535; a larger one would
        // wrap in this cast.
        for (int i = 0; i < ic; i++) r.Indices[i] = (ushort)m.Indices[i];
    }

    // With the filter and wrap the texture asks for (rlgl loads textures nearest and repeating, which samples cheaper).
    static Raylib_cs.Texture2D UploadTexture(Engine.Texture2D t)
    {
        Raylib_cs.Texture2D gpu;
        // The pixels only need to stay pinned for the call, because GL copies them into the
        // texture.
        fixed (byte* b = t.Pixels)
            gpu = new Raylib_cs.Texture2D { Id = Rlgl.LoadTexture(b, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1), Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, t.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    // As the game builds its atlases: the face at 128 px with the characters shown, mipmapped, trilinear.
    static Font LoadFont(FrameSnapshot.FontKey key)
    {
        if (key.Path == null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(key.Path, RaylibFontAtlas.BaseSize, key.Codepoints, key.Codepoints.Length);
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        // Generating mipmaps updates the level count on the local struct, so it is written back to
        // the font. If the count is still 1 afterwards, the filter falls back to bilinear, as
        // there are no levels to blend.
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Compiles a variant once and ignores repeats. Only the instanced variant passes its shader
    /// on, which makes Compile rewrite the fragment source to read per-instance values.
    /// </summary>
    void Program(EngineShader shader, bool instanced, int shadowKey)
    {
        if (programs.ContainsKey((shader, instanced, shadowKey))) return;
        programs[(shader, instanced, shadowKey)] = Compile(shader.VertexFile, shader.FragmentFile, instanced ? "INSTANCING" : null, instanced ? shader : null,
            ShaderLibrary.ShadowDefines(shadowKey));
    }

    (RlShader, Material, Dictionary<string, int>) Compile(string vsFile, string fsFile, string? define, EngineShader? perInstance, string[]? more = null)
    {
        // The same GLSL text the engine compiles: includes expanded, the defines after #version (the frame's shadow
        // setting, then the instancing one).
        string vs = sources.ReadSource(vsFile, vsFile)!, fs = sources.ReadSource(fsFile, fsFile)!;
        if (more != null) foreach (var d in more) { vs = Define(vs, d); fs = Define(fs, d); }
        if (define != null) { vs = Define(vs, define); fs = Define(fs, define); }
        if (perInstance != null) fs = ShaderLibrary.PerInstance(fs, perInstance);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // DrawMeshInstanced takes the matrix attribute's location from this entry, so without it
        // the instance matrices would not reach the shader. Locs is a pointer, so the write also
        // holds in the material's copy of the shader.
        if (define == "INSTANCING") shader.Locs[(int)ShaderLocationIndex.MatrixModel] = (int)MeshDrawer.InstanceLocation; // layout(location = 9)
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return (shader, material, new Dictionary<string, int>());
    }

    /// <summary>
    /// Inserts under the first line because GLSL wants #version ahead of everything else. Each call
    /// inserts at the same place, so adding A and then B leaves B above A.
    /// </summary>
    static string Define(string source, string name)
    {
        int eol = source.IndexOf('\n');
        return source[..(eol + 1)] + "#define " + name + "\n" + source[(eol + 1)..];
    }

    /// <summary>
    /// Two triangles whose corners are already clip coordinates, from -1 to 1. They cover the
    /// target only while rlgl's matrices are identity, as PostPass sets them. The byte counts are 4
    /// vertices of 3 floats, 4 of 2 floats and 6 short indices.
    /// </summary>
    static RlMesh Quad()
    {
        var m = new RlMesh { VertexCount = 4, TriangleCount = 2 };
        m.Vertices = (float*)Raylib.MemAlloc(48);
        m.TexCoords = (float*)Raylib.MemAlloc(32);
        m.Indices = (ushort*)Raylib.MemAlloc(12);
        float[] v = { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0 };
        float[] t = { 0, 0, 1, 0, 1, 1, 0, 1 };
        ushort[] i = { 0, 1, 2, 0, 2, 3 };
        for (int k = 0; k < 12; k++) m.Vertices[k] = v[k];
        for (int k = 0; k < 8; k++) m.TexCoords[k] = t[k];
        for (int k = 0; k < 6; k++) m.Indices[k] = i[k];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    // ---- drawing ----

    static int Loc((RlShader Shader, Material Material, Dictionary<string, int> Locs) p, string name)
    {
        if (p.Locs.TryGetValue(name, out int l)) return l;
        // A name the program lacks is cached as -1 too, so the driver is asked once per name and
        // program. The setters skip negative locations, which lets the same send code serve
        // programs with different uniforms.
        return p.Locs[name] = Raylib.GetShaderLocation(p.Shader, name);
    }

    static void Set((RlShader Shader, Material, Dictionary<string, int>) p, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    static void Set3((RlShader Shader, Material, Dictionary<string, int>) p, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    static void SetF((RlShader Shader, Material, Dictionary<string, int>) p, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, &v, ShaderUniformDataType.Float);
    }

    /// <summary>A PNG of one of its frames, to compare with the game's.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Draws frames for <paramref name="seconds"/> after one second of warm-up; returns frames per second.</summary>
    public double Run(double seconds)
    {
        // A negative start means that timing has not begun. If the window closes before any frame
        // is timed, frames is 0 and the result is 0, with the lower bound on the time keeping the
        // division valid.
        double start = -1, end = 0;
        long frames = 0, drawn = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            snap = snaps[(int)(drawn++ % snaps.Count)];
            DrawFrame();
            // The shot is of the frame the game's own shot was taken on (the first with a full volley in flight).
            if (ScreenshotPath != null && (snap.ShotFrame || (frames == 10 && !snaps.Any(x => x.ShotFrame))))
            {
                // Queued draws have to reach the framebuffer before it is read, and the read comes
                // before EndDrawing because the back buffer's content is not guaranteed after the
                // swap. Clearing the path afterwards limits this to one image.
                Rlgl.DrawRenderBatchActive(); var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, ScreenshotPath); Raylib.UnloadImage(img);
                ScreenshotPath = null;
            }
            Raylib.EndDrawing();
            if (Profile != null) Lap(ref Profile.Present);
            double now = Raylib.GetTime();
            // GetTime counts from the opening of the window, so time spent loading is part of this
            // first second.
            if (now < 1.0) continue;
            // This frame only marks the start and is not counted. With a start at 1.0 and 500
            // further frames, the last ending at 6.0, the result is 100 frames per second.
            if (start < 0) { start = now; cpuStart = CpuMs(); continue; }
            frames++;
            end = now;
            if (now - start >= seconds) break;
        }
        CpuMsPerFrame = (CpuMs() - cpuStart) / Math.Max(1, frames);
        return frames / Math.Max(end - start, 1e-6);
    }

    double cpuStart;

    /// <summary>
    /// Processor time of the whole process per timed frame (every thread, so a software renderer's own threads too):
    /// what a frame costs whatever else the machine runs.
    /// </summary>
    public double CpuMsPerFrame { get; private set; }

    /// <summary>
    /// A new Process object is taken for each reading, since an existing one keeps its cached times
    /// until it is refreshed.
    /// </summary>
    internal static double CpuMs() { using var p = System.Diagnostics.Process.GetCurrentProcess(); return p.TotalProcessorTime.TotalMilliseconds; }

    /// <summary>When set, each pass ends with glFinish and its time is added here (as the game's profile does).</summary>
    public PassTimings? Profile { get; set; }

    /// <summary>
    /// Draws still queued in rlgl are submitted first, so that their cost falls to the pass that
    /// issued them and not to the next.
    /// </summary>
    void Lap(ref double slot)
    {
        if (Profile == null) return;
        Rlgl.DrawRenderBatchActive();
        Profile.Lap(ref slot);
    }

    void DrawFrame()
    {
        Rlgl.DrawRenderBatchActive();
        // These are the window's 2D matrices from BeginDrawing. The scene and post passes replace
        // them, and they are restored before the overlay, whose vertices are in window pixels.
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        EnsureTargets();
        var pt = Profile;
        double ignored = 0;
        // This lap goes to a throwaway slot so that time since the previous frame's last lap is
        // not charged to the shadows. Streaming the dynamic meshes comes after it and so counts
        // under Shadows, even when there is no shadow pass.
        if (pt != null) { Lap(ref ignored); pt.Frames++; }
        StreamDynamicMeshes();
        if (snap.Cascades > 0) ShadowPass();
        if (pt != null) Lap(ref pt.Shadows);
        ScenePass();
        if (pt != null) Lap(ref pt.Scene);
        PostPass();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (pt != null) Lap(ref pt.Post);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        OverlayPass();
        if (pt != null) Lap(ref pt.Overlays);
    }

    // The UI the game drew, quad by quad through rlgl's batch, as raylib's own texture and text calls draw.
    void OverlayPass()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        foreach (ref readonly var q in snap.Overlay.AsSpan())
        {
            // Sources that are neither a texture nor a font key draw with rlgl's default white
            // texture, so only the vertex colour shows.
            Rlgl.SetTexture(q.Source switch
            {
                Engine.Texture2D t => textures[t].Id,
                FrameSnapshot.FontKey key => fonts[key].Texture.Id,
                _ => Rlgl.GetTextureIdDefault(),
            });
            Rlgl.Begin(q.Triangle ? DrawMode.Triangles : DrawMode.Quads);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            if (!q.Triangle) { Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y); }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // The batch is submitted while the overlay's matrices and blend state are still in force;
        // later submission would draw the quads with whatever state is set by then.
        Rlgl.DrawRenderBatchActive();
    }

    void ShadowPass()
    {
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, snap.ShadowSize, snap.ShadowSize);
        // The post pass leaves depth writes off, and a clear then leaves depth alone: the map kept the nearest depth
        // of every frame before, and most casters failed the depth test (the game clears with writes on).
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        var vp = snap.ShadowViewProjection;
        int n = 0;
        EngineMesh? run = null;
        foreach (var it in snap.Items)
        {
            // InView is deliberately not tested here: a caster outside the camera's view can still
            // throw a shadow into it.
            if (!it.CastShadows) continue;
            var mesh = it.Mesh.ShadowProxy ?? it.Mesh;
            // Neighbouring casters with the same mesh share a draw whatever their materials,
            // because depth uses one shader. Casters A, A, B, A make three draws of 2, 1 and 1; a
            // full buffer also ends a run.
            if (run != null && (!ReferenceEquals(run, mesh) || n == instanceBuffer.Length)) { DrawShadowRun(run, n, vp); n = 0; }
            run = mesh;
            // System.Numerics matrices act on row vectors while raylib and GLSL expect column
            // vectors, so matrices are transposed on their way out.
            instanceBuffer[n++] = Matrix4x4.Transpose(it.World);
        }
        if (run != null && n > 0) DrawShadowRun(run, n, vp);
    }

    void DrawShadowRun(EngineMesh mesh, int n, Matrix4x4 vp)
    {
        Raylib.SetShaderValueMatrix(shadowDepth.Shader, Loc(shadowDepth, "_ViewProjection"), Matrix4x4.Transpose(vp));
        fixed (Matrix4x4* m = instanceBuffer) Raylib.DrawMeshInstanced(meshes[mesh], shadowDepth.Material, m, n);
    }

    void ScenePass()
    {
        Rlgl.EnableFramebuffer(sceneFbo);
        Rlgl.Viewport(0, 0, snap.SceneWidth, snap.SceneHeight);
        // The clear colour goes through bytes, so values outside 0..1 are clamped and the rest
        // rounded down: 0.5 becomes 127. This holds for the float target too.
        Rlgl.ClearColor((byte)(Math.Clamp(snap.Clear.X, 0, 1) * 255), (byte)(Math.Clamp(snap.Clear.Y, 0, 1) * 255), (byte)(Math.Clamp(snap.Clear.Z, 0, 1) * 255), 255);
        // A clear leaves depth alone while depth writes are off (the post pass turns them off): without a shadow pass
        // before it, the depth of the first frame stayed and hid every later frame's opaque draws.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // DrawMesh builds its combined matrix from rlgl's current ones. The instanced path reads
        // the _ViewProjection uniform instead, so both have to describe the same camera.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(snap.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(snap.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        var vp = snap.View * snap.Projection;
        var items = snap.Items;
        int i = 0;
        while (i < items.Count)
        {
            var it = items[i];
            if (!it.InView) { i++; continue; }
            int end = i + 1;
            while (end < items.Count && items[end - 1].BatchWithNext && end - i < instanceBuffer.Length) end++;
            // With BatchWithNext of true, true, false from index i, end stops at i + 3 and the
            // three items go out as one call. A single item takes the plain path and the plain
            // program.
            bool instanced = end - i > 1;
            // The lookup relies on Load having compiled this combination: the plain variant for
            // each item, and the instanced one where BatchWithNext is set.
            var p = programs[(it.Shader, instanced, snap.ShadowKey)];
            SendFrame(p);
            SendDraw(p, it);
            State(it);
            var mesh = meshes[it.Mesh];
            if (instanced)
            {
                Raylib.SetShaderValueMatrix(p.Shader, Loc(p, "_ViewProjection"), Matrix4x4.Transpose(vp));
                for (int k = i; k < end; k++) instanceBuffer[k - i] = Matrix4x4.Transpose(items[k].World);
                // Raylib has no per-instance attributes beyond the matrix: the run takes its first member's values.
                for (int slot = 0; slot < EngineShader.MaxInstanceSlots; slot++)
                {
                    var d = it.InstanceData[slot];
                    // Sets the constant value GL uses for an attribute that has no array enabled,
                    // so each instance in the run reads the same vector.
                    Rlgl.SetVertexAttributeDefault((int)MeshDrawer.InstanceDataLocation + slot, &d, (int)ShaderAttributeDataType.Vec4, 4);
                }
                fixed (Matrix4x4* m = instanceBuffer) Raylib.DrawMeshInstanced(mesh, p.Material, m, end - i);
            }
            else Raylib.DrawMesh(mesh, p.Material, Matrix4x4.Transpose(it.World));
            i = end;
        }
        // A blended last item leaves depth writes off and blending on, so both are put back before
        // the next pass.
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
    }

    void SendFrame((RlShader Shader, Material Material, Dictionary<string, int> Locs) p)
    {
        Set3(p, Loc(p, "_WorldSpaceCameraPos"), snap.CameraPos);
        Set3(p, Loc(p, "_CameraForward"), snap.CameraForward);
        Set3(p, Loc(p, "_MainLightDir"), snap.LightDir);
        Set3(p, Loc(p, "_MainLightColor"), snap.LightColor);
        Set3(p, Loc(p, "_AmbientColor"), snap.Ambient);
        Set(p, Loc(p, "_FogParams"), snap.FogParams);
        Set3(p, Loc(p, "_FogColor"), snap.FogColor);
        Set(p, Loc(p, "_Time"), snap.TimeParams);
        Set(p, Loc(p, "_ShadowParams"), snap.ShadowParams);
        Set(p, Loc(p, "_ShadowSplit"), snap.ShadowSplit);
        int sm = Loc(p, "_ShadowMatrix0");
        if (sm >= 0) Raylib.SetShaderValueMatrix(p.Shader, sm, Matrix4x4.Transpose(snap.Shadow0));
        SetF(p, Loc(p, "_RealTime"), snap.RealTime);
        int count = Loc(p, "_PointLightCount");
        if (count >= 0)
        {
            int n = snap.PointPos.Length;
            // The count is sent even when it is 0, since the program would otherwise keep the
            // number of lights from an earlier snapshot. The arrays are skipped then, as there is
            // nothing to point at.
            Raylib.SetShaderValue(p.Shader, count, &n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                fixed (Vector4* pos = snap.PointPos) Raylib.SetShaderValueV(p.Shader, Loc(p, "_PointLightPos"), pos, ShaderUniformDataType.Vec4, n);
                fixed (Vector4* col = snap.PointColor) Raylib.SetShaderValueV(p.Shader, Loc(p, "_PointLightColor"), col, ShaderUniformDataType.Vec4, n);
            }
        }
        foreach (var (name, value, glType) in snap.Globals)
        {
            int loc = Loc(p, name);
            if (loc < 0) continue;
            var v = value;
            // Globals are stored as vec4, and the recorded GL type decides how many components are
            // sent. GL rejects a value whose size does not match the uniform, so a vec3 must go
            // out as three floats.
            Raylib.SetShaderValue(p.Shader, loc, &v, glType switch
            {
                Gl.FLOAT => ShaderUniformDataType.Float,
                Gl.FLOAT_VEC2 => ShaderUniformDataType.Vec2,
                Gl.FLOAT_VEC3 => ShaderUniformDataType.Vec3,
                _ => ShaderUniformDataType.Vec4,
            });
        }
    }

    void SendDraw((RlShader Shader, Material Material, Dictionary<string, int> Locs) p, FrameSnapshot.Item it)
    {
        foreach (var (name, value, scalar) in it.Uniforms) { if (scalar) SetF(p, Loc(p, name), value.X); else Set(p, Loc(p, name), value); }
        Set(p, Loc(p, "_RendererColor"), it.Tint);
        SetF(p, Loc(p, "_ReceiveShadows"), it.ReceiveShadows ? 1f : 0f);
        // Maps is a pointer, so writing through this copied tuple changes the stored material. It
        // is set for each draw because draws with the same program can have different textures.
        p.Material.Maps[0].Texture = it.MainTexture != null ? textures[it.MainTexture] : white;
        int sm = Loc(p, "_ShadowMap0");
        if (sm >= 0 && snap.Cascades > 0)
        {
            // Raylib binds the material's second map to the sampler named by this location. The
            // texture is filled in for each draw, so it follows the shadow target after a rebuild.
            p.Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = sm;
            p.Material.Maps[1].Texture = new Raylib_cs.Texture2D { Id = shadowTex, Width = snap.ShadowSize, Height = snap.ShadowSize, Mipmaps = 1 };
        }
    }

    static void State(FrameSnapshot.Item it)
    {
        if (it.Blend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(it.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            // Blended draws still test depth but do not write it, so one transparent surface
            // cannot hide another drawn after it.
            Rlgl.DisableDepthMask();
        }
        else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
        // In rlgl 0 culls front faces and 1 culls back faces, so the item's 1 becomes 0 and its 2
        // becomes 1.
        if (it.Cull == 0) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(it.Cull == 1 ? 0 : 1); }
    }

    /// <summary>
    /// Turns the scene texture into the window image. Bloom shrinks the bright parts down the chain
    /// and adds them back up into level 0, and the composite then combines that with the scene.
    /// With no levels the composite runs alone.
    /// </summary>
    void PostPass()
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var scene = new Raylib_cs.Texture2D { Id = sceneTex, Width = snap.SceneWidth, Height = snap.SceneHeight, Mipmaps = 1 };
        if (levelCount > 0)
        {
            Target(levels[0].Fbo, levels[0].W, levels[0].H);
            SetVec2(prefilter, "_TexelSize", new Vector2(1f / snap.SceneWidth, 1f / snap.SceneHeight));
            // A threshold of 1 on a float target gives (1, 0.5, 64, 0). The second value is held
            // at 0.001 or more, so a threshold of 0 does not make it zero.
            Set(prefilter, Loc(prefilter, "_BloomThreshold"), new Vector4(snap.BloomThreshold, MathF.Max(snap.BloomThreshold * 0.5f, 1e-3f), snap.Hdr ? 64f : 1f, 0));
            Blit(prefilter, scene, white);
            for (int i = 1; i < levelCount; i++)
            {
                Target(levels[i].Fbo, levels[i].W, levels[i].H);
                // Half a texel of the level being read, not of the one being written: reading a
                // level 320 wide gives 0.5 / 320.
                SetVec2(down, "_TexelSize", new Vector2(0.5f / levels[i - 1].W, 0.5f / levels[i - 1].H));
                Blit(down, Tex(i - 1), white);
            }
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
            // Goes from the smallest level to the largest, adding each onto what the downward pass
            // left in the next, so the targets must not be cleared in between. Four levels run 3
            // to 2, 2 to 1 and 1 to 0; a single level skips the loop.
            for (int i = levelCount - 2; i >= 0; i--)
            {
                Target(levels[i].Fbo, levels[i].W, levels[i].H);
                SetVec2(up, "_TexelSize", new Vector2(0.5f / levels[i + 1].W, 0.5f / levels[i + 1].H));
                // Scatter from 0 to 1 maps to a weight from 0.35 to 0.95.
                SetF(up, Loc(up, "_Scatter"), 0.35f + 0.6f * snap.BloomScatter);
                Blit(up, Tex(i + 1), white);
            }
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableColorBlend();
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Without a chain the composite gets the white texture in place of bloom, and an intensity
        // of 0 is what keeps it out of the image.
        SetF(composite, Loc(composite, "_BloomIntensity"), levelCount > 0 ? snap.BloomIntensity : 0f);
        SetF(composite, Loc(composite, "_Saturation"), snap.Saturation);
        SetF(composite, Loc(composite, "_Contrast"), snap.Contrast);
        SetF(composite, Loc(composite, "_Exposure"), snap.Exposure);
        Set3(composite, Loc(composite, "_ColorFilter"), snap.ColorFilter);
        SetF(composite, Loc(composite, "_Tonemap"), snap.Hdr ? 1f : 0f);
        // Only the composite reads a second texture, so its sampler is tied to the material's
        // second map here and not in Blit.
        composite.Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc(composite, "_BloomTex");
        Blit(composite, scene, levelCount > 0 ? Tex(0) : white);
    }

    /// <summary>
    /// Wraps an existing GL name in the struct raylib's calls expect. It creates nothing, so there
    /// is nothing to unload.
    /// </summary>
    Raylib_cs.Texture2D Tex(int level) => new() { Id = levels[level].Tex, Width = levels[level].W, Height = levels[level].H, Mipmaps = 1 };

    static void Target(uint fbo, int w, int h)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
    }

    static void SetVec2((RlShader Shader, Material, Dictionary<string, int>) p, string name, Vector2 v)
    {
        int loc = Loc(p, name);
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Draws the quad into whichever target is bound, with the caller's blend state. Target and the
    /// uniforms therefore have to be set first.
    /// </summary>
    void Blit((RlShader Shader, Material Material, Dictionary<string, int> Locs) p, Raylib_cs.Texture2D main, Raylib_cs.Texture2D second)
    {
        p.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Loc(p, "_MainTex");
        p.Material.Maps[0].Texture = main;
        p.Material.Maps[1].Texture = second;
        Raylib.DrawMesh(quad, p.Material, Matrix4x4.Identity);
    }

    /// <summary>
    /// Fonts are unloaded while the GL context still exists, so this comes before CloseWindow.
    /// Raylib's default font is left out because raylib owns it and frees it when the window
    /// closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var font in fonts.Values) if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
