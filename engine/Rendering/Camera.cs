using System.Numerics;

namespace NeonVolley.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A perspective (or orthographic) view of the scene. Screen points are window pixels with the origin bottom-left;
/// viewport points run 0..1 over the window; the z of a screen or viewport point is the distance along the camera's
/// forward axis in world units. The aspect follows the window unless overridden.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    static readonly List<Camera> enabledCameras = new();

    float fieldOfView = 60f, near = 0.3f, far = 1000f, orthoSize = 5f;
    float? aspectOverride;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f; }
    public float NearClipPlane { get => near; set => near = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 0.3f; }
    public float FarClipPlane { get => far; set => far = float.IsFinite(value) ? MathF.Max(value, near + 1e-3f) : 1000f; }
    public Color BackgroundColor { get; set; } = new(0.012f, 0.012f, 0.03f);
    /// <summary>The same as <see cref="BackgroundColor"/>.</summary>
    public Color ClearColor { get => BackgroundColor; set => BackgroundColor = value; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Of the enabled cameras, the one with the greatest depth is drawn.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn by this camera: bit n for layer n.</summary>
    public int CullingMask { get; set; } = -1;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get => orthoSize; set => orthoSize = float.IsFinite(value) && value > 0 ? value : 5f; }

    /// <summary>Width over height: the window's unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (float)Screen.Width / Screen.Height;
        set => aspectOverride = float.IsFinite(value) && value > 0 ? value : null;
    }
    public void ResetAspect() => aspectOverride = null;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>The camera's own rotation and position, without the object's scale.</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
    public Matrix4x4 WorldToCameraMatrix { get { Matrix4x4.Invert(CameraToWorldMatrix, out var inv); return inv; } }

    float TanHalfFov => MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);

    // ---- projections ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        float z = local.Z;
        if (Orthographic)
            return new Vector3(0.5f + 0.5f * local.X / (orthoSize * Aspect), 0.5f + 0.5f * local.Y / orthoSize, z);
        // A point on the camera plane has no projection; keep it finite and far off screen.
        float dz = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float t = TanHalfFov;
        return new Vector3(0.5f + 0.5f * local.X / (dz * t * Aspect), 0.5f + 0.5f * local.Y / (dz * t), z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        Vector3 local = Orthographic
            ? new Vector3((2f * viewport.X - 1f) * orthoSize * Aspect, (2f * viewport.Y - 1f) * orthoSize, z)
            : new Vector3((2f * viewport.X - 1f) * TanHalfFov * Aspect * z, (2f * viewport.Y - 1f) * TanHalfFov * z, z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point (0..1, bottom-left origin).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var rot = Transform.Rotation;
        if (Orthographic)
            return new Ray(ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, near)), Vector3.Transform(Vector3.UnitZ, rot));
        var local = new Vector3((2f * viewport.X - 1f) * TanHalfFov * Aspect, (2f * viewport.Y - 1f) * TanHalfFov, 1f);
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * near, dir);
    }

    /// <summary>The ray through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ---- registry ----

    protected internal override void OnEnable() { if (!enabledCameras.Contains(this)) enabledCameras.Add(this); }
    protected internal override void OnDisable() => enabledCameras.Remove(this);
    protected internal override void OnDestroy() => enabledCameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < enabledCameras.Count; i++)
            {
                var c = enabledCameras[i];
                if (!Usable(c)) continue;
                if (c.GameObject.Tag == MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The camera that draws the frame: the enabled one with the greatest depth (ties: the main camera).</summary>
    public static Camera? Rendering
    {
        get
        {
            Camera? best = null;
            var main = Main;
            for (int i = 0; i < enabledCameras.Count; i++)
            {
                var c = enabledCameras[i];
                if (!Usable(c)) continue;
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c == main)) best = c;
            }
            return best;
        }
    }

    public static int AllCamerasCount { get { int n = 0; foreach (var c in enabledCameras) if (Usable(c)) n++; return n; } }

    public static void GetAllCameras(List<Camera> results)
    {
        foreach (var c in enabledCameras) if (Usable(c)) results.Add(c);
    }

    static bool Usable(Camera c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.GameObject.Scene == Scene.Current;
}
