/*
 * Assembles the showcase under a single root object and then leaves it to run by itself. Build
 * sets up the camera, light, floor, orb and target first, because ShowcaseDirector.Setup needs the
 * finished target and orb. The director, added to the root, spawns the runners and starts the
 * sound, and from then on drives the scene. The overlay is added last and is independent of the
 * director.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.App.Scenes;

/// <summary>
/// The engine's visual regression scene: the neon grid with a travelling wave, runners with their run clip, knives
/// thrown with trails that stick and knock a runner into a ragdoll, blood and spark bursts, bloom, a canvas, sound.
/// </summary>
public static class ShowcaseScene
{
    public const string Hint = "☝ なぞってナイフを配置！";

    /// <summary>
    /// With throwKnives false no knife is launched, so no runner falls or needs replacing, which
    /// suits measuring a steady load.
    /// </summary>
    public static void Build(int runners = 8, bool throwKnives = true)
    {
        RenderSettings.AmbientColor = new Color(0.10f, 0.11f, 0.18f);
        var world = new GameObject("Showcase");

        var cameraObject = new GameObject("Main Camera", world.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 2.7f, -5.5f);
        // The camera stands one unit behind the point knives are thrown from and looks along +Z,
        // so runners come towards the viewer and knives fly away.
        cameraObject.Transform.LookAt(new Vector3(0, 0.7f, 10f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClipPlane = 200f;

        var sun = new GameObject("Main Light", world.Transform);
        sun.Transform.Rotation = MathUtil.Euler(55, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(0.75f, 0.8f, 1f);
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;

        var floor = new GameObject("Grid", world.Transform);
        floor.Transform.LocalScale = new Vector3(8, 1, 16);
        floor.Transform.Position = new Vector3(0, 0, 50);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Primitive.CreateMesh(PrimitiveType.Plane);
        var grid = new Material("Custom/NeonGrid", "Grid");
        grid.SetColor("_LineColor", new Color(0.12f, 0.42f, 1.1f));
        grid.SetFloat("_LineIntensity", 2.2f);
        floorRenderer.SharedMaterial = grid;
        floorRenderer.CastShadows = false;
        // The visible grid has no collider, so this box gives physics its floor. It is 1 high and
        // centred at -0.5, which puts its top at y = 0 where the runners stand; along z it reaches
        // from -80 to 180.
        var ground = new GameObject("Ground", world.Transform).AddComponent<BoxCollider>();
        ground.Transform.Position = new Vector3(0, -0.5f, 50);
        ground.Size = new Vector3(200, 1, 260);

        var orb = GameObjects.CreatePrimitive(PrimitiveType.Sphere, "Orb");
        orb.Transform.SetParent(world.Transform);
        orb.Transform.Position = new Vector3(-2.6f, 2.2f, 14f);
        orb.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        // The orb gets a material of its own because the director recolours it each frame. It must
        // be assigned before Setup, which picks it up from the renderer.
        var orbMaterial = new Material("Custom/HDRUnlit", "Orb");
        orbMaterial.SetColor("_Color", new Color(4f, 0.6f, 3.2f));
        orb.GetComponent<MeshRenderer>()!.SharedMaterial = orbMaterial;

        var target = GameObjects.CreatePrimitive(PrimitiveType.Cube, "Target");
        target.Transform.SetParent(world.Transform);
        target.Transform.Position = new Vector3(3.2f, 1.4f, 12f);
        target.Transform.LocalScale = new Vector3(1.2f, 1.2f, 0.25f);
        var targetMaterial = new Material("Custom/NeonRim", "Target");
        targetMaterial.SetColor("_BaseColor", new Color(0.05f, 0.05f, 0.07f));
        targetMaterial.SetColor("_RimColor", new Color(2.4f, 1.5f, 0.2f));
        target.GetComponent<MeshRenderer>()!.SharedMaterial = targetMaterial;
        // Uses the collider the cube may already have, so that it does not end up with two.
        var targetTrigger = target.GetComponent<BoxCollider>() ?? target.AddComponent<BoxCollider>();
        // As a trigger the target reports the knife's contact without pushing it away.
        targetTrigger.IsTrigger = true;

        var director = world.AddComponent<ShowcaseDirector>();
        // Set before the first Update, which reads it when the throw timer runs out.
        director.ThrowsKnives = throwKnives;
        director.Setup(world.Transform, runners, target.Transform, orb.Transform);
        ShowcaseOverlay.Build(world.Transform);
    }
}
