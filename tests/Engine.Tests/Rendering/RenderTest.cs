/*
 * Gives rendering tests a runtime whose frames end in a null backend, so a test can change the
 * scene, run a frame and read what would have been drawn. The constructor sets screen and quality
 * before it adds the render system. Both are static, so Dispose resets them after the runtime has
 * gone, or one test's settings would reach the next.
 */
using System.Numerics;
using NeonVolley.Engine.Tests.Core;

namespace NeonVolley.Engine.Tests.Rendering;

/// <summary>A runtime with a render system on the null backend and a 540 × 960 screen.</summary>
public abstract class RenderTest : EngineTest
{
    protected readonly NullRenderBackend Backend = new();
    protected readonly RenderSystem Render;

    protected RenderTest()
    {
        Screen.SetSize(540, 960);
        QualitySettings.Reset();
        Render = Runtime.AddSystem(new RenderSystem(Backend));
    }

    public override void Dispose()
    {
        base.Dispose();
        QualitySettings.Reset();
        Screen.SetSize(540, 960);
    }

    /// <summary>
    /// Throws when no frame has run yet, so a test that forgot to run one fails with a clear
    /// message.
    /// </summary>
    protected RenderFrame LastFrame => Backend.LastFrame ?? throw new InvalidOperationException("no frame rendered yet");

    protected static Camera NewCamera(Vector3 position, Vector3 lookAt, string tag = Camera.MainCameraTag, float fov = 60f)
    {
        var go = new GameObject("Camera") { Tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    protected static MeshRenderer NewCube(Vector3 position, Material? material = null, string name = "Cube")
    {
        var go = GameObjects.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.Position = position;
        var r = go.GetComponent<MeshRenderer>()!;
        // With null the cube keeps Primitive.DefaultMaterial, which CreatePrimitive assigned.
        if (material != null) r.SharedMaterial = material;
        return r;
    }
}
