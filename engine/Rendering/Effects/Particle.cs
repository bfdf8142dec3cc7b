using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space (world, or the emitter's own
/// space when it simulates locally). Rotation is in degrees about the view axis.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds since birth on the system's clock.</summary>
    public float Age;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    /// <summary>Drives this particle's random picks of values over its lifetime, so they stay fixed for it.</summary>
    public uint RandomSeed;

    public readonly float RemainingLifetime => StartLifetime - Age;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(Age / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>A small xorshift generator: one per particle system, so effects neither share nor disturb the game's stream.</summary>
internal struct ParticleRandom
{
    uint state;

    public ParticleRandom(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    public Vector3 OnUnitSphere()
    {
        // Uniform on the sphere from a uniform height and angle: no rejection loop.
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public Vector2 InsideUnitCircle()
    {
        float r = MathF.Sqrt(Next01()), a = Range(0f, MathF.Tau);
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>A fixed number 0..1 for a particle's seed and a value's salt.</summary>
    public static float Hash01(uint seed, uint salt)
    {
        uint h = seed ^ (salt * 0x9E3779B1u);
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
