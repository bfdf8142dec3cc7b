/*
 * Draws the scene by rebuilding one shared frame at each Render stage. Renderers enter and leave a
 * tracked list through the scene's activation event, while other code submits one-off draws and
 * registers overlays between frames. At the Render stage the camera is resolved first, because
 * lights, grading, culling and level of detail all read it. Then each tracked renderer adds its
 * items, the one-off draws follow, the frame is sorted and the backend draws it. One-off draws and
 * their pooled property blocks live until that stage ends.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Gathers, at <see cref="FrameStage.Render"/>, every active and enabled renderer of the scene, the camera, lights,
/// post-processing and immediate draws into one reused <see cref="RenderFrame"/> and hands it to the backend.
/// Steady-state frames allocate nothing.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    readonly Scene scene;
    // Room for a level's renderers with its pools (a blood burst shows hundreds at once), so play does not grow it.
    readonly List<Renderer> renderers = new(1024);
    /// <summary>
    /// Kept in ascending OverlayOrder by AddOverlay, and copied into the frame at each build.
    /// </summary>
    readonly List<IOverlayRenderer> overlays = new();
    readonly RenderFrame frame = new();
    readonly List<ImmediateDraw> immediate = new();
    /// <summary>
    /// Blocks below blocksInUse belong to draws waiting in the immediate list; the rest are free
    /// for Submit to reuse.
    /// </summary>
    readonly List<MaterialPropertyBlock> blockPool = new();
    int blocksInUse;
    /// <summary>
    /// Renderers whose Collect failure has already been logged, so one that throws each frame logs
    /// only once while it stays tracked.
    /// </summary>
    readonly HashSet<Renderer> failedRenderers = new();
    readonly Action<Component, bool> onActivated;
    /// <summary>
    /// Scratch for FillLights, running parallel to its distance list and emptied again before that
    /// method returns.
    /// </summary>
    readonly Light?[] nearest = new Light?[Light.MaxPointLights];

    /// <summary>Frame number of the last frame handed to a backend (renderers' visibility is measured against it).</summary>
    public static long LastFrameNumber { get; private set; } = -1;

    public IRenderBackend Backend { get; set; }
    /// <summary>The frame last handed to the backend.</summary>
    public RenderFrame Frame => frame;
    /// <summary>Renderers that are active and enabled.</summary>
    public int RendererCount => renderers.Count;

    struct ImmediateDraw
    {
        public Mesh Mesh; public Material Material; public Matrix4x4 World; public MaterialPropertyBlock? Block; public bool CastShadows;
    }

    /// <summary>
    /// Needs a running EngineRuntime, or it throws. The event only reports later changes, so
    /// renderers already active are picked up by a scan; Track ignores any it already holds.
    /// </summary>
    public RenderSystem(IRenderBackend? backend = null)
    {
        scene = EngineRuntime.Current?.Scene ?? throw new InvalidOperationException("RenderSystem needs a running EngineRuntime");
        Backend = backend ?? new NullRenderBackend();
        onActivated = OnComponentActivated;
        scene.ComponentActivated += onActivated;
        foreach (var r in scene.FindObjectsOfType<Renderer>()) if (r.IsActiveAndEnabled) Track(r);
    }

    public void Shutdown()
    {
        scene.ComponentActivated -= onActivated;
        // Track skips a renderer whose index is not negative, so without this reset a later render
        // system would never pick these up.
        foreach (var r in renderers) r.SystemIndex = -1;
        renderers.Clear();
    }

    // ---- tracking ----

    void OnComponentActivated(Component c, bool active)
    {
        if (c is not Renderer r) return;
        if (active && r.IsActiveAndEnabled) Track(r); else Untrack(r);
    }

    /// <summary>
    /// SystemIndex is the renderer's position in the list, and -1 means untracked. It makes
    /// duplicate checks and removal possible without a search.
    /// </summary>
    void Track(Renderer r)
    {
        if (r.SystemIndex >= 0) return;
        r.SystemIndex = renderers.Count;
        renderers.Add(r);
    }

    /// <summary>
    /// Removes in constant time by moving the last renderer into the gap: with five tracked,
    /// removing index 1 puts the one from index 4 there and updates its index. List order is
    /// therefore not kept. The identity check ignores an index that does not belong to this list.
    /// </summary>
    void Untrack(Renderer r)
    {
        int i = r.SystemIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        int last = renderers.Count - 1;
        if (i != last) { renderers[i] = renderers[last]; renderers[i].SystemIndex = i; }
        renderers.RemoveAt(last);
        r.SystemIndex = -1;
        failedRenderers.Remove(r);
    }

    /// <summary>
    /// Announces every registered shader to the backend, so a GPU backend builds their programs before play instead of
    /// on their first draw. Every material draws with a registered shader, so this covers the scene's renderers,
    /// inactive ones (pools) included, and effects made in play (a blast's layers). Call after a level is built.
    /// </summary>
    public void PrepareShaders()
    {
        foreach (var name in Shader.RegisteredNames)
            if (Shader.Find(name) is { } s) Backend.Prepare(s);
    }

    /// <summary>The running engine's render system's <see cref="PrepareShaders"/>; nothing without one.</summary>
    public static void PrepareSceneShaders() => EngineRuntime.Current?.GetSystem<RenderSystem>()?.PrepareShaders();

    // ---- overlays and immediate draws ----

    public void AddOverlay(IOverlayRenderer overlay)
    {
        if (overlays.Contains(overlay)) return;
        // Inserts after overlays of equal order, so ties keep the order they were added in: adding
        // 5 to 0, 5, 8 lands at index 2. The order is read only here, so changing it later does
        // not move the overlay.
        int i = 0;
        while (i < overlays.Count && overlays[i].OverlayOrder <= overlay.OverlayOrder) i++;
        overlays.Insert(i, overlay);
    }

    public void RemoveOverlay(IOverlayRenderer overlay) => overlays.Remove(overlay);

    /// <summary>Draws a mesh once in this frame's render (or the next one, when called after it). The block is copied.</summary>
    public void Submit(Mesh mesh, Material material, in Matrix4x4 world, MaterialPropertyBlock? block = null, bool castShadows = false)
    {
        if (mesh == null || material == null) return;
        MaterialPropertyBlock? copy = null;
        if (block != null && !block.IsEmpty)
        {
            // The pool grows only when every block is taken. A reused block still holds an earlier
            // draw's values, hence the Clear before copying.
            if (blocksInUse == blockPool.Count) blockPool.Add(new MaterialPropertyBlock());
            copy = blockPool[blocksInUse++];
            copy.Clear();
            copy.CopyFrom(block);
        }
        immediate.Add(new ImmediateDraw { Mesh = mesh, Material = material, World = world, Block = copy, CastShadows = castShadows });
    }

    // ---- the frame ----

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Render) return;
        if (!Backend.WantsFrames)
        {
            // Submitted draws are dropped even when nothing is rendered; otherwise they would pile
            // up and all appear in the next frame the backend accepts.
            immediate.Clear();
            blocksInUse = 0;
            return;
        }
        long a = AllocationProbe.Start();
        BuildFrame();
        AllocationProbe.Stop(a, typeof(RenderSystem), "BuildFrame");
        LastFrameNumber = frame.FrameNumber;
        a = AllocationProbe.Start();
        Backend.Render(frame);
        AllocationProbe.Stop(a, Backend.GetType(), "Render");
        // Only after the backend has finished: the frame's items point at the pooled blocks, and
        // resetting the counter earlier would let a new Submit overwrite them.
        immediate.Clear();
        blocksInUse = 0;
    }

    internal void BuildFrame()
    {
        frame.Reset();
        // Set before anything is collected, because the frame stamps this number on each visible
        // renderer as its items are added.
        frame.FrameNumber = Time.FrameCount;
        frame.ScreenWidth = Screen.Width;
        frame.ScreenHeight = Screen.Height;
        frame.Time = (float)Time.GameTime;
        frame.RealTime = (float)Time.RealTime;
        frame.Pipeline = QualitySettings.RenderPipeline;
        frame.Ambient = RenderSettings.AmbientColor;
        frame.FogEnabled = RenderSettings.Fog;
        frame.FogColor = RenderSettings.FogColor;
        frame.FogStart = RenderSettings.FogStartDistance;
        frame.FogEnd = RenderSettings.FogEndDistance;
        frame.overlays.Clear();
        frame.overlays.AddRange(overlays);

        var cam = Camera.Rendering;
        // All bits set, so every layer is drawn when there is no camera.
        int mask = -1;
        if (cam != null)
        {
            FillCamera(cam, ref frame.Camera);
            frame.HasCamera = true;
            // Ratio of the half-angle tangents against 60°. At 60° it is 1; at 30° it is about
            // 0.46, so a mesh 100 away is judged as if 46 away and keeps its detail longer.
            // Orthographic size does not change with depth, so the scale stays 1.
            frame.LodScale = cam.Orthographic ? 1f : MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(30f * MathUtil.Deg2Rad);
            mask = cam.CullingMask;
        }
        FillLights();
        PostProcessVolume.Evaluate(frame.HasCamera ? frame.Camera.Position : Vector3.Zero, ref frame.Grading);

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            int layer = r.GameObject.Layer;
            // Layer 3 tests bit value 8. The unsigned cast also sends negative layers past the
            // test, so layers outside 0..31 are never masked out; a shift by 33 would otherwise
            // wrap round and test layer 1.
            if ((uint)layer < 32 && (mask & (1 << layer)) == 0) continue;
            long ra = AllocationProbe.Start();
            try { r.Collect(frame); }
            catch (Exception e)
            {
                // One failing renderer does not stop the others. Items it added before throwing
                // stay in the frame.
                if (failedRenderers.Add(r)) Log.Exception(e, $"{r.GetType().Name} on '{r.GameObject.Name}' while gathering the frame");
            }
            AllocationProbe.Stop(ra, r.GetType(), "Collect");
        }
        for (int i = 0; i < immediate.Count; i++)
        {
            var d = immediate[i];
            // With no source renderer, these items get sorting order 0 and receive shadows.
            frame.Add(d.Mesh, d.Material, d.World, null, d.Block, castShadows: d.CastShadows);
        }
        // Must come after the last Add, since it reorders the items and sets the opaque count.
        frame.Sort();
    }

    /// <summary>
    /// Fills the position, rotation and lens values first, as the matrices and frustum below are
    /// built from them. Projection and frustum must use the same values, or culling would disagree
    /// with what is on screen.
    /// </summary>
    static void FillCamera(Camera cam, ref CameraData c)
    {
        var t = cam.Transform;
        c.Source = cam;
        c.Position = t.Position;
        c.Rotation = t.Rotation;
        c.Forward = Vector3.Transform(Vector3.UnitZ, c.Rotation);
        c.FieldOfView = cam.FieldOfView;
        c.Near = cam.NearClipPlane;
        c.Far = cam.FarClipPlane;
        c.Aspect = cam.Aspect;
        c.Orthographic = cam.Orthographic;
        c.OrthographicSize = cam.OrthographicSize;
        c.ClearColor = cam.BackgroundColor;
        c.ClearFlags = cam.ClearFlags;
        c.CullingMask = cam.CullingMask;
        c.GpuView = RenderMath.GpuView(c.Position, c.Rotation);
        if (c.Orthographic)
        {
            // The orthographic size is half the view height: size 5 with aspect 1.6 gives w = 8, a
            // view 16 wide and 10 high.
            float h = c.OrthographicSize, w = h * c.Aspect;
            c.GpuProjection = RenderMath.GlOrthographic(-w, w, -h, h, c.Near, c.Far);
            c.Frustum = Frustum.Box(c.Position, c.Rotation, w, h, c.Near, c.Far);
        }
        else
        {
            c.GpuProjection = RenderMath.GlPerspective(c.FieldOfView, c.Aspect, c.Near, c.Far);
            c.Frustum = Frustum.Perspective(c.Position, c.Rotation, c.FieldOfView, c.Aspect, c.Near, c.Far);
        }
    }

    /// <summary>
    /// Without a main light the frame keeps the default from Reset, whose Exists is false.
    /// </summary>
    void FillLights()
    {
        var main = Light.Main;
        if (main != null)
        {
            frame.MainLight = new MainLightData
            {
                Exists = true,
                Direction = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, main.Transform.Rotation)),
                Color = main.Color,
                Intensity = main.Intensity,
                Shadows = main.Shadows != LightShadows.None,
                SoftShadows = main.Shadows == LightShadows.Soft,
                ShadowStrength = main.ShadowStrength,
            };
        }
        // The nearest point lights to the camera, kept sorted in a fixed-size list.
        var lights = Light.EnabledLights;
        // Without a camera, distances are measured from the world origin.
        var eye = frame.HasCamera ? frame.Camera.Position : Vector3.Zero;
        Span<float> dist = stackalloc float[Light.MaxPointLights];
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || !Light.Usable(l)) continue;
            // Squared distance ranks lights the same way without a square root.
            float d = Vector3.DistanceSquared(l.Transform.Position, eye);
            // Finds the insertion slot from the far end. With 4, 9, 25 held and room for more, a
            // light at 16 gets slot 2, 25 shifts to slot 3 and n becomes 4. Equal distances keep
            // the earlier light first.
            int slot = n;
            while (slot > 0 && dist[slot - 1] > d) slot--;
            // The list is full and this light is no nearer than any in it.
            if (slot >= Light.MaxPointLights) continue;
            // When the list is full, the shift starts at the last slot and overwrites the furthest
            // light.
            int top = Math.Min(n, Light.MaxPointLights - 1);
            for (int k = top; k > slot; k--) { dist[k] = dist[k - 1]; nearest[k] = nearest[k - 1]; }
            dist[slot] = d;
            nearest[slot] = l;
            n = Math.Min(n + 1, Light.MaxPointLights);
        }
        for (int k = 0; k < n; k++)
        {
            var l = nearest[k]!;
            frame.SetPointLight(k, new PointLightData { Position = l.Transform.Position, Color = l.Color, Intensity = l.Intensity, Range = l.Range });
            // Drops the reference so the scratch array does not keep a removed light alive.
            nearest[k] = null;
        }
        // Entries past this count may be left from earlier frames; the frame's PointLights span
        // ends before them.
        frame.SetPointLightCount(n);
    }
}
