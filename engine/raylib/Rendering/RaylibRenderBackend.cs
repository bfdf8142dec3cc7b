/*
 * Turns a kept engine frame into pixels on the window. Render just stores the frame; DrawFrame
 * then sizes the targets, draws shadow maps, draws the scene's items, resolves multisampling, runs
 * post-processing or a plain blit, restores raylib's state and draws the overlays. DrawScene
 * relies on the shadow pass having run, since its cascades choose the shader variants and fill the
 * shadow uniforms. The fields for blend, culling, depth writes and bound textures mirror GL state
 * to skip repeated calls, so each must change together with the GL call it stands for.
 */
using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>Milliseconds spent in each pass, summed over the frames drawn while profiling.</summary>
public sealed unsafe class PassTimings
{
    /// <summary>
    /// Sums in milliseconds; ToString divides them by Frames, so 30 ms over 10 frames prints as
    /// 3.00.
    /// </summary>
    public double Shadows, Scene, Resolve, Post, Overlays, Present;
    public int Frames;
    public override string ToString() => Frames == 0 ? "no frames" :
        $"shadows {Shadows / Frames:F2}  scene {Scene / Frames:F2}  msaa resolve {Resolve / Frames:F2}  post {Post / Frames:F2}  overlays {Overlays / Frames:F2}  present {Present / Frames:F2} ms/frame";

    /// <summary>Adds the time since the last lap to <paramref name="slot"/> after glFinish (the host's present).</summary>
    public void Lap(ref double slot) => slot += Lapse();

    /// <summary>
    /// Timestamp of the previous lap in Stopwatch ticks; 0 means there was none, which makes the
    /// first lap count as 0 ms.
    /// </summary>
    long mark;

    internal double Lapse()
    {
        // Waits for the GPU to finish, so the work a pass queued is charged to that pass and not
        // to a later one. With a Stopwatch frequency of 10,000,000, a gap of 25,000 ticks gives
        // 2.5 ms.
        if (Gl.Loaded) Gl.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = mark == 0 ? 0 : (now - mark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        mark = now;
        return ms;
    }
}

/// <summary>What the last drawn frame cost on the main thread.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int ShadowDrawCalls, int ShadowTriangles,
    int TargetWidth, int TargetHeight, int Samples, bool FloatTarget);

/// <summary>
/// The OpenGL backend over raylib. Create it after InitWindow; <see cref="Render"/> (called by the render system)
/// keeps the frame, and the host calls <see cref="DrawFrame"/> between BeginDrawing and EndDrawing: shadow maps, the
/// 3D pass into a target of the window size × render scale with 1, 2 or 4 samples and a float colour buffer, bloom,
/// grading and tonemapping to the window, then the overlays (UI). <see cref="Dispose"/> before CloseWindow.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    readonly ShaderLibrary shaders;
    readonly GpuMeshCache meshes = new();
    readonly GpuTextureCache textures = new();
    readonly ShadowPass shadows = new();
    readonly MeshDrawer drawer;
    readonly PostProcessPass? post;
    readonly ShaderProgram? depthProgram, depthInstanced;
    RenderTarget? msaaTarget, sceneTarget;
    RenderFrame? frame;
    int width, height;
    /// <summary>
    /// What the current targets were built for; EnsureTargets compares these with the frame's
    /// settings and the window size.
    /// </summary>
    int builtVersion = -1, builtWidth, builtHeight;
    RenderPipelineSettings? builtFor;
    /// <summary>
    /// Set on failure and not cleared again, so a target kind that could not be created is not
    /// retried, or logged, on later frames.
    /// </summary>
    bool floatFailed, msaaFailed, targetsFailed;
    /// <summary>
    /// Stays 1 when the GL functions do not load, which rules out multisampling.
    /// </summary>
    int maxSamples = 1;
    string? pendingScreenshot;
    /// <summary>
    /// Overlays that have already had an exception logged; they are still called each frame.
    /// </summary>
    readonly HashSet<IOverlayRenderer> failedOverlays = new();

    public RenderStats LastStats { get; private set; }

    /// <summary>The shadow pass of the last frame (for benchmarks that replay the frame).</summary>
    internal ShadowPass Shadows => shadows;

    /// <summary>The compiled programs (for benchmarks that replay the frame).</summary>
    internal ShaderLibrary Programs => shaders;

    /// <summary>
    /// When set, each pass ends with glFinish and its time is added here: where the frame goes (for benchmarks; the
    /// waits make every frame slower).
    /// </summary>
    public PassTimings? Profile { get; set; }

    /// <summary>
    /// Passes a field by reference so the elapsed time lands straight in the chosen total; without
    /// a profile it does nothing and does not wait for the GPU.
    /// </summary>
    void Lap(ref double slot)
    {
        if (Profile != null) slot += Profile.Lapse();
    }

    /// <summary>Called by the window host right after InitWindow, with the window's size in pixels.</summary>
    public RaylibRenderBackend(int width, int height, string? shaderRoot = null)
    {
        // At least 1 pixel each way, so a minimised window cannot ask for an empty render target.
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        shaders = new ShaderLibrary(shaderRoot);
        if (Gl.Load()) maxSamples = Math.Max(1, Gl.GetInt(Gl.MAX_SAMPLES));
        // Has to come after Gl.Load: the drawer's constructor already generates a GL buffer.
        drawer = new MeshDrawer();
        depthProgram = shaders.GetInternal("shadow depth", "shadow.vert", "shadow.frag");
        depthInstanced = shaders.GetInternal("shadow depth (instanced)", "shadow.vert", "shadow.frag", instanced: true);
        post = new PostProcessPass(shaders);
        if (!post.Available) Log.Error("post-processing shaders are unavailable; the 3D pass is drawn without bloom and grading");
    }

    /// <summary>The window changed size: targets follow on the next frame.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    /// <summary>
    /// Keeps a reference until the next call, so a DrawFrame without a new Render draws the same
    /// frame again.
    /// </summary>
    public void Render(RenderFrame renderFrame) => frame = renderFrame;

    /// <summary>
    /// Shaders announced since the last drawn frame; PreparePrograms moves them to the queue, where
    /// each waits with the shadow key to build it for.
    /// </summary>
    readonly List<Engine.Shader> announced = new();
    readonly Queue<(Engine.Shader Shader, int ShadowKey)> pendingPrograms = new(64);
    /// <summary>
    /// -1 means no setting has been seen, so the first frame records its key without a PrepareAll.
    /// </summary>
    int preparedShadowKey = -1;
    int framesDrawn;
    // One shader's two programs a frame: a level's first frame waits for little more than what it draws.
    const int ShadersPreparedPerFrame = 1;

    /// <summary>
    /// Queues a shader the scene may draw: its programs are built over the next frames, for the frame's shadow setting
    /// and for the one the quality ladder moves to from there (with or without shadows), before play starts.
    /// </summary>
    public void Prepare(Engine.Shader shader)
    {
        if (shader != null && !announced.Contains(shader)) announced.Add(shader);
    }

    void PreparePrograms(RenderFrame f, int shadowKey)
    {
        if (shadowKey != preparedShadowKey)
        {
            // A new setting (a tier change): everything drawn so far, built for it at once.
            if (preparedShadowKey >= 0) shaders.PrepareAll(shadowKey);
            preparedShadowKey = shadowKey;
        }
        if (announced.Count > 0)
        {
            // Entries for the current key are queued before those for the other one, so what the
            // scene needs now is built first. Shaders A and B give A-current, B-current, A-other,
            // B-other, which at one entry a frame takes four frames.
            int other = OtherShadowKey(f, shadowKey);
            foreach (var s in announced) pendingPrograms.Enqueue((s, shadowKey));
            if (other != shadowKey) foreach (var s in announced) pendingPrograms.Enqueue((s, other));
            announced.Clear();
        }
        // The process's first frame builds only what it draws: the window shows sooner, the queue starts next frame.
        if (framesDrawn++ == 0) return;
        for (int n = 0; n < ShadersPreparedPerFrame && pendingPrograms.Count > 0; n++)
        {
            var (shader, key) = pendingPrograms.Dequeue();
            shaders.Prepare(shader, key);
        }
    }

    // The ladder's floor step draws without shadows and the steps above with them: each is the other's next setting.
    static int OtherShadowKey(RenderFrame f, int shadowKey)
    {
        // Key 0 stands for no shadows. From any other key the neighbour is 0; from 0 it is the key
        // the main light would need. Without a shadow-casting light the result is 0 again, and the
        // caller then queues nothing extra.
        if (shadowKey != 0) return 0;
        var light = f.MainLight;
        return light.Exists && light.Shadows ? ShaderLibrary.ShadowKey(f.Pipeline.ShadowCascades, light.SoftShadows) : 0;
    }

    /// <summary>Writes the next drawn frame (with the overlays) to a PNG file at the end of <see cref="DrawFrame"/>.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>
    /// Reads what is on the window's back buffer now into a PNG file. Call it after <see cref="DrawFrame"/> (and the
    /// UI), before EndDrawing. False, with a log line, when it cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        // File and path errors become a log line and false; other exception types pass through to
        // the caller.
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Pushes out what rlgl still holds in its batch, as it would otherwise be missing from
            // the pixels read back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Log.Error($"screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Draws the kept frame to the window. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawFrame()
    {
        // Raylib drawing queued before this call must reach GL before the passes below change
        // targets and state behind its back.
        Rlgl.DrawRenderBatchActive();
        // DrawScene overwrites both matrices; RestoreState puts these copies back.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int windowW = Raylib.GetRenderWidth(), windowH = Raylib.GetRenderHeight();
        if (windowW <= 0 || windowH <= 0) { windowW = width; windowH = height; }
        // The shadow pass and the scene share this drawer, so its counters cover both and are
        // reset once per frame.
        drawer.ResetStats();

        var f = frame;
        // Without a frame or camera the window is cleared to black; overlays are still drawn if
        // there is a frame.
        if (f != null && f.HasCamera)
        {
            // Both caches need the frame number before their first lookup, and the shadow pass
            // already looks up meshes.
            meshes.BeginFrame(f.FrameNumber);
            textures.BeginFrame(f.FrameNumber);
            EnsureTargets(f.Pipeline);
            var pt = Profile;
            double ignored = 0;
            // Throws away the time since the previous lap, so work done between frames is not
            // charged to the shadow pass.
            if (pt != null) { Lap(ref ignored); pt.Frames++; }
            long q = AllocationProbe.Start();
            shadows.Render(f, depthProgram, depthInstanced, meshes, drawer);
            AllocationProbe.Stop(q, typeof(ShadowPass), "Render"); q = AllocationProbe.Start();
            if (pt != null) Lap(ref pt.Shadows);
            // The multisampled target when there is one, else the plain one, else the window
            // itself.
            var target = msaaTarget ?? sceneTarget;
            if (target != null) target.Bind();
            else { if (Gl.Loaded) Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0); Rlgl.Viewport(0, 0, windowW, windowH); }
            DrawScene(f);
            AllocationProbe.Stop(q, typeof(RaylibRenderBackend), "DrawScene");
            if (pt != null) Lap(ref pt.Scene);
            // Post-processing and the blit read the single-sample target, so the samples have to
            // be resolved into it first.
            if (msaaTarget != null && sceneTarget != null) msaaTarget.BlitTo(sceneTarget);
            if (pt != null) Lap(ref pt.Resolve);
            // The last argument is true when the target really is float and the settings ask for
            // HDR, so a fallback to 8-bit colour turns it off. With no scene target the scene was
            // drawn straight to the window and neither branch runs.
            if (sceneTarget != null && post != null && post.Available) post.Render(f, sceneTarget, windowW, windowH, sceneTarget.Float && f.Pipeline.Hdr);
            else if (sceneTarget != null) BlitToWindow(sceneTarget, windowW, windowH);
            if (pt != null) Lap(ref pt.Post);
        }
        else
        {
            if (Gl.Loaded) Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Rlgl.Viewport(0, 0, windowW, windowH);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        // Must precede the overlays, which draw through raylib and expect its 2D matrices and
        // blending.
        RestoreState(savedProjection, savedModelView, windowW, windowH);
        // The drawer's totals include the shadow draws: 50 calls with 20 of them for shadows are
        // reported as 30 scene calls and 20 shadow calls.
        LastStats = new RenderStats(drawer.DrawCalls - shadows.DrawCalls, drawer.Triangles - shadows.Triangles, shadows.DrawCalls, shadows.Triangles,
            sceneTarget?.Width ?? windowW, sceneTarget?.Height ?? windowH, msaaTarget?.Samples ?? 1, sceneTarget?.Float ?? false);
        long qo = AllocationProbe.Start();
        if (f != null) DrawOverlays(f, windowW, windowH);
        AllocationProbe.Stop(qo, typeof(RaylibRenderBackend), "DrawOverlays");
        if (Profile != null) Lap(ref Profile.Overlays);
        // Runs last so the overlays are in the picture. The request is cleared even when saving
        // fails, so it is not repeated every frame.
        if (pendingScreenshot != null) { SaveScreenshot(pendingScreenshot); pendingScreenshot = null; }
    }

    // ---- targets ----

    void EnsureTargets(RenderPipelineSettings p)
    {
        if (targetsFailed || !Gl.Loaded) return;
        // Targets are kept while the settings, their version and the window size all stay the
        // same; the version catches settings edited in place.
        if (builtFor == p && builtVersion == p.Version && builtWidth == width && builtHeight == height) return;
        // Recorded before building, so a failed attempt is not repeated on the next frame with the
        // same inputs.
        builtFor = p; builtVersion = p.Version; builtWidth = width; builtHeight = height;
        ReleaseTargets();
        var (w, h) = RenderTargetPlanner.ScaledSize(width, height, p.RenderScale);
        bool useFloat = p.Hdr && !floatFailed;
        int samples = msaaFailed ? 1 : RenderTargetPlanner.ChooseSampleCount(p.MsaaSamples, maxSamples);
        if (samples < p.MsaaSamples && !msaaFailed) Log.Warning($"{p.MsaaSamples}x anti-aliasing is not offered here (at most {maxSamples}); using {samples}x");

        // The fourth argument is true for the target the 3D pass draws into: this one with 1
        // sample, the multisampled one otherwise.
        sceneTarget = RenderTarget.CreateColor(w, h, useFloat, samples == 1, 1);
        if (sceneTarget == null && useFloat)
        {
            // Clearing useFloat as well keeps the multisampled target below in the same colour
            // format as the target it resolves into.
            floatFailed = true;
            useFloat = false;
            Log.Warning("float colour targets are not available: colours clamp at 1 and bloom only sees what is fully bright");
            sceneTarget = RenderTarget.CreateColor(w, h, false, samples == 1, 1);
        }
        if (sceneTarget == null) { targetsFailed = true; Log.Error($"the {w}x{h} scene target could not be created; drawing straight to the window"); return; }
        if (samples > 1)
        {
            msaaTarget = RenderTarget.CreateColor(w, h, useFloat, true, samples);
            if (msaaTarget == null)
            {
                msaaFailed = true;
                Log.Warning($"{samples}x multisampled target could not be created; falling back to 1 sample");
                // The existing scene target was made just to receive the resolve; now the scene is
                // drawn into it directly, so it is rebuilt for that.
                sceneTarget.Dispose();
                sceneTarget = RenderTarget.CreateColor(w, h, useFloat, true, 1);
                if (sceneTarget == null) { targetsFailed = true; Log.Error("the scene target could not be created; drawing straight to the window"); }
            }
        }
    }

    void ReleaseTargets()
    {
        // Set to null after disposal because DrawFrame picks its path by which targets are null.
        msaaTarget?.Dispose(); msaaTarget = null;
        sceneTarget?.Dispose(); sceneTarget = null;
    }

    // ---- the 3D pass ----

    enum Blend { None, Alpha, Additive }
    /// <summary>
    /// The blend, culling and depth-write state last set by this pass. DrawScene resets all three
    /// along with GL at its start, and ApplyState changes them per item.
    /// </summary>
    Blend currentBlend;
    int currentCull; // 0 off, 1 GL front, 2 GL back
    bool depthWrite;

    void DrawScene(RenderFrame f)
    {
        ref readonly var cam = ref f.Camera;
        // Any clear mode other than a solid colour clears to black.
        var clear = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.ClearColor : Engine.Color.Black;
        if (Gl.Loaded)
        {
            Gl.ClearColor(clear.R, clear.G, clear.B, 1f);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        }
        else Raylib.ClearBackground(new Raylib_cs.Color((byte)(Math.Clamp(clear.R, 0, 1) * 255), (byte)(Math.Clamp(clear.G, 0, 1) * 255), (byte)(Math.Clamp(clear.B, 0, 1) * 255), (byte)255));

        // The engine matrices are in row-vector form, so rlgl gets them transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.GpuProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.GpuView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask(); depthWrite = true;
        Rlgl.DisableColorBlend(); currentBlend = Blend.None;
        Rlgl.DisableBackfaceCulling(); currentCull = 0;

        // Row-vector order: the view is applied first, then the projection.
        var viewProjection = cam.GpuView * cam.GpuProjection;
        // Taken from what the shadow pass produced this frame, not from the settings, so the
        // shader variant agrees with the maps that exist.
        int shadowKey = ShaderLibrary.ShadowKey(shadows.Cascades, shadows.Soft);
        long zp = AllocationProbe.Start();
        PreparePrograms(f, shadowKey);
        AllocationProbe.Stop(zp, typeof(ShaderLibrary), "Prepare");
        ShaderProgram? current = null;
        var items = f.Items;
        int i = 0;
        // Walks the items in their given order and joins neighbours only, so the order is
        // preserved. Batchable items A A B A become three draws: two A instanced, B, then A alone.
        while (i < items.Length)
        {
            ref readonly var it = ref items[i];
            if (!it.InView) { i++; continue; }
            // A run of the same mesh and material without per-renderer overrides becomes one instanced draw.
            int end = i + 1;
            while (end < items.Length && end - i < MeshDrawer.MaxInstances && Batchable(in it, in items[end])) end++;
            long z = AllocationProbe.Start();
            // A single item uses the plain program. If a run has no instanced program, just its
            // first item is drawn and the rest are looked at again on the next turn.
            var program = end - i > 1 ? shaders.Get(it.Shader, true, shadowKey) : null;
            bool instanced = program != null;
            if (!instanced) { program = shaders.Get(it.Shader, false, shadowKey); end = i + 1; }
            AllocationProbe.Stop(z, typeof(ShaderLibrary), "Get"); z = AllocationProbe.Start();
            if (program == null) { i = end; continue; }
            bool got = meshes.TryGet(it.Mesh, out var gpu);
            AllocationProbe.Stop(z, typeof(GpuMeshCache), "TryGet");
            // The whole run shares this mesh, so none of it can be drawn and all of it is skipped.
            if (!got) { i = end; continue; }
            // A blend change goes through rlgl, which first flushes its own batch and may leave no program bound.
            if (ApplyState(in it)) current = null;
            if (program != current)
            {
                current = program;
                program.Use();
                // Uniform values stay with a program, so camera, light and shadow values are sent
                // once per program and frame, on its first use.
                if (program.FrameStamp != f.FrameNumber) SendFrameUniforms(program, f);
            }
            // Sent from the first item on behalf of the whole run; Batchable guarantees that tint,
            // material, texture and shadow flag agree, and differing block values travel per
            // instance.
            SendDrawUniforms(program, in it);
            if (instanced)
            {
                var layout = it.Shader.InstancedProperties;
                for (int k = i; k < end; k++)
                {
                    ref readonly var member = ref items[k];
                    // The run is capped at MaxInstances and the flush empties the batch, so a
                    // batch that starts empty has room for every member.
                    drawer.AddInstance(member.World);
                    // Last refers to the instance just added, so this must follow AddInstance.
                    // Slots outside the layout keep values from earlier batches.
                    if (layout.Count > 0) FillInstance(ref drawer.Last, layout, in member);
                }
                drawer.FlushInstanced(program, gpu, viewProjection);
            }
            else drawer.Draw(program, gpu, it.World, viewProjection);
            i = end;
        }
        EndRawDraws();
    }

    // Same mesh and material; per-renderer blocks may differ as long as they set only per-instance properties.
    internal static bool Batchable(in DrawItem a, in DrawItem b) =>
        b.InView && ReferenceEquals(a.Mesh, b.Mesh) && ReferenceEquals(a.Material, b.Material) && !a.IsTransparent
        && a.Tint == b.Tint && a.ReceiveShadows == b.ReceiveShadows && ReferenceEquals(a.MainTexture, b.MainTexture)
        && a.Shader.CanInstance(a.Block) && a.Shader.CanInstance(b.Block);

    /// <summary>
    /// Fills the per-instance slots the shader's layout names, with the same precedence as the
    /// uniforms: the renderer's block, then the material, then the property's default.
    /// </summary>
    static void FillInstance(ref MeshDrawer.Instance inst, IReadOnlyList<InstancedProperty> layout, in DrawItem it)
    {
        for (int i = 0; i < layout.Count; i++)
        {
            var ip = layout[i];
            var v = ip.Property.Default;
            if (!Read(it.Block, ip.Property, ref v)) Read(it.Material, ip.Property, ref v);
            ref var slot = ref ip.Slot == 0 ? ref inst.Data0 : ref ip.Slot == 1 ? ref inst.Data1 : ref ip.Slot == 2 ? ref inst.Data2 : ref inst.Data3;
            // A negative Component means the property takes the whole slot; otherwise a single
            // number goes into one channel. Slot 1 with Component 2 writes v.X to Data1.Z.
            if (ip.Component < 0) slot = v;
            else slot[ip.Component] = v.X;
        }
    }

    /// <summary>
    /// The GL texture id last bound to each of units 0 to 7, with 0 for none.
    /// </summary>
    readonly uint[] boundTextures = new uint[8];

    internal void BindTexture(int unit, uint id)
    {
        // Skips the two GL calls when the unit already holds this texture, which is common between
        // items that share a material.
        if (boundTextures[unit] == id) return;
        boundTextures[unit] = id;
        Gl.ActiveTexture(Gl.TEXTURE0 + unit);
        Gl.BindTexture(Gl.TEXTURE_2D, id);
    }

    void EndRawDraws()
    {
        drawer.End();
        // Unbinds the units that were used and zeroes the record with them, so the next frame
        // starts with both in agreement. Unit 0 is made active at the end, where raylib's own
        // drawing expects it.
        for (int u = boundTextures.Length - 1; u >= 0; u--)
        {
            if (boundTextures[u] == 0) continue;
            Gl.ActiveTexture(Gl.TEXTURE0 + u);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            boundTextures[u] = 0;
        }
        Gl.ActiveTexture(Gl.TEXTURE0);
    }

    /// <summary>Sets blend, depth writes and culling for the item; true when the blend state changed.</summary>
    bool ApplyState(in DrawItem it)
    {
        var m = it.Material;
        Blend blend = Blend.None;
        if (it.IsTransparent)
        {
            bool additive = it.Shader.Blend == Engine.BlendMode.Additive;
            // A shader with a _Mode property lets the block or material choose the blend; if
            // neither sets it, the property's default decides.
            if (it.Shader.HasProperty("_Mode")) additive = ReadFloat(it, "_Mode", additive ? BuiltinShaders.AdditiveMode : 1f) == BuiltinShaders.AdditiveMode;
            blend = additive ? Blend.Additive : Blend.Alpha;
        }
        bool blendChanged = blend != currentBlend;
        if (blendChanged)
        {
            if (blend == Blend.None) Rlgl.DisableColorBlend();
            else
            {
                // Blending is switched on when coming from opaque; between alpha and additive just
                // the mode changes.
                if (currentBlend == Blend.None) Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(blend == Blend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            currentBlend = blend;
        }
        // Blended items test depth but do not write it, so they do not hide what is drawn after
        // them.
        bool write = blend == Blend.None;
        if (write != depthWrite) { if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); depthWrite = write; }

        var cull = it.Shader.Cull;
        // The material's _Cull overrides the shader's mode; it is truncated and clamped to 0..2,
        // so 1.9 becomes 1 and 7 becomes 2.
        if (m.TryGetFloat("_Cull", out float c)) cull = (CullMode)Math.Clamp((int)c, 0, 2);
        // The view's mirror makes the world's back faces GL's front faces.
        int gl = cull == CullMode.Off ? 0 : cull == CullMode.Back ? 1 : 2;
        if (gl != currentCull)
        {
            // rlgl numbers the faces 0 for front and 1 for back, one less than currentCull.
            // CullMode.Back thus gives 1 here and culls GL's front faces.
            if (gl == 0) Rlgl.DisableBackfaceCulling();
            else { if (currentCull == 0) Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(gl == 1 ? 0 : 1); }
            currentCull = gl;
        }
        return blendChanged;
    }

    /// <summary>
    /// Looks in the renderer's block, the material and the shader's default, in that order;
    /// fallback serves when the shader does not declare the property.
    /// </summary>
    internal static float ReadFloat(in DrawItem it, string name, float fallback)
    {
        if (it.Block != null && it.Block.TryGetFloat(name, out float v)) return v;
        if (it.Material.TryGetFloat(name, out v)) return v;
        return it.Shader.FindProperty(name)?.Default.X ?? fallback;
    }

    void SendFrameUniforms(ShaderProgram p, RenderFrame f)
    {
        // Marks the program as up to date for this frame, which keeps DrawScene from calling here
        // again when it switches back to it.
        p.FrameStamp = f.FrameNumber;
        ref readonly var cam = ref f.Camera;
        p.SendVec3(p.CameraPos, cam.Position);
        p.SendVec3(p.CameraForward, cam.Forward);
        var light = f.MainLight;
        // Without a main light the direction is still a valid unit vector, and the colour below is
        // zero.
        p.SendVec3(p.LightDir, light.Exists ? light.Direction : -Vector3.UnitY);
        p.SendVec3(p.LightColor, light.Exists ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero);
        p.SendVec3(p.Ambient, new Vector3(f.Ambient.R, f.Ambient.G, f.Ambient.B));
        p.SendVec4(p.FogParams, new Vector4(f.FogEnabled ? 1f : 0f, f.FogStart, f.FogEnd, 0f));
        p.SendVec3(p.FogColor, new Vector3(f.FogColor.R, f.FogColor.G, f.FogColor.B));
        // The same clock at four speeds: a Time of 10 is sent as (0.5, 10, 20, 30).
        p.SendVec4(p.Time, new Vector4(f.Time / 20f, f.Time, f.Time * 2f, f.Time * 3f));
        p.SendFloat(p.RealTime, f.RealTime);
        if (p.PointCount >= 0)
        {
            var lights = f.PointLights;
            // Sent even when it is 0, so lights from an earlier frame stop counting. The arrays
            // below have room for MaxPointLights, which the frame's list must not exceed.
            p.SendInt(p.PointCount, lights.Length);
            Vector4* pos = stackalloc Vector4[Light.MaxPointLights];
            Vector4* col = stackalloc Vector4[Light.MaxPointLights];
            for (int i = 0; i < lights.Length; i++)
            {
                pos[i] = new Vector4(lights[i].Position, lights[i].Range);
                // Intensity scales all four channels: colour (1, 0.5, 0) at intensity 2 is sent as
                // (2, 1, 0, 2).
                col[i] = new Vector4(lights[i].Color.R, lights[i].Color.G, lights[i].Color.B, 1f) * lights[i].Intensity;
            }
            if (lights.Length > 0)
            {
                if (p.PointPos >= 0) Rlgl.SetUniform(p.PointPos, pos, (int)ShaderUniformDataType.Vec4, lights.Length);
                if (p.PointColor >= 0) Rlgl.SetUniform(p.PointColor, col, (int)ShaderUniformDataType.Vec4, lights.Length);
            }
        }
        int cascades = shadows.Cascades;
        // The third value is the size of one shadow-map texel, 1/1024 for a map 1024 wide. With no
        // cascades it is 0 and Map(0) is not touched.
        p.SendVec4(p.ShadowParams, new Vector4(cascades, shadows.Strength, cascades > 0 ? 1f / shadows.Map(0)!.Width : 0f, shadows.Soft ? 1f : 0f));
        p.SendVec4(p.ShadowSplit, new Vector4(shadows.SplitDepth, shadows.Distance, shadows.Texel0, shadows.Texel1));
        if (cascades > 0) p.SendMatrix(p.ShadowMatrix0, shadows.Matrix0);
        if (cascades > 1) p.SendMatrix(p.ShadowMatrix1, shadows.Matrix1);

        var globals = p.Globals;
        for (int i = 0; i < globals.Length; i++)
        {
            // The value is sent whether or not the global was found, so the result is not checked.
            Engine.Shader.TryGetGlobal(globals[i].Name, out var v);
            ShaderProgram.SendCached(ref globals[i], v);
        }
    }

    void SendDrawUniforms(ShaderProgram p, in DrawItem it)
    {
        var block = it.Block;
        var mat = it.Material;
        var props = p.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            var prop = props[i].Property!;
            var v = prop.Default;
            // Starting from the default, the block is tried first and the material only if the
            // block has no value; Read leaves v alone when it finds nothing.
            if (!Read(block, prop, ref v)) Read(mat, prop, ref v);
            ShaderProgram.SendCached(ref props[i], v);
        }
        var keys = p.Keywords;
        for (int i = 0; i < keys.Length; i++)
            ShaderProgram.SendCached(ref keys[i], new Vector4(mat.IsKeywordEnabled(keys[i].Name) ? 1f : 0f, 0, 0, 0));
        // Tint and shadow reception belong to the renderer, so they are sent apart from the
        // material's properties.
        p.SendRendererColor(it.Tint.ToVector4());
        p.SendReceiveShadows(it.ReceiveShadows ? 1f : 0f);

        // A negative location means the program does not sample this slot. The item's own texture
        // wins over the block and material, and a null result is drawn as white.
        if (p.SamplerLocation(ShaderProgram.SlotMain) >= 0)
            BindTexture(ShaderProgram.SlotMain, textures.Get(it.MainTexture ?? ReadTexture(block, mat, "_MainTex", "_BaseMap")).Id);
        // Missing cascades bind 0, so a map from an earlier draw does not stay on the unit.
        if (p.SamplerLocation(ShaderProgram.SlotShadow0) >= 0)
        {
            int cascades = shadows.Cascades;
            BindTexture(ShaderProgram.SlotShadow0, cascades > 0 ? shadows.Map(0)!.DepthTexture : 0);
            BindTexture(ShaderProgram.SlotShadow1, cascades > 1 ? shadows.Map(1)!.DepthTexture : 0);
        }
        for (int k = 0; k < ShaderProgram.SlotExtraCount; k++)
        {
            var tp = p.ExtraTextures[k];
            // The extra textures are packed from the front, so the first empty slot ends the list.
            if (tp == null) break;
            var t = ReadTexture(block, mat, tp.Name, tp.Alias);
            BindTexture(ShaderProgram.SlotExtra + k, (t != null || tp.Default.X > 0.5f ? textures.Get(t) : BlackTexture()).Id);
        }
    }

    /// <summary>
    /// The black texture is made on first need and kept; its GPU copy lives in the texture cache
    /// like any other and may be evicted and uploaded again.
    /// </summary>
    RlTexture BlackTexture() => textures.Get(black ??= MakeBlack());
    Engine.Texture2D? black;
    static Engine.Texture2D MakeBlack() { var t = new Engine.Texture2D(1, 1, "Black"); t.Fill(Engine.Color.Black); return t; }

    static Engine.Texture2D? ReadTexture(MaterialPropertyBlock? block, Material mat, string name, string? alias)
    {
        // Both names are tried in the block before the material, so a block that sets the alias
        // beats a material that sets the main name.
        if (block != null && (block.TryGetTexture(name, out var t) || (alias != null && block.TryGetTexture(alias, out t)))) return t;
        if (mat.TryGetTexture(name, out t) || (alias != null && mat.TryGetTexture(alias, out t))) return t;
        return null;
    }

    /// <summary>
    /// Looks a property up by name, then alias, and writes v only on success. Callers depend on
    /// that: they preload the default and chain calls from the strongest source to the weakest.
    /// </summary>
    internal static bool Read(ShaderProperties? src, ShaderProperty p, ref Vector4 v)
    {
        if (src == null) return false;
        switch (p.Kind)
        {
            case ShaderPropertyKind.Float:
                // A float travels in X, with the other channels 0.
                if (src.TryGetFloat(p.Name, out float f) || (p.Alias != null && src.TryGetFloat(p.Alias, out f))) { v = new Vector4(f, 0, 0, 0); return true; }
                return false;
            case ShaderPropertyKind.Color:
                if (src.TryGetColor(p.Name, out var c) || (p.Alias != null && src.TryGetColor(p.Alias, out c))) { v = c.ToVector4(); return true; }
                // Colours and vectors stand in for each other, so a colour property set as a
                // vector is still found; this second look uses the main name alone.
                if (src.TryGetVector(p.Name, out var cv)) { v = cv; return true; }
                return false;
            case ShaderPropertyKind.Vector:
                if (src.TryGetVector(p.Name, out var vv) || (p.Alias != null && src.TryGetVector(p.Alias, out vv))) { v = vv; return true; }
                if (src.TryGetColor(p.Name, out var vc)) { v = vc.ToVector4(); return true; }
                return false;
        }
        // Other kinds, such as textures, have no vector value to read.
        return false;
    }

    // ---- end of frame ----

    void BlitToWindow(RenderTarget source, int windowW, int windowH)
    {
        // Used when post-processing is unavailable: copies colour to the window, stretched with
        // linear filtering when the render scale makes the sizes differ.
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, source.Fbo);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
        Gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, windowW, windowH, Gl.COLOR_BUFFER_BIT, Gl.LINEAR);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    void RestoreState(Matrix4x4 projection, Matrix4x4 modelView, int windowW, int windowH)
    {
        // Puts back the state raylib's 2D drawing relies on: window framebuffer, saved matrices,
        // no depth test, alpha blending and back-face culling.
        if (Gl.Loaded) Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Rlgl.Viewport(0, 0, windowW, windowH);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.DisableDepthTest();
        // Also matters to the next frame: glClear obeys the depth mask, so leaving it off after
        // transparent items would keep old depth values.
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    void DrawOverlays(RenderFrame f, int windowW, int windowH)
    {
        var ctx = new OverlayContext(Screen.Width, Screen.Height);
        var list = f.Overlays;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            // One failing overlay does not stop the others; its exception is logged the first time
            // and swallowed after that.
            try { o.DrawOverlay(in ctx); }
            catch (Exception e) { if (failedOverlays.Add(o)) Log.Exception(e, $"overlay {o.GetType().Name}"); }
        }
        // Sends the overlays' batched drawing to GL now, so the profile lap and the screenshot
        // that follow include it.
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        // Everything here frees GL objects, so the window's context must still exist.
        ReleaseTargets();
        shadows.Dispose();
        post?.Dispose();
        drawer.Dispose();
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }
}
