namespace NeonVolley.Engine;

public enum MinMaxCurveMode { Constant, RandomBetweenTwoConstants, Curve, RandomBetweenTwoCurves }

/// <summary>
/// A particle value: a constant, a random pick between two constants, a curve times a multiplier, or a random pick
/// between two curves. Curves are read at a point 0..1 (the system's cycle for start values, a particle's age for
/// values over its lifetime); the random pick is a number 0..1 kept per particle, so a particle stays on one line.
/// </summary>
public readonly struct MinMaxCurve
{
    public MinMaxCurveMode Mode { get; }
    public float ConstantMin { get; }
    public float ConstantMax { get; }
    public AnimationCurve? CurveMin { get; }
    public AnimationCurve? CurveMax { get; }
    public float CurveMultiplier { get; }

    public MinMaxCurve(float constant) : this(MinMaxCurveMode.Constant, constant, constant, null, null, 1f) { }
    public MinMaxCurve(float min, float max) : this(MinMaxCurveMode.RandomBetweenTwoConstants, min, max, null, null, 1f) { }
    public MinMaxCurve(float multiplier, AnimationCurve curve) : this(MinMaxCurveMode.Curve, 0f, 0f, curve, curve, multiplier) { }
    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max) : this(MinMaxCurveMode.RandomBetweenTwoCurves, 0f, 0f, min, max, multiplier) { }

    MinMaxCurve(MinMaxCurveMode mode, float cmin, float cmax, AnimationCurve? min, AnimationCurve? max, float multiplier)
    {
        Mode = mode; ConstantMin = cmin; ConstantMax = cmax; CurveMin = min; CurveMax = max; CurveMultiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);
    public static implicit operator MinMaxCurve(AnimationCurve curve) => new(1f, curve);

    /// <summary>The value at <paramref name="time"/> (0..1) for the random pick <paramref name="random01"/>.</summary>
    public float Evaluate(float time, float random01 = 0.5f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMin,
        MinMaxCurveMode.RandomBetweenTwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random01,
        MinMaxCurveMode.Curve => (CurveMin?.Evaluate(time) ?? 0f) * CurveMultiplier,
        _ => Lerp(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 0f, random01) * CurveMultiplier,
    };

    /// <summary>The largest value it can take (for sizing buffers and bounds).</summary>
    public float MaxValue => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMin,
        MinMaxCurveMode.RandomBetweenTwoConstants => MathF.Max(ConstantMin, ConstantMax),
        _ => MathF.Max(MaxKey(CurveMin), MaxKey(CurveMax)) * CurveMultiplier,
    };

    static float MaxKey(AnimationCurve? c)
    {
        if (c == null || c.Length == 0) return 0f;
        float m = float.MinValue;
        foreach (var k in c.Keys) m = MathF.Max(m, k.Value);
        return m;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public override string ToString() => Mode switch
    {
        MinMaxCurveMode.Constant => $"{ConstantMin}",
        MinMaxCurveMode.RandomBetweenTwoConstants => $"[{ConstantMin}, {ConstantMax}]",
        _ => $"{Mode} x{CurveMultiplier}",
    };
}

public enum MinMaxGradientMode { Color, RandomBetweenTwoColors, Gradient, RandomBetweenTwoGradients }

/// <summary>A particle colour: a constant, a random pick between two colours, a gradient, or a pick between two gradients.</summary>
public readonly struct MinMaxGradient
{
    public MinMaxGradientMode Mode { get; }
    public Color ColorMin { get; }
    public Color ColorMax { get; }
    public Gradient? GradientMin { get; }
    public Gradient? GradientMax { get; }

    public MinMaxGradient(Color color) : this(MinMaxGradientMode.Color, color, color, null, null) { }
    public MinMaxGradient(Color min, Color max) : this(MinMaxGradientMode.RandomBetweenTwoColors, min, max, null, null) { }
    public MinMaxGradient(Gradient gradient) : this(MinMaxGradientMode.Gradient, Color.White, Color.White, gradient, gradient) { }
    public MinMaxGradient(Gradient min, Gradient max) : this(MinMaxGradientMode.RandomBetweenTwoGradients, Color.White, Color.White, min, max) { }

    MinMaxGradient(MinMaxGradientMode mode, Color cmin, Color cmax, Gradient? gmin, Gradient? gmax)
    {
        Mode = mode; ColorMin = cmin; ColorMax = cmax; GradientMin = gmin; GradientMax = gmax;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    /// <summary>The colour at <paramref name="time"/> (0..1) for the random pick <paramref name="random01"/>.</summary>
    public Color Evaluate(float time, float random01 = 0.5f) => Mode switch
    {
        MinMaxGradientMode.Color => ColorMin,
        MinMaxGradientMode.RandomBetweenTwoColors => LerpUnclamped(ColorMin, ColorMax, random01),
        MinMaxGradientMode.Gradient => GradientMin?.Evaluate(time) ?? Color.White,
        _ => LerpUnclamped(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, random01),
    };

    static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
