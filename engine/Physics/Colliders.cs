/*
 * Turns each collider's own dimensions into a Jitter shape and answers bounds and closest-point
 * questions for it. Every class has one helper that applies the object's scale and the minimum
 * size (HalfExtents, ScaledRadius, Scaled), and shape creation, the Fits check, the extents and
 * the closest point all start from it, so they describe nearly the same solid. The setters call
 * GeometryChanged only when the stored value really changes. Methods that take a scale expect it
 * non-negative, as GetWorldFrame supplies it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace NeonVolley.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public override Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)))
            {
                Log.Warning($"BoxCollider on '{Name}': size {value} is not finite; kept {size}");
                return;
            }
            // Signs are dropped before the comparison, so setting (-2, 1, 1) over (2, 1, 1) counts
            // as no change.
            var v = Vector3.Abs(value);
            if (size == v) return;
            size = v;
            GeometryChanged();
        }
    }

    /// <summary>
    /// The floor keeps a flat or zero-sized box solid: an axis of size 0 still gets a half extent
    /// of 0.0001.
    /// </summary>
    internal Vector3 HalfExtents(Vector3 scale) => Vector3.Max(size * scale * 0.5f, new Vector3(MinDimension));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(HalfExtents(scale) * 2f);

    /// <summary>
    /// Exact equality works because both sides come from the same arithmetic; change this together
    /// with CreateShape.
    /// </summary>
    internal override bool Fits(RigidBodyShape shape, Vector3 scale) => shape is BoxShape b && (Vector3)b.Size == HalfExtents(scale) * 2f;

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale)
    {
        var h = HalfExtents(scale);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The matrix rows are the box's axes in world space, so each world extent sums one column,
        // weighted by the half extents. Half extents (1, 2, 3) turned 90 degrees about z give (2,
        // 1, 3).
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    internal override bool LocalClosest(Vector3 local, Vector3 scale, out Vector3 closest)
    {
        var h = HalfExtents(scale);
        closest = Vector3.Clamp(local, -h, h);
        // Clamping leaves a point inside or on the surface unchanged, so any difference means it
        // was outside.
        return closest != local;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public override Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"SphereCollider on '{Name}': radius {value} is invalid; kept {radius}"); return; }
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// A sphere can't stretch, so radius 0.5 under scale (1, 3, 2) becomes 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => MathF.Max(radius * Max3(scale), MinDimension);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override bool Fits(RigidBodyShape shape, Vector3 scale) => shape is SphereShape s && s.Radius == ScaledRadius(scale);

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale) => new(ScaledRadius(scale));

    internal override bool LocalClosest(Vector3 local, Vector3 scale, out Vector3 closest)
    {
        float r = ScaledRadius(scale);
        float d = local.Length();
        // The scaled radius is above zero, so a point at the centre returns here and the division
        // below never sees d = 0.
        if (d <= r) { closest = local; return false; }
        closest = local * (r / d);
        return true;
    }
}

/// <summary>
/// A capsule along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z): total length <see cref="Height"/>
/// including both caps, radius <see cref="Radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public override Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CapsuleCollider on '{Name}': radius {value} is invalid; kept {radius}"); return; }
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CapsuleCollider on '{Name}': height {value} is invalid; kept {height}"); return; }
            if (height == value) return;
            height = value;
            GeometryChanged();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            // The switches below treat anything but 0 and 2 as y, so other values must not get in.
            if (value is < 0 or > 2) { Log.Warning($"CapsuleCollider on '{Name}': direction {value} is not 0, 1 or 2; kept {direction}"); return; }
            if (direction == value) return;
            direction = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// A turn of -90 degrees about z takes +y to +x; +90 degrees about x takes +y to +z.
    /// </summary>
    static readonly Quaternion ToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion ToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override Quaternion AxisRotation => direction switch { 0 => ToX, 2 => ToZ, _ => Quaternion.Identity };

    /// <summary>Radius and half length of the inner segment with the object's scale applied.</summary>
    internal void Scaled(Vector3 scale, out float r, out float halfSegment)
    {
        // Scale is in the object's axes, not the shape's, so the direction picks which component
        // stretches the length and which two widen the radius.
        float axis = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float radial = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        r = MathF.Max(radius * radial, MinDimension);
        // Height includes the caps: height 2 and radius 0.5 at scale 1 leave a half segment of
        // 0.5. A height below the diameter gives 0, in effect a sphere.
        halfSegment = MathF.Max(height * axis * 0.5f - r, 0f);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float half);
        // Jitter's length covers only the part between the cap centres; the floor keeps it above
        // zero when the segment collapses.
        return new CapsuleShape(r, MathF.Max(half * 2f, MinDimension));
    }

    internal override bool Fits(RigidBodyShape shape, Vector3 scale)
    {
        Scaled(scale, out float r, out float half);
        // Must apply the same length floor as CreateShape, or a collapsed capsule would never
        // match its own shape.
        return shape is CapsuleShape c && c.Radius == r && c.Length == MathF.Max(half * 2f, MinDimension);
    }

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale)
    {
        Scaled(scale, out float r, out float half);
        var axis = Vector3.Transform(Vector3.UnitY, rotation);
        // The box reaches the segment's end plus the radius on each axis: lying along x with both
        // at 0.5, it gives (1, 0.5, 0.5).
        return Vector3.Abs(axis) * half + new Vector3(r);
    }

    internal override bool LocalClosest(Vector3 local, Vector3 scale, out Vector3 closest)
    {
        Scaled(scale, out float r, out float half);
        // Reduces the capsule to a sphere around the nearest segment point. With both values 0.5,
        // (2, 0.5, 0) projects to (0, 0.5, 0) and the answer is (0.5, 0.5, 0).
        var onAxis = new Vector3(0f, Math.Clamp(local.Y, -half, half), 0f);
        var d = local - onAxis;
        float len = d.Length();
        if (len <= r) { closest = local; return false; }
        closest = onAxis + d * (r / len);
        return true;
    }
}
