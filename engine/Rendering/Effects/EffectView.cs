using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>The viewpoint effects face: billboards turn to it, trails turn their ribbons to it, size clamps measure by it.</summary>
public readonly struct EffectView
{
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; }
    public bool Orthographic { get; }
    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; }

    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    readonly float tanHalfFov;

    public EffectView(Vector3 position, Quaternion rotation, float fieldOfView = 60f, bool orthographic = false, float orthographicSize = 5f)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        FieldOfView = Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 1f, 179f);
        Orthographic = orthographic;
        OrthographicSize = orthographicSize > 0f ? orthographicSize : 5f;
        // Kept, not derived per call: billboards ask for them once per particle.
        Forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        Right = Vector3.Transform(Vector3.UnitX, Rotation);
        Up = Vector3.Transform(Vector3.UnitY, Rotation);
        tanHalfFov = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
    }

    /// <summary>A perspective view from a point along a direction, world up kept up.</summary>
    public static EffectView Looking(Vector3 position, Vector3 forward, float fieldOfView = 60f) =>
        new(position, MathUtil.LookRotation(forward, Vector3.UnitY), fieldOfView);

    public static EffectView From(in CameraData camera) =>
        new(camera.Position, camera.Rotation, camera.FieldOfView, camera.Orthographic, camera.OrthographicSize);

    public static EffectView From(Camera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Orthographic, camera.OrthographicSize);

    /// <summary>The frame's camera, else the rendering camera, else a view from the origin along +z.</summary>
    internal static EffectView For(RenderFrame? frame)
    {
        if (frame != null && frame.HasCamera) return From(frame.Camera);
        var cam = Camera.Rendering;
        return cam != null ? From(cam) : new EffectView(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>World height the view shows at a point (0 behind a perspective camera).</summary>
    public float ViewHeightAt(Vector3 point)
    {
        if (Orthographic) return 2f * OrthographicSize;
        float depth = Vector3.Dot(point - Position, Forward);
        return depth > 0f ? 2f * depth * tanHalfFov : 0f;
    }

    /// <summary>Unit direction from the eye toward a point (the forward axis when orthographic).</summary>
    public Vector3 DirectionTo(Vector3 point)
    {
        if (Orthographic) return Forward;
        var d = point - Position;
        float len = d.Length();
        return len > 1e-6f ? d / len : Forward;
    }
}
