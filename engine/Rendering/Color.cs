/*
 * Provides the engine's immutable colour value with arithmetic, blending, hex parsing and HSV
 * conversion. Operations return new colours and leave channels unclamped, so HDR values survive
 * them. A default Color has alpha 0, although the constructor's default is 1.
 */
using System.Globalization;
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>RGBA colour of four floats. Components above 1 are high dynamic range and glow through bloom.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0),
        Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f),
        Cyan = new(0, 1, 1), Magenta = new(1, 0, 1), Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Scales alpha too: White * 2 has alpha 2. Use Hdr to brighten without changing opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>RGB multiplied by an intensity, alpha kept (an HDR emission colour).</summary>
    public Color Hdr(float intensity) => new(R * intensity, G * intensity, B * intensity, A);
    /// <summary>
    /// Ignores alpha; ToHsv takes it as the value, which therefore exceeds 1 for HDR colours.
    /// </summary>
    public float MaxComponent => MathF.Max(R, MathF.Max(G, B));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps t from extrapolating: 1.5 gives the same result as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves transparent black. Null text becomes an empty span and fails the
        // length check.
        color = default;
        var s = text.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha byte: FF8000 becomes FF8000FF, so both forms unpack
        // alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Hue, saturation and value in 0..1.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue, negative ones included, then scales to six sectors: -0.25 becomes
        // 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p, a), 1 => new(q, v, p, a), 2 => new(p, v, t, a), 3 => new(p, q, v, a), 4 => new(t, p, v, a), _ => new(v, p, q, a) };
    }

    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = c.MaxComponent, min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        v = max; s = max <= 0 ? 0 : d / max;
        // Greys have no hue, and returning here avoids dividing by a zero spread.
        if (d <= 1e-6f) { h = 0; return; }
        if (max == c.R) h = ((c.G - c.B) / d % 6f) / 6f;
        else if (max == c.G) h = ((c.B - c.R) / d + 2f) / 6f;
        else h = ((c.R - c.G) / d + 4f) / 6f;
        // Red-dominant colours with more blue than green come out negative: (1, 0, 0.5) gives
        // -0.083, wrapped to 0.917.
        if (h < 0) h += 1f;
    }
}
