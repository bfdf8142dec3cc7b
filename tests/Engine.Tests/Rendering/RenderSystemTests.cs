/*
 * Checks what the render system gathers into a frame: which renderers are drawn, in what order,
 * with which mesh, material overrides, lights and grading. A typical test sets up a scene with the
 * NewCamera and NewCube helpers, runs Frames, then inspects LastFrame or the draw count the
 * backend recorded. Two tests bring their own backend, one to start a separate runtime and one to
 * record shader preparation. The allocation test drives the render stage directly, so that its
 * measurement leaves out the rest of the tick.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Rendering;

public class RenderSystemTests : RenderTest
{
    /// <summary>
    /// Counts draws in the latest frame, not a running total: a cube drawn in several frames still
    /// gives 1.
    /// </summary>
    int DrawsOf(Renderer r) => Backend.CountDrawsOf(r);

    [Fact]
    public void OnlyActiveEnabledRenderersAreDrawn()
    {
        NewCamera(new Vector3(0, 2, -10), Vector3.Zero);
        var shown = NewCube(new Vector3(-1, 0, 0), name: "Shown");
        var disabled = NewCube(new Vector3(0, 0, 0), name: "Disabled");
        var inactive = NewCube(new Vector3(1, 0, 0), name: "Inactive");
        var parent = new GameObject("Parent");
        var child = NewCube(new Vector3(2, 0, 0), name: "Child");
        // The child stays enabled and active itself; it disappears only through its parent being
        // inactive.
        child.Transform.SetParent(parent.Transform);
        var doomed = NewCube(new Vector3(0, 1, 0), name: "Doomed");

        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        parent.SetActive(false);
        EngineObject.Destroy(doomed.GameObject);
        Frames(1); // the destroyed one is still drawn this frame, then removed at its end
        Frames(1);

        Assert.Equal(1, DrawsOf(shown));
        Assert.Equal(0, DrawsOf(disabled));
        Assert.Equal(0, DrawsOf(inactive));
        Assert.Equal(0, DrawsOf(child));
        Assert.Equal(0, DrawsOf(doomed));
        // The count covers renderers that are both enabled and active in the hierarchy, not every
        // one alive: four cubes still exist here and one is counted.
        Assert.Equal(1, Render.RendererCount);
        Assert.Equal(1, LastFrame.Count);

        disabled.Enabled = true;
        parent.SetActive(true);
        Frames(1);
        Assert.Equal(1, DrawsOf(disabled));
        Assert.Equal(1, DrawsOf(child));
        // Shown, disabled and child. The inactive cube was not switched back on and the doomed one
        // is gone.
        Assert.Equal(3, Render.RendererCount);
    }

    [Fact]
    public void RenderersMadeBeforeTheSystemAreFound()
    {
        // A separate runtime is needed because the fixture's own already has a render system, and
        // here the renderer must exist first.
        using var runtime = new EngineRuntime();
        var early = GameObjects.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var backend = new NullRenderBackend();
        // The system is added after the sphere exists, so it has to pick up renderers already
        // present instead of relying on being told as they are enabled.
        runtime.AddSystem(new RenderSystem(backend));
        runtime.Tick(1f / 60f);
        Assert.Equal(1, backend.LastFrame!.Count);
        Assert.Same(early, backend.LastFrame[0].Source);
    }

    [Fact]
    public void EachMaterialDrawsTheMeshOnceWithTheRendererOverrides()
    {
        NewCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var r = NewCube(Vector3.Zero);
        var a = new Material(BuiltinShaders.NeonRim, "A");
        var b = new Material(BuiltinShaders.StandardName, "B");
        // Two materials on one cube give two draws of the same mesh, not one draw per half.
        r.SharedMaterials = new[] { a, b };
        var block = new MaterialPropertyBlock();
        // The block belongs to the renderer, so the override must appear on the items of both
        // materials.
        block.SetColor("_RimColor", Color.Red);
        r.SetPropertyBlock(block);
        Frames(1);

        Assert.Equal(2, DrawsOf(r));
        var items = LastFrame.Items.ToArray();
        Assert.Contains(items, i => i.Material == a && i.Shader.Name == BuiltinShaders.NeonRim);
        Assert.Contains(items, i => i.Material == b && i.Shader.Name == BuiltinShaders.StandardName);
        Assert.All(items, i => Assert.Equal(Color.Red, i.Block!.GetColor("_RimColor")));
        Assert.All(items, i => Assert.Equal(r.Transform.LocalToWorld, i.World));
    }

    [Fact]
    public void LayersOutsideTheCullingMaskAndBoxesOutsideTheViewAreLeftOut()
    {
        // The camera sits at z -10 looking toward +z, so anything at z -20 is behind it.
        var cam = NewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var front = NewCube(Vector3.Zero, name: "Front");
        var behind = NewCube(new Vector3(0, 0, -20), name: "Behind");
        // Without shadows an object out of view has no reason to stay in the frame; the otherwise
        // similar cube below keeps casting and is retained.
        behind.CastShadows = false;
        var behindCaster = NewCube(new Vector3(2, 0, -20), name: "BehindCaster");
        var hidden = NewCube(new Vector3(1, 0, 0), name: "Hidden");
        hidden.GameObject.Layer = 5;
        // Clears bit 5 and leaves the others set, so the cube on layer 5 is skipped although it
        // stands in view.
        cam.CullingMask = ~(1 << 5);
        Frames(1);

        Assert.Equal(1, DrawsOf(front));
        Assert.Equal(0, DrawsOf(behind));
        Assert.Equal(0, DrawsOf(hidden));
        Assert.True(front.IsVisible);
        Assert.False(behind.IsVisible);
        // Outside the view but casting: kept for the shadow pass only.
        Assert.Contains(LastFrame.Items.ToArray(), i => i.Source == behindCaster && !i.InView && i.CastShadows);
        // Three cubes are out of sight but the count is 1: a masked layer and a shadow-only item
        // do not each add to it.
        Assert.Equal(1, LastFrame.CulledCount);
    }

    [Fact]
    public void OpaqueItemsComeFirstThenTransparentOnesBackToFront()
    {
        NewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var glass = new Material(BuiltinShaders.ParticlesUnlit);
        // Made before the far one, so the expected order cannot come from creation order.
        var near = NewCube(new Vector3(0, 0, -5), glass, "NearGlass");
        var far = NewCube(new Vector3(0, 0, 5), glass, "FarGlass");
        var solid = NewCube(new Vector3(0, 0, 8), name: "Solid");
        var onTop = NewCube(new Vector3(0, 0, 9), glass, "OnTop");
        // At distance 19 this would be drawn first among the transparent cubes; the sorting order
        // outranks distance and puts it last.
        onTop.SortingOrder = 10;
        Frames(1);

        var order = LastFrame.Items.ToArray().Select(i => i.Source).ToArray();
        // Distances are 18, 15, 5 and 19. The solid cube leads because it is opaque, although two
        // of the transparent cubes are nearer.
        Assert.Equal(new Renderer[] { solid, far, near, onTop }, order);
        // The opaque items fill the start of the frame, so this count is also the index of the
        // first transparent one, used on the next line.
        Assert.Equal(1, LastFrame.OpaqueCount);
        Assert.False(LastFrame[1].CastShadows, "transparent items cast no shadow");
    }

    [Fact]
    public void FarCapsulesDrawTheirCoarseStandInUnlessTheViewIsZoomedIn()
    {
        var cam = NewCamera(Vector3.Zero, Vector3.UnitZ, fov: 60f);
        // The mesh is shared: asking for a capsule here returns the same instance the two
        // primitives use, which lets the test compare by reference.
        var capsule = Primitive.CreateMesh(PrimitiveType.Capsule);
        var near = GameObjects.CreatePrimitive(PrimitiveType.Capsule, "Near");
        near.Transform.Position = new Vector3(0, 0, Primitive.CapsuleLowDetailDistance - 1);
        var far = GameObjects.CreatePrimitive(PrimitiveType.Capsule, "Far");
        far.Transform.Position = new Vector3(0, 0, Primitive.CapsuleLowDetailDistance + 1);
        // Reads LastFrame when called, so it follows each new frame. Single also fails the test if
        // the object is missing or drawn twice.
        Mesh MeshOf(string name) => LastFrame.Items.ToArray().Single(i => i.Source!.GameObject.Name == name).Mesh;
        Frames(1);
        Assert.Same(capsule, MeshOf("Near"));
        Assert.Same(capsule.LowDetail, MeshOf("Far"));
        // Halving the angle enlarges the image by tan 30° / tan 15° ≈ 2.15, so an object one unit
        // past the threshold looks as if it were well inside it.
        cam.FieldOfView = 30f; // zoomed in: the far one is big on screen again
        Frames(1);
        Assert.Same(capsule, MeshOf("Far"));
    }

    [Fact]
    public void ImmediateDrawsLastOneFrameAndCopyTheirBlock()
    {
        NewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DissolveAmount", 0.25f);
        Graphics.DrawMesh(Primitive.CreateMesh(PrimitiveType.Quad), Matrix4x4.Identity, new Material(BuiltinShaders.Knife), block);
        // Changed after the draw was queued but before the frame: the item must still carry 0.25,
        // so the block's values are captured at the call.
        block.SetFloat("_DissolveAmount", 0.9f);
        Frames(1);
        Assert.Equal(1, LastFrame.Count);
        Assert.Equal(0.25f, LastFrame[0].Block!.GetFloat("_DissolveAmount"));
        // Nothing is submitted again, so the queue must have been emptied by the previous frame.
        Frames(1);
        Assert.Equal(0, LastFrame.Count);
    }

    [Fact]
    public void LightsAmbientGradingAndSettingsReachTheFrame()
    {
        NewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var sun = new GameObject("Sun").AddComponent<Light>();
        // A turn of 90° about x points the light's forward straight down, giving the direction y
        // of -1 checked below.
        sun.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        sun.Intensity = 1.5f;
        // Places the lights at z -10, -7, -4, -1, 2 and 5, the first exactly at the camera, so
        // that sorting by distance gives indices 0 to 5 in order.
        for (int i = 0; i < 6; i++)
        {
            var p = new GameObject("Point" + i).AddComponent<Light>();
            p.Type = LightType.Point;
            p.Transform.Position = new Vector3(0, 0, -10 + i * 3);
        }
        QualitySettings.RenderPipeline.RenderScale = 0.5f;
        var volume = new GameObject("Grey").AddComponent<PostProcessVolume>();
        volume.Profile = new PostProcessProfile();
        volume.Profile.ColorAdjustments.Saturation.Override(-100f);
        volume.Weight = 0.25f;
        Frames(1);

        var f = LastFrame;
        Assert.True(f.MainLight.Exists);
        Assert.Equal(-1f, f.MainLight.Direction.Y, 4);
        Assert.Equal(1.5f, f.MainLight.Intensity);
        // Six lights exist; the frame keeps no more than the maximum, and those nearest the camera
        // win.
        Assert.Equal(Light.MaxPointLights, f.PointLightCount);
        Assert.Equal(new Vector3(0, 0, -10), f.PointLights[0].Position); // nearest first
        Assert.Equal(new Vector3(0, 0, -1), f.PointLights[3].Position);
        // The weight blends from neutral: 0.25 × -100 = -25.
        Assert.Equal(-25f, f.Grading.Saturation, 3);
        Assert.Equal(0.5f, f.Pipeline.RenderScale);
        Assert.Equal(RenderSettings.AmbientColor, f.Ambient);
    }

    [Fact]
    public void AFailingRendererIsLoggedOnceAndTheFrameGoesOn()
    {
        NewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        new GameObject("Broken").AddComponent<ThrowingRenderer>();
        var fine = NewCube(Vector3.Zero);
        var lines = new List<string>();
        // Keeps exceptions alone, so other log output cannot disturb the count.
        void Listen(LogLevel level, string message, Exception? e) { if (level == LogLevel.Exception) lines.Add(message); }
        Log.MessageLogged += Listen;
        // The log event is static and outlives the test, so the handler has to come off even if a
        // frame throws. Three frames fail three times but may log once.
        try { Frames(3); }
        finally { Log.MessageLogged -= Listen; }
        Assert.Single(lines);
        Assert.Contains("Broken", lines[0]);
        Assert.Equal(1, DrawsOf(fine));
    }

    /// <summary>
    /// Fails during gathering, the point where one bad renderer could otherwise end the frame for
    /// those after it.
    /// </summary>
    sealed class ThrowingRenderer : Renderer
    {
        public override Bounds Bounds => default;
        protected internal override void Collect(RenderFrame frame) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void GatheringTwoHundredRenderersAllocatesNothing()
    {
        NewCamera(new Vector3(0, 3, -6), new Vector3(0, 0, 10));
        new GameObject("Sun").AddComponent<Light>();
        var rim = new Material(BuiltinShaders.NeonRim);
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Red);
        // A grid of 20 columns by 10 rows; i / 20 is integer division, so z steps by 2 after a
        // full row. Alternating materials and a block on every third cube exercise sorting and
        // overrides too.
        for (int i = 0; i < 200; i++)
        {
            var r = NewCube(new Vector3(i % 20 - 10, 0, i / 20 * 2), i % 2 == 0 ? rim : null);
            if (i % 3 == 0) r.SetPropertyBlock(block);
        }
        var quad = Primitive.CreateMesh(PrimitiveType.Quad);
        var matrix = Matrix4x4.CreateTranslation(0, 1, 0);
        // Lets the lists and pools grow to their working size before anything is measured.
        Frames(3);
        Render.Submit(quad, rim, matrix, block); // fills the block pool
        Render.OnStage(FrameStage.Render);
        // The counter is per thread, so tests running in parallel on other threads do not affect
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Render.Submit(quad, rim, matrix, block);
            Render.OnStage(FrameStage.Render);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The 200 cubes plus one submitted quad: the loop did real work, and earlier submissions
        // did not pile up.
        Assert.Equal(201, LastFrame.Count);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 100 frames");
    }

    /// <summary>
    /// Records announcements in a list rather than a set, so a shader may be announced more than
    /// once and the test counts distinct ones.
    /// </summary>
    sealed class PreparingBackend : IRenderBackend
    {
        public readonly List<Shader> Prepared = new();
        public void Render(RenderFrame frame) { }
        public void Prepare(Shader shader) => Prepared.Add(shader);
    }

    [Fact]
    public void PreparingAnnouncesEveryShaderAMaterialCanDrawWith()
    {
        var custom = new Shader("Test/Prepared", "lit.vert", "standard.frag", Array.Empty<ShaderProperty>());
        // No material uses this shader, so it can reach the backend only through the registry. It
        // must be registered before the shaders are prepared.
        Shader.Register(custom);
        var backend = new PreparingBackend();
        Render.Backend = backend;
        Render.PrepareShaders();
        // Effects made in play (a blast's additive layers) and shaders only inactive pools use are among them.
        Assert.Contains(Shader.Find(BuiltinShaders.ParticlesAdditive)!, backend.Prepared);
        Assert.Contains(custom, backend.Prepared);
        // One distinct shader per registered name: none is left out and nothing unregistered slips
        // in.
        Assert.Equal(Shader.RegisteredNames.Count, backend.Prepared.Distinct().Count());
    }
}
