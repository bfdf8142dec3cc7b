namespace NeonVolley.Engine;

/// <summary>A colour at a point 0..1 of a <see cref="Gradient"/>; its alpha is ignored (alpha has keys of its own).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Linear between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's value holds until the next key.</summary>
    Fixed,
}

/// <summary>
/// Colour over 0..1 from separate colour and alpha keys. Colours may exceed 1 (high dynamic range, shown as glow).
/// With no colour keys the colour is white; with no alpha keys alpha is 1. Evaluation allocates nothing.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public GradientMode Mode { get; set; } = GradientMode.Blend;
    public ReadOnlySpan<GradientColorKey> ColorKeys => colorKeys;
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => alphaKeys;

    public Gradient() { }

    public Gradient(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys) { SetKeys(colorKeys, alphaKeys); }

    /// <summary>Replaces the keys; each list is sorted by time and its times clamped to 0..1.</summary>
    public void SetKeys(GradientColorKey[]? colors, GradientAlphaKey[]? alphas)
    {
        if (colors == null || alphas == null)
        {
            Log.Warning($"gradient keys cannot be null (colour keys {(colors == null ? "missing" : "given")}, alpha keys {(alphas == null ? "missing" : "given")}); the missing ones are left empty");
            colors ??= Array.Empty<GradientColorKey>();
            alphas ??= Array.Empty<GradientAlphaKey>();
        }
        colorKeys = new GradientColorKey[colors.Length];
        for (int i = 0; i < colors.Length; i++) colorKeys[i] = colors[i] with { Time = Clamp01(colors[i].Time) };
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        alphaKeys = new GradientAlphaKey[alphas.Length];
        for (int i = 0; i < alphas.Length; i++) alphaKeys[i] = alphas[i] with { Time = Clamp01(alphas[i].Time) };
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float time)
    {
        time = Clamp01(time);
        Color c = Color.White;
        var ck = colorKeys;
        if (ck.Length > 0)
        {
            int i = Upper(ck, time);
            if (i == 0) c = ck[0].Color;
            else if (i == ck.Length) c = ck[^1].Color;
            else if (Mode == GradientMode.Fixed) c = ck[i].Color;
            else
            {
                Color c0 = ck[i - 1].Color, c1 = ck[i].Color;
                float s = Fraction(ck[i - 1].Time, ck[i].Time, time);
                c = new Color(c0.R + (c1.R - c0.R) * s, c0.G + (c1.G - c0.G) * s, c0.B + (c1.B - c0.B) * s);
            }
        }
        float a = 1f;
        var ak = alphaKeys;
        if (ak.Length > 0)
        {
            int i = Upper(ak, time);
            if (i == 0) a = ak[0].Alpha;
            else if (i == ak.Length) a = ak[^1].Alpha;
            else if (Mode == GradientMode.Fixed) a = ak[i].Alpha;
            else a = ak[i - 1].Alpha + (ak[i].Alpha - ak[i - 1].Alpha) * Fraction(ak[i - 1].Time, ak[i].Time, time);
        }
        return new Color(c.R, c.G, c.B, a);
    }

    // Index of the first key at or after time (the key count when time lies past the last): in fixed mode that
    // key's value covers the band up to it.
    static int Upper(GradientColorKey[] k, float time)
    {
        int i = 0;
        while (i < k.Length && k[i].Time < time) i++;
        return i;
    }

    static int Upper(GradientAlphaKey[] k, float time)
    {
        int i = 0;
        while (i < k.Length && k[i].Time < time) i++;
        return i;
    }

    static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>One colour, opaque, everywhere.</summary>
    public static Gradient Solid(Color color) => TwoColors(color, color);

    /// <summary>From one colour (with its alpha) at 0 to another at 1.</summary>
    public static Gradient TwoColors(Color start, Color end) => new(
        new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
        new[] { new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f) });
}
