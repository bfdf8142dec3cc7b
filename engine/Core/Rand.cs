/*
 * Supplies the random numbers, ranges and random points from one shared generator. Each draw
 * advances the same sequence, so adding, removing or reordering draws changes the results that
 * follow. An integer range with max <= min returns min without drawing.
 */
namespace NeonVolley.Engine;

/// <summary>The game's random source; seeded by the host so a headless run repeats exactly.</summary>
public static class Rand
{
    static Random random = new(1);
    public static int Seed { get; private set; } = 1;

    /// <summary>
    /// Restarts the sequence, so the same seed followed by the same calls gives the same numbers.
    /// </summary>
    public static void Reseed(int seed) { Seed = seed; random = new Random(seed); }

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)random.NextDouble();
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();
    /// <summary>Uniform int in [min, max) (max exclusive).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);
    /// <summary>
    /// Draws points in the enclosing cube until one falls inside the sphere, about 52% of tries, so
    /// the number of draws varies.
    /// </summary>
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    /// <summary>
    /// Points too close to the centre are redrawn, since dividing by a tiny length gives a poor
    /// direction.
    /// </summary>
    public static System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere; float l = v.Length();
                if (l > 1e-3f) return v / l;
            }
        }
    }
    /// <summary>
    /// The same rejection in a square, which accepts about 79% of tries.
    /// </summary>
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
