/*
 * Turns the finished scene colour into the window image with full-screen quad draws. Render fills
 * the bloom chain downwards from the scene, adds it back upwards into level 0, and then composites
 * level 0 with the scene into framebuffer 0. EnsureLevels keeps the chain between frames and
 * rebuilds it when the scene size, format or level limit changes. Render leaves depth, blend,
 * culling and matrices altered, so the caller has to restore them.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Bloom (bright pass, a chain of half-size blurs, additive upsampling), then colour grading with the volumes' weight
/// and tonemapping, written to the window at its full size.
/// </summary>
internal sealed unsafe class PostProcessPass : IDisposable
{
    const int MaxLevels = RenderPipelineSettings.MaxBloomLevels;

    /// <summary>
    /// Each program may be null: without any one of the first three only bloom is skipped, while
    /// composite is required for the whole pass.
    /// </summary>
    readonly ShaderProgram? prefilter, down, up, composite;
    readonly RenderTarget?[] levels = new RenderTarget?[MaxLevels];
    int levelCount, forWidth, forHeight, forLevels;
    bool forFloat;
    RlMesh quad;
    readonly RlTexture black;

    // Uniform locations, looked up once.
    readonly int preTexel, preThreshold, downTexel, upTexel, upScatter;
    readonly int cBloom, cSat, cContrast, cExposure, cFilter, cTonemap;

    /// <summary>
    /// Must be true before Render is called, since Render uses composite without a null check of
    /// its own.
    /// </summary>
    public bool Available => composite != null && quad.VaoId != 0;

    public PostProcessPass(ShaderLibrary shaders)
    {
        prefilter = shaders.GetInternal("post/bloom_prefilter", "post/fullscreen.vert", "post/bloom_prefilter.frag");
        down = shaders.GetInternal("post/bloom_down", "post/fullscreen.vert", "post/bloom_down.frag");
        up = shaders.GetInternal("post/bloom_up", "post/fullscreen.vert", "post/bloom_up.frag");
        composite = shaders.GetInternal("post/composite", "post/fullscreen.vert", "post/composite.frag");
        preTexel = Loc(prefilter, "_TexelSize"); preThreshold = Loc(prefilter, "_BloomThreshold");
        downTexel = Loc(down, "_TexelSize");
        upTexel = Loc(up, "_TexelSize"); upScatter = Loc(up, "_Scatter");
        cBloom = Loc(composite, "_BloomIntensity"); cSat = Loc(composite, "_Saturation"); cContrast = Loc(composite, "_Contrast");
        cExposure = Loc(composite, "_Exposure"); cFilter = Loc(composite, "_ColorFilter"); cTonemap = Loc(composite, "_Tonemap");
        quad = BuildQuad();
        // One opaque black pixel, bound as the second texture by draws that have no bloom image to
        // read.
        byte* px = stackalloc byte[4] { 0, 0, 0, 255 };
        black = new RlTexture { Id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Gives -1 for a missing program, the same value OpenGL reports for a uniform it does not
    /// know.
    /// </summary>
    static int Loc(ShaderProgram? p, string name) => p == null ? -1 : Raylib.GetShaderLocation(p.Shader, name);

    /// <summary>
    /// The corners span -1 to 1, which is the whole of clip space when the matrices are identity.
    /// The arrays come from raylib's allocator because UnloadMesh later frees them with it.
    /// </summary>
    static RlMesh BuildQuad()
    {
        var m = new RlMesh { VertexCount = 4, TriangleCount = 2 };
        m.Vertices = (float*)Raylib.MemAlloc(4 * 3 * sizeof(float));
        m.TexCoords = (float*)Raylib.MemAlloc(4 * 2 * sizeof(float));
        m.Indices = (ushort*)Raylib.MemAlloc(6 * sizeof(ushort));
        float[] v = { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0 };
        float[] t = { 0, 0, 1, 0, 1, 1, 0, 1 };
        ushort[] i = { 0, 1, 2, 0, 2, 3 };
        for (int k = 0; k < v.Length; k++) m.Vertices[k] = v[k];
        for (int k = 0; k < t.Length; k++) m.TexCoords[k] = t[k];
        for (int k = 0; k < i.Length; k++) m.Indices[k] = i[k];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Bloom from the scene's colour, then the graded image to the window (framebuffer 0).</summary>
    public void Render(RenderFrame frame, RenderTarget scene, int windowWidth, int windowHeight, bool hdr)
    {
        var p = frame.Pipeline;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Blending stays off for the prefilter and downsampling, so each draw replaces what its
        // target held.
        Rlgl.DisableColorBlend();
        // DrawMesh multiplies by rlgl's current matrices, so identity leaves the quad's corners
        // where BuildQuad put them.
        var view = Matrix4x4.Identity;
        Rlgl.SetMatrixProjection(view);
        Rlgl.SetMatrixModelView(view);

        int bloomLevels = 0;
        bool bloom = p.BloomEnabled && p.BloomIntensity > 0f && prefilter != null && down != null && up != null;
        // When the chain cannot be built, bloomLevels stays 0 and the image is still graded,
        // without bloom.
        if (bloom && EnsureLevels(scene.Width, scene.Height, scene.Float, p.BloomMaxLevels))
        {
            bloomLevels = levelCount;
            var first = levels[0]!;
            first.Bind();
            Use(prefilter!);
            prefilter!.SendVec2(preTexel, new Vector2(1f / scene.Width, 1f / scene.Height));
            // (Four taps one texel off the centre average the 4 × 4 block each quarter-size pixel covers.)
            float thr = p.BloomThreshold;
            // The second component is half the threshold but at least 0.001: a threshold of 1
            // gives 0.5, and 0 gives 0.001.
            prefilter.SendVec4(preThreshold, new Vector4(thr, MathF.Max(thr * 0.5f, 1e-3f), hdr ? 64f : 1f, 0));
            Draw(prefilter, scene.Texture, black);
            // Level i reads level i - 1, so the order must ascend. With a single level neither
            // this loop nor the upsampling one runs, and the composite reads the prefiltered image
            // directly.
            for (int i = 1; i < levelCount; i++)
            {
                var src = levels[i - 1]!;
                levels[i]!.Bind();
                Use(down!);
                down!.SendVec2(downTexel, new Vector2(0.5f / src.Width, 0.5f / src.Height));
                Draw(down, src.Texture, black);
            }
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
            // Wider glow: each smaller level is added onto the next larger one, weighted by the scatter.
            float scatter = 0.35f + 0.6f * p.BloomScatter;
            // Runs from small to large so each level already holds the smaller ones when it is
            // read. With three levels, level 2 is added to 1, then 1 to 0.
            for (int i = levelCount - 2; i >= 0; i--)
            {
                var src = levels[i + 1]!;
                levels[i]!.Bind();
                Use(up!);
                up!.SendVec2(upTexel, new Vector2(0.5f / src.Width, 0.5f / src.Height));
                up.SendFloat(upScatter, scatter);
                Draw(up, src.Texture, black);
            }
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableColorBlend();
        }

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        var g = frame.Grading;
        Use(composite!);
        composite!.SendFloat(cBloom, bloomLevels > 0 ? p.BloomIntensity : 0f);
        composite.SendFloat(cSat, Math.Clamp(g.SaturationFactor, 0f, 2f));
        // Contrast is a percentage around 1: 50 gives 1.5, -100 gives 0, and values above 100 stay
        // at 2.
        composite.SendFloat(cContrast, Math.Clamp(1f + g.Contrast / 100f, 0f, 2f));
        // Exposure is in stops: 1 doubles the brightness, -1 halves it and 0 leaves it alone.
        composite.SendFloat(cExposure, MathF.Pow(2f, g.PostExposure));
        composite.SendVec3(cFilter, new Vector3(g.ColorFilter.R, g.ColorFilter.G, g.ColorFilter.B));
        composite.SendFloat(cTonemap, hdr ? 1f : 0f);
        Draw(composite, scene.Texture, bloomLevels > 0 ? levels[0]!.Texture : black);
    }

    /// <summary>
    /// Uniform uploads go to the program in use, so this has to come before the Send calls of each
    /// pass.
    /// </summary>
    static void Use(ShaderProgram p) => Rlgl.EnableShader(p.Id);

    void Draw(ShaderProgram p, RlTexture main, RlTexture second)
    {
        p.Material.Maps[ShaderProgram.SlotMain].Texture = main;
        p.Material.Maps[ShaderProgram.SlotShadow0].Texture = second;
        Raylib.DrawMesh(quad, p.Material, Matrix4x4.Identity);
    }

    bool EnsureLevels(int width, int height, bool useFloat, int maxLevels)
    {
        if (levelCount > 0 && forWidth == width && forHeight == height && forFloat == useFloat && forLevels == maxLevels) return true;
        ReleaseLevels();
        // The chain starts at a quarter of the scene: on software GL the fill of the larger levels is what bloom costs.
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        // For a 1280 x 720 scene w and h are 640 x 360 here; the loop halves before creating, so
        // level 0 is 320 x 180 and level 1 is 160 x 90.
        int n = Math.Min(Math.Clamp(maxLevels, 1, MaxLevels), RenderTargetPlanner.BloomLevels(w, h, MaxLevels));
        for (int i = 0; i < n; i++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            levels[i] = RenderTarget.CreateColor(w, h, useFloat, false, 1);
            // Levels created before the failure are released too, so a partial chain is never
            // used.
            if (levels[i] == null) { Log.Error($"bloom target {w}x{h} could not be created; bloom is off"); ReleaseLevels(); return false; }
        }
        levelCount = n;
        forWidth = width; forHeight = height; forFloat = useFloat; forLevels = maxLevels;
        return n > 0;
    }

    void ReleaseLevels()
    {
        // Walks the full array and not just levelCount, because a failed build leaves targets
        // behind before levelCount is set.
        for (int i = 0; i < MaxLevels; i++) { levels[i]?.Dispose(); levels[i] = null; }
        levelCount = 0;
    }

    /// <summary>
    /// The programs are not released here: they belong to the shader library, which the backend
    /// disposes after this pass.
    /// </summary>
    public void Dispose()
    {
        ReleaseLevels();
        if (quad.VaoId != 0) { Raylib.UnloadMesh(quad); quad = default; }
        if (black.Id != 0) Rlgl.UnloadTexture(black.Id);
    }
}
