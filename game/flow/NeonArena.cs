using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The code template every level scene is built on: a long dark corridor whose floor and side walls are neon grid,
/// the level's camera at its near end looking down it, a cool key light and the ground the ragdolls land on.
/// The level colours the grid lines in its world's colour.
/// </summary>
public static class NeonArena
{
    public const string TemplatePath = "Arena/NeonArena";
    public const string CameraName = "Main Camera";
    public const string KillCamName = "KillCam";
    public const float HalfWidth = 6.5f;
    public const float Length = 130f;
    public const float NearEnd = -12f;

    /// <summary>Registers the template unless something already answers at its path.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("Arena", parent);

        var cameraObject = new GameObject(CameraName, root.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 3.4f, -6.5f);
        cameraObject.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0f, 0.8f, 16f) - cameraObject.Transform.LocalPosition, Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 220f;
        camera.BackgroundColor = new Color(0.006f, 0.006f, 0.018f);

        var sun = new GameObject("Main Light", root.Transform);
        sun.Transform.LocalRotation = MathUtil.Euler(52f, -28f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(0.7f, 0.78f, 1f);
        light.Intensity = 0.85f;
        light.Shadows = LightShadows.Soft;

        float centreZ = NearEnd + Length / 2f;
        var floor = GridPlane("Floor", root.Transform, 2.6f);
        floor.Transform.LocalPosition = new Vector3(0f, 0f, centreZ);
        floor.Transform.LocalScale = new Vector3(HalfWidth * 2f / 10f, 1f, Length / 10f);

        // Side walls: the same grid standing up, dimmer, so the corridor reads without stealing light from the floor.
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = GridPlane(side < 0 ? "WallLeft" : "WallRight", root.Transform, 1.3f);
            wall.Transform.LocalPosition = new Vector3(side * HalfWidth, 4f, centreZ);
            wall.Transform.LocalRotation = MathUtil.Euler(0f, 0f, side * 90f);
            wall.Transform.LocalScale = new Vector3(0.8f, 1f, Length / 10f);
            // Nothing stands against the walls: skip the shadow lookups that dominate the grid's cost.
            wall.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        }

        // The grid's waves, softened for this arena: its near floor is bright already, and full strength washes it out.
        var waves = root.AddComponent<GridWaveController>();
        waves.outwardStrength = 0.6f;
        waves.flashPeakIntensity = 0.6f;

        // Every level gets the cinematic of its last kill; the level binds it at start.
        new GameObject(KillCamName, root.Transform).AddComponent<KillCam>();

        var ground = new GameObject("Ground", root.Transform).AddComponent<BoxCollider>();
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, centreZ);
        ground.Size = new Vector3(HalfWidth * 2f, 1f, Length);
        return root;
    }

    static GameObject GridPlane(string name, Transform parent, float intensity)
    {
        var go = new GameObject(name, parent);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitive.CreateMesh(PrimitiveType.Plane);
        var grid = new Material(BuiltinShaders.NeonGrid, name + "Grid");
        grid.SetColor("_BaseColor", new Color(0.012f, 0.014f, 0.03f));
        grid.SetFloat("_LineIntensity", intensity);
        grid.SetFloat("_FadeStart", 26f);
        grid.SetFloat("_FadeEnd", 95f);
        renderer.SharedMaterial = grid;
        renderer.CastShadows = false;
        return go;
    }
}
