/*
 * Converts between Euler angles, directions and quaternions, and supplies small interpolation,
 * stepping and vector helpers. The functions keep no state. Rotations follow System.Numerics: the
 * right-hand factor of a quaternion product applies first, and matrices act on row vectors. Euler
 * and ToEuler rely on the same axis order, so they must change together.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Angles in degrees; Euler order is Z, then X, then Y (yaw last), as the authored data expects.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));
    public static Quaternion Euler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of Euler(): R = Ry * Rx * Rz.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // With row vectors M32 holds -sin(x); rounding can push it just past 1, where Asin would
        // give NaN.
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        // Within about 0.8 degrees of vertical, yaw and roll turn about the same axis and only
        // their combination survives. The else branch puts it all in y: Euler(90, 30, 10) comes
        // back as about (90, 20, 0).
        if (MathF.Abs(sx) < 0.9999f) { y = MathF.Atan2(m.M31, m.M33); z = MathF.Atan2(m.M12, m.M22); }
        else { y = MathF.Atan2(-m.M13, m.M11); z = 0f; }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    /// <summary>
    /// The % operator keeps the sign, so -30 needs the added turn to become 330.
    /// </summary>
    static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    /// <summary>Rotation whose +z points along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // A zero up, or one parallel to forward, gives no right axis, so a world axis well away
        // from f stands in.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are where the x, y and z axes end up.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors the cross product and 1 + d both vanish, so a perpendicular axis is
        // picked for the half turn.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // Normalizing (sin, 1 + cos) yields the half angle: at 90 degrees c has length 1 and w is
        // 1, so w becomes 0.707, the cosine of 45.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works for a falling range: (20, 10, 15) gives 0.5. An empty range gives 0 instead of
    /// dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => Math.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float SmoothStep(float a, float b, float t) { t = Math.Clamp(t, 0f, 1f); t = t * t * (3f - 2f * t); return a + (b - a) * t; }
    /// <summary>
    /// Lands exactly on the target instead of overshooting: from 9 to 10 with a step of 3 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current; float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = QuaternionAngle(from, to);
        if (angle < 1e-4f) return to;
        // The fraction of the arc to cover: 90 degrees apart with a limit of 30 gives a third.
        return Quaternion.Slerp(from, to, Math.Min(1f, maxDegrees / angle));
    }
    public static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign is dropped to measure the shorter way round.
        float d = Math.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }
    public static Vector3 ClampMagnitude(Vector3 v, float max) { float l = v.Length(); return l > max && l > 0 ? v / l * max : v; }
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) { float l = v.Length(); return l > 1e-8f ? v / l : fallback; }
    /// <summary>Distance on the ground plane (x and z), height left out.</summary>
    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) { var n = Vector3.Normalize(normal); return v - n * Vector3.Dot(v, n); }
}
