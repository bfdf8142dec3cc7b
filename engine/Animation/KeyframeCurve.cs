using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>How a clip moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight from key to key.</summary>
    Linear,
    /// <summary>A cubic through the keys (Catmull-Rom tangents), so motion does not jerk at a key.</summary>
    Smooth,
}

/// <summary>
/// Keys of one animated value, stored as 4-vectors so rotations (x, y, z, w) and positions (x, y, z, 0) share the code.
/// Keys stay sorted by time. Sampling allocates nothing.
/// </summary>
internal sealed class KeyframeCurve
{
    readonly List<float> times = new();
    readonly List<Vector4> values = new();
    readonly bool isRotation;

    public KeyframeCurve(bool isRotation) { this.isRotation = isRotation; }

    public int Count => times.Count;
    public float TimeAt(int i) => times[i];
    public Vector4 ValueAt(int i) => values[i];

    /// <summary>Adds a key, replacing one at the same time.</summary>
    public void Set(float time, Vector4 value)
    {
        int i = 0;
        while (i < times.Count && times[i] < time - 1e-5f) i++;
        if (i < times.Count && MathF.Abs(times[i] - time) <= 1e-5f) { values[i] = value; return; }
        times.Insert(i, time);
        values.Insert(i, value);
    }

    /// <summary>The value at <paramref name="t"/> seconds; <paramref name="t"/> is already wrapped or clamped into the clip.</summary>
    public Vector4 Sample(float t, float length, bool loop, KeyInterpolation mode)
    {
        int n = times.Count;
        if (n == 1) return values[0];

        // Segment [i, j] that holds t; in a loop the last key runs on into the first one, a length later.
        int i, j;
        float t0, t1;
        if (t < times[0] || t >= times[n - 1])
        {
            if (!loop) return t < times[0] ? values[0] : values[n - 1];
            i = n - 1; j = 0;
            t0 = times[n - 1];
            t1 = times[0] + length;
            if (t < times[0]) t += length;
        }
        else
        {
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= t) lo = mid; else hi = mid;
            }
            i = lo; j = hi;
            t0 = times[i]; t1 = times[j];
        }

        float h = t1 - t0;
        float s = h > 1e-6f ? Math.Clamp((t - t0) / h, 0f, 1f) : 0f;
        var p0 = values[i];
        var p1 = Align(p0, values[j]);
        if (mode == KeyInterpolation.Linear)
        {
            if (!isRotation) return Vector4.Lerp(p0, p1, s);
            // Slerp, so a linear key pair turns at an even rate.
            var q = Quaternion.Slerp(new Quaternion(p0.X, p0.Y, p0.Z, p0.W), new Quaternion(p1.X, p1.Y, p1.Z, p1.W), s);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }

        // Tangents from the neighbours (Catmull-Rom); times of wrapped neighbours are shifted by a length.
        // At the ends of a clip that does not loop the tangent is zero, so the motion eases in and out.
        var m0 = Vector4.Zero;
        var m1 = Vector4.Zero;
        if (loop || i > 0)
        {
            int k = i > 0 ? i - 1 : n - 1;
            float tk = i > 0 ? times[k] : times[k] - length;
            float dt = t1 - tk;
            if (dt > 1e-6f) m0 = (p1 - Align(p0, values[k])) / dt;
        }
        if (loop || j < n - 1)
        {
            // j == 0 only in the wrap segment, where j itself stands a length later.
            float shift = j == 0 ? length : 0f;
            int k = j + 1 < n ? j + 1 : 0;
            float tk = (j + 1 < n ? times[k] : times[k] + length) + shift;
            float dt = tk - t0;
            if (dt > 1e-6f) m1 = (Align(p1, values[k]) - p0) / dt;
        }
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * p0 + (s3 - 2f * s2 + s) * h * m0
             + (-2f * s3 + 3f * s2) * p1 + (s3 - s2) * h * m1;
    }

    /// <summary>A quaternion and its negation are the same rotation: take the one nearer to the reference.</summary>
    Vector4 Align(Vector4 reference, Vector4 v) => isRotation && Vector4.Dot(reference, v) < 0f ? -v : v;
}
