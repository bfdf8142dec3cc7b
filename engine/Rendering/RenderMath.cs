using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Matrices for GPU backends, in System.Numerics row-vector order. The world is left-handed; the GPU eye space is the
/// usual right-handed one looking down -z, so the view matrix mirrors z once and everything after it is standard.
/// The mirror reverses the winding seen by the GPU: backends cull the opposite face to keep the world's back faces hidden.
/// </summary>
public static class RenderMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World (left-handed) to the GPU's right-handed eye space.</summary>
    public static Matrix4x4 GpuView(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>Perspective projection to clip space with depth in -1..1 (the GL convention).</summary>
    public static Matrix4x4 GlPerspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection of the eye-space box [l, r] × [b, t] × [-n, -f] to clip space.</summary>
    public static Matrix4x4 GlOrthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }
}

/// <summary>Six inward-facing planes (normal, distance) of a view volume, for culling boxes.</summary>
public struct Frustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    static Vector4 Plane(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, point));
    }

    public static Frustum Perspective(Vector3 position, Quaternion rotation, float fovYDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        float tv = MathF.Tan(fovYDegrees * 0.5f * MathUtil.Deg2Rad), th = tv * aspect;
        return new Frustum
        {
            p0 = Plane(r + f * th, position),
            p1 = Plane(-r + f * th, position),
            p2 = Plane(u + f * tv, position),
            p3 = Plane(-u + f * tv, position),
            p4 = Plane(f, position + f * near),
            p5 = Plane(-f, position + f * far),
        };
    }

    /// <summary>A box volume: half width and height around the axis, from near to far along forward.</summary>
    public static Frustum Box(Vector3 position, Quaternion rotation, float halfWidth, float halfHeight, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        return new Frustum
        {
            p0 = Plane(r, position - r * halfWidth),
            p1 = Plane(-r, position + r * halfWidth),
            p2 = Plane(u, position - u * halfHeight),
            p3 = Plane(-u, position + u * halfHeight),
            p4 = Plane(f, position + f * near),
            p5 = Plane(-f, position + f * far),
        };
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0f;
    }
}
