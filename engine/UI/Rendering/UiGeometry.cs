using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Geometry shared by the UI backends.</summary>
public static class UiGeometry
{
    /// <summary>Room a radial fan needs: the centre, the start, up to four corners and the end.</summary>
    public const int MaxRadialPoints = 8;

    /// <summary>
    /// The pie slice of a radial fill as a triangle fan: point 0 is the centre, then the rim from the start edge
    /// (origin 0 bottom, 1 right, 2 top, 3 left) turning clockwise or not by <paramref name="amount"/> of a turn.
    /// Fills <paramref name="positions"/> and <paramref name="uvs"/> and returns the number of points.
    /// </summary>
    public static int RadialFan(in UiRect rect, Vector4 uv, float amount, int origin, bool clockwise, Span<Vector2> positions, Span<Vector2> uvs)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = amount * MathF.Tau * (clockwise ? -1f : 1f);
        int n = 0;
        Put(rect, uv, Vector2.Zero, positions, uvs, ref n);
        Put(rect, uv, OnSquare(start), positions, uvs, ref n);
        // Corners sit at 45° + k·90°; add those strictly inside the sweep, in sweep order.
        float end = start + sweep;
        for (int k = 0; k < 5; k++)
        {
            float corner = clockwise ? NextCornerBelow(start, k) : NextCornerAbove(start, k);
            if (clockwise ? corner <= end : corner >= end) break;
            Put(rect, uv, OnSquare(corner), positions, uvs, ref n);
        }
        Put(rect, uv, OnSquare(end), positions, uvs, ref n);
        return n;
    }

    static float NextCornerAbove(float a, int k) => (MathF.Floor((a - MathF.PI / 4) / (MathF.PI / 2)) + 1 + k) * (MathF.PI / 2) + MathF.PI / 4;
    static float NextCornerBelow(float a, int k) => (MathF.Ceiling((a - MathF.PI / 4) / (MathF.PI / 2)) - 1 - k) * (MathF.PI / 2) + MathF.PI / 4;

    // A direction pushed out to the square [-1, 1]².
    static Vector2 OnSquare(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    static void Put(in UiRect r, Vector4 uv, Vector2 square, Span<Vector2> positions, Span<Vector2> uvs, ref int n)
    {
        var t = (square + Vector2.One) * 0.5f;
        positions[n] = new Vector2(r.X + r.Width * t.X, r.Y + r.Height * t.Y);
        uvs[n] = new Vector2(uv.X + (uv.Z - uv.X) * t.X, uv.Y + (uv.W - uv.Y) * t.Y);
        n++;
    }
}
