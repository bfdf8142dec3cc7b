/*
 * Keeps a box as two fields, centre and half size, from which corners, size and all tests are
 * computed on demand. Growing by a point or box goes through the min and max corners and rebuilds
 * both fields, while the queries leave the box unchanged. A default value is a zero-size box at
 * the origin, so encapsulating into it keeps the origin inside.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - Center.X) <= Extents.X && MathF.Abs(p.Y - Center.Y) <= Extents.Y && MathF.Abs(p.Z - Center.Z) <= Extents.Z;

    /// <summary>
    /// Boxes overlap when the centre gap on each axis is at most the summed half sizes, so touching
    /// faces count.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public void Encapsulate(Vector3 p) { var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p); this = FromMinMax(min, max); }
    public void Encapsulate(Bounds b) { var min = Vector3.Min(Min, b.Min); var max = Vector3.Max(Max, b.Max); this = FromMinMax(min, max); }
    /// <summary>
    /// The amount is added to the full size: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Distance along the ray to the box, or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            // A ray parallel to this slab would divide by almost zero, so it only has to start
            // between the two faces.
            if (MathF.Abs(d) < 1e-12f) { if (o < min[i] || o > max[i]) return false; continue; }
            float t1 = (min[i] - o) / d, t2 = (max[i] - o) / d;
            // A negative direction meets the max face first: from 5 along -1, a slab of -1 to 1
            // gives 6 and 4, swapped to 4 and 6.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // A negative exit means the box lies behind the origin; an origin inside has a negative
        // entry, clamped to 0.
        if (tmax < 0) return false;
        distance = MathF.Max(tmin, 0f);
        return true;
    }

    /// <summary>The box around this one after a transform (the eight corners, in closed form).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values stop rotated axes cancelling: a unit half size turned 45° about Z gives
        // about 1.414 on X and Y.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
