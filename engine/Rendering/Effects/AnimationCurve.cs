namespace NeonVolley.Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time with the slopes going in and out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f)
{
    /// <summary>A key with one slope on both sides.</summary>
    public static Keyframe WithSlope(float time, float value, float slope) => new(time, value, slope, slope);
}

/// <summary>
/// A float over time through sorted keys, cubic (Hermite) between neighbours using the keys' tangents; before the
/// first key and after the last it holds their values. An infinite tangent makes the segment a step. Evaluation
/// allocates nothing, so curves serve particles and easing alike.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve() { keys = Array.Empty<Keyframe>(); }

    /// <summary>Keys as given (tangents included), sorted by time.</summary>
    public AnimationCurve(params Keyframe[]? keys)
    {
        this.keys = Sorted(keys);
    }

    public int Length => keys.Length;
    public Keyframe this[int index] => keys[index];
    public ReadOnlySpan<Keyframe> Keys => keys;

    /// <summary>Replaces all keys.</summary>
    public void SetKeys(params Keyframe[]? newKeys) => keys = Sorted(newKeys);

    static Keyframe[] Sorted(Keyframe[]? source)
    {
        if (source == null) { Log.Warning("animation curve keys cannot be null; the curve is left empty"); return Array.Empty<Keyframe>(); }
        var copy = new Keyframe[source.Length];
        int n = 0;
        foreach (var k in source)
        {
            if (float.IsFinite(k.Time) && !float.IsNaN(k.Value)) copy[n++] = k;
            else Log.Warning($"animation curve key {k} has no usable time or value; dropped");
        }
        if (n < copy.Length) Array.Resize(ref copy, n);
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }

    /// <summary>Inserts a key in time order, replacing one at the same time; returns its index (-1 when refused).</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
        {
            Log.Warning($"animation curve key {key} has no usable time or value; not added");
            return -1;
        }
        int i = 0;
        while (i < keys.Length && keys[i].Time < key.Time) i++;
        if (i < keys.Length && keys[i].Time == key.Time) { keys[i] = key; return i; }
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, grown, 0, i);
        grown[i] = key;
        Array.Copy(keys, i, grown, i + 1, keys.Length - i);
        keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        // Last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>
    /// Sets every tangent from the neighbouring keys so the curve passes smoothly through them without overshooting:
    /// an inner key takes the slope between its neighbours (flat where it is a peak or a dip), an end key the slope
    /// toward its neighbour, and slopes too steep for a segment are scaled down so it stays monotone.
    /// </summary>
    public void SmoothTangents()
    {
        int n = keys.Length;
        if (n < 2) { if (n == 1) keys[0] = keys[0] with { InTangent = 0f, OutTangent = 0f }; return; }
        Span<float> m = n <= 64 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i == 0) m[i] = Slope(keys[0], keys[1]);
            else if (i == n - 1) m[i] = Slope(keys[n - 2], keys[n - 1]);
            else
            {
                float before = keys[i].Value - keys[i - 1].Value, after = keys[i + 1].Value - keys[i].Value;
                m[i] = before * after <= 0f ? 0f : Slope(keys[i - 1], keys[i + 1]);
            }
        }
        // Fritsch-Carlson: a cubic stays between its keys while (a, b), the end slopes over the secant, lie within 3.
        for (int i = 0; i < n - 1; i++)
        {
            float secant = Slope(keys[i], keys[i + 1]);
            if (secant == 0f) { m[i] = m[i + 1] = 0f; continue; }
            float a = m[i] / secant, b = m[i + 1] / secant;
            float r = a * a + b * b;
            if (r > 9f)
            {
                float tau = 3f / MathF.Sqrt(r);
                m[i] = tau * a * secant;
                m[i + 1] = tau * b * secant;
            }
        }
        for (int i = 0; i < n; i++) keys[i] = keys[i] with { InTangent = m[i], OutTangent = m[i] };
    }

    static float Slope(in Keyframe a, in Keyframe b)
    {
        float dt = b.Time - a.Time;
        return dt > 0f ? (b.Value - a.Value) / dt : 0f;
    }

    /// <summary>The same value at all times.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt != 0f ? (valueEnd - valueStart) / dt : 0f;
        return new AnimationCurve(Keyframe.WithSlope(timeStart, valueStart, slope), Keyframe.WithSlope(timeEnd, valueEnd, slope));
    }

    /// <summary>From one value to another, starting and ending at rest (flat tangents): a smooth step.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve through the given keys with tangents from <see cref="SmoothTangents"/>.</summary>
    public static AnimationCurve Smooth(params Keyframe[]? keys)
    {
        var c = new AnimationCurve(keys);
        c.SmoothTangents();
        return c;
    }
}
