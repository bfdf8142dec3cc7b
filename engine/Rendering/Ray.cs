/*
 * Stores an origin and a direction normalised once at construction, so points along it need no
 * further normalising.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>A half-line with a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathUtil.SafeNormalize(direction, Vector3.UnitZ);
    }

    /// <summary>
    /// Unit direction makes distance a length in world units; a negative one lands behind Origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
