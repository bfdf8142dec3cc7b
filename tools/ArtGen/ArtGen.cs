// Paints the game's made-not-drawn UI pictures (the defeat overlay's "failed" picture, the level-complete panel's two
// images and the first level's tutorial hand) and writes them as PNG under assets/Sprites/; and the program's icon,
// as PNGs and a Windows .ico under assets/Icon/.
// Run from the repository root:  dotnet run tools/ArtGen/ArtGen.cs [output folder [icon folder]]
using System.IO.Compression;
using System.Numerics;

// Write captures this variable, so it must be set before the first picture is saved.
string outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "Sprites");
Directory.CreateDirectory(outDir);

// LevelGen writes the same 720 by 240 into the levels as deathFailedSpriteSize, so a change of
// size has to be made in both tools.
var failed = new Canvas(720, 240);
// Later calls paint over earlier ones, so the plate has to come before the letters.
failed.Plate(new Vector2(360, 120), new Vector2(320, 84), 40f, new Vector4(0.04f, 0.0f, 0.02f, 0.62f));
failed.Text("FAILED", new Vector2(360, 120), 104f, 10f, new Vector3(1f, 0.16f, 0.28f), 11f);
Write(failed, "Failed.png");

var main = new Canvas(900, 420);
main.Plate(new Vector2(450, 210), new Vector2(410, 175), 60f, new Vector4(0.02f, 0.03f, 0.08f, 0.7f));
// y points up, so the larger y puts LEVEL above COMPLETE.
main.Text("LEVEL", new Vector2(450, 285), 76f, 8f, new Vector3(0.25f, 0.85f, 1f), 10f);
main.Text("COMPLETE", new Vector2(450, 135), 88f, 10f, new Vector3(1f, 0.72f, 0.18f), 12f);
Write(main, "LevelComplete_Main.png");

var back = new Canvas(640, 640);
back.Burst(new Vector2(320, 320), 310f, 16, new Vector3(1f, 0.85f, 0.45f));
Write(back, "LevelComplete_Back.png");

Write(TutorialHand(), "TutorialHand.png");

// The icon is painted at each size rather than scaled, so the small ones stay crisp.
string iconDir = args.Length > 1 ? args[1] : Path.Combine("assets", "Icon");
Directory.CreateDirectory(iconDir);
var icons = new[] { 16, 32, 48, 256 }.Select(size => (size, png: Png.Encode(size, size, Icon(size).ToRgba8()))).ToArray();
foreach (var (size, png) in icons.Where(i => i.size is 48 or 256))
{
    string path = Path.Combine(iconDir, size == 256 ? "NeonVolley.png" : $"NeonVolley-{size}.png");
    File.WriteAllBytes(path, png);
    Console.WriteLine($"{path}: {size} x {size}, {png.Length} bytes");
}
string ico = Path.Combine(iconDir, "NeonVolley.ico");
File.WriteAllBytes(ico, Ico.Encode(icons));
Console.WriteLine($"{ico}: {icons.Length} sizes, {new FileInfo(ico).Length} bytes");

// A volley of three knives rising over the neon grid, on a dark rounded tile.
static Canvas Icon(int size)
{
    float s = size / 256f;
    var c = new Canvas(size, size);
    var cyan = new Vector3(0.25f, 0.85f, 1f);
    var violet = new Vector3(0.75f, 0.35f, 1f);
    c.Shape(p => Sdf.RoundedBox(p, new Vector2(128, 128) * s, new Vector2(124, 124) * s, 44f * s), new Vector4(0.02f, 0.03f, 0.09f, 1f), cyan, MathF.Max(1f, 2.5f * s));
    // The grid floor in perspective: lines toward a vanishing point above the tile's centre, and cross lines.
    var vanish = new Vector2(128, 150) * s;
    Func<Vector2, float> tile = p => Sdf.RoundedBox(p, new Vector2(128, 128) * s, new Vector2(118, 118) * s, 40f * s);
    for (int i = -4; i <= 4; i++)
    {
        var foot = new Vector2(128 + i * 48, 0) * s;
        c.Line(vanish + (foot - vanish) * 0.35f, foot, MathF.Max(0.6f, 1.4f * s), cyan, 0.55f, tile);
    }
    foreach (float y in new[] { 14f, 38f, 66f, 92f })
        c.Line(new Vector2(0, y) * s, new Vector2(256, y) * s, MathF.Max(0.6f, 1.4f * s), cyan, 0.45f * (1f - y / 120f) + 0.15f, tile);
    // Three knives, point up and to the right, each with a short violet trail.
    foreach (var (tail, tip) in new[] { (new Vector2(58, 80), new Vector2(118, 196)), (new Vector2(100, 70), new Vector2(160, 186)), (new Vector2(142, 60), new Vector2(202, 176)) })
    {
        var dir = Vector2.Normalize(tip - tail);
        var a = tail * s;
        var b = tip * s;
        var hilt = a + dir * 26f * s;
        c.Line(a - dir * 34f * s, a, 5f * s, violet, 0.5f, tile);
        c.Shape(p => Sdf.Tapered(p, hilt, b, 9f * s, 1.2f * s), new Vector4(0.9f, 0.97f, 1f, 1f), cyan, MathF.Max(0.8f, 2f * s));
        c.Shape(p => Sdf.Capsule(p, a, hilt, 5f * s), new Vector4(0.45f, 0.2f, 0.75f, 1f), violet, MathF.Max(0.8f, 1.5f * s));
    }
    return c;
}

// A pointing hand in neon outline over dark glass, the index finger up, with a touch ripple at its tip. The tip sits
// at (0.39, 0.87) of the picture; the tutorial overlay pins that point.
static Canvas TutorialHand()
{
    var c = new Canvas(256, 256);
    var tip = new Vector2(99f, 222f);
    var glow = new Vector3(0.3f, 0.85f, 1f);
    // Drawn before the hand, so the finger covers the part of the ripples behind it.
    c.Ring(tip, 16f, 2.2f, glow, 0.9f);
    c.Ring(tip, 27f, 1.6f, glow, 0.45f);
    // Back to front, each part with its own edge, so the folded fingers read over the palm.
    Func<Vector2, float>[] parts =
    {
        p => Sdf.Capsule(p, new Vector2(122, 20), new Vector2(126, 44), 34f),             // cuff
        p => Sdf.RoundedBox(p, new Vector2(126, 84), new Vector2(40, 38), 22f),          // palm
        p => Sdf.Capsule(p, new Vector2(94, 86), new Vector2(72, 110), 13f),             // thumb
        p => Sdf.Capsule(p, new Vector2(166, 124), new Vector2(156, 110), 14f),          // little finger
        p => Sdf.Capsule(p, new Vector2(145, 136), new Vector2(138, 116), 15f),          // ring finger
        p => Sdf.Capsule(p, new Vector2(122, 140), new Vector2(118, 118), 15.5f),        // middle finger
        p => Sdf.Capsule(p, new Vector2(99, 206), new Vector2(100, 100), 15.5f),         // index finger
    };
    // The smallest distance to any part is the distance to their union, so the hand gets one even
    // halo. A halo per part would add up where parts lie close together.
    c.Glow(p => parts.Min(f => f(p)), glow, 9f, 0.55f);
    // Index 0, the cuff, gets the lighter fill, so reordering the parts changes both the overlaps
    // and which part is lit.
    for (int i = 0; i < parts.Length; i++)
        c.Shape(parts[i], i == 0 ? new Vector4(0.1f, 0.45f, 0.75f, 1f) : new Vector4(0.03f, 0.07f, 0.16f, 1f), glow, 3f);
    return c;
}

void Write(Canvas c, string name)
{
    string path = Path.Combine(outDir, name);
    File.WriteAllBytes(path, Png.Encode(c.Width, c.Height, c.ToRgba8()));
    Console.WriteLine($"{path}: {c.Width} x {c.Height}, {new FileInfo(path).Length} bytes");
}

/// <summary>A straight-alpha float canvas, y up; shapes are composited "over" what is there.</summary>
sealed class Canvas(int width, int height)
{
    public readonly int Width = width, Height = height;
    readonly Vector4[] px = new Vector4[width * height];

    void Over(int x, int y, Vector3 rgb, float a)
    {
        if (a <= 0f) return;
        ref var d = ref px[y * Width + x];
        float outA = a + d.W * (1f - a);
        if (outA <= 0f) return;
        var c = (rgb * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
        d = new Vector4(c, outA);
    }

    /// <summary>A rounded, softly edged dark plate for legibility over any scene.</summary>
    public void Plate(Vector2 center, Vector2 half, float radius, Vector4 color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - center;
                var q = Vector2.Abs(p) - half + new Vector2(radius);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                float a = Math.Clamp(0.5f - d / 18f, 0f, 1f);
                Over(x, y, new Vector3(color.X, color.Y, color.Z), a * color.W);
            }
    }

    /// <summary>Neon letters: a white-hot core of <paramref name="stroke"/> half-width inside a coloured glow.</summary>
    public void Text(string text, Vector2 center, float size, float stroke, Vector3 glowColor, float glow)
    {
        var segments = new List<(Vector2 A, Vector2 B)>();
        float spacing = 0.28f, x = 0f;
        foreach (char ch in text)
        {
            var (w, lines) = StrokeFont.Glyph(ch);
            foreach (var line in lines)
                for (int i = 0; i + 1 < line.Length; i++)
                    segments.Add((new Vector2(x + line[i].X * 1f, line[i].Y), new Vector2(x + line[i + 1].X, line[i + 1].Y)));
            x += w + spacing;
        }
        float total = x - spacing;
        var origin = center - new Vector2(total * size / 2f, size / 2f);
        for (int i = 0; i < segments.Count; i++)
            segments[i] = (origin + segments[i].A * size, origin + segments[i].B * size);

        float reach = stroke + glow * 7f;
        float minX = origin.X - reach, maxX = origin.X + total * size + reach;
        float minY = origin.Y - reach, maxY = origin.Y + size + reach;
        for (int y = Math.Max(0, (int)minY); y < Math.Min(Height, (int)maxY + 1); y++)
            for (int xx = Math.Max(0, (int)minX); xx < Math.Min(Width, (int)maxX + 1); xx++)
            {
                var p = new Vector2(xx + 0.5f, y + 0.5f);
                float d = float.MaxValue;
                foreach (var (a, b) in segments) d = MathF.Min(d, Distance(p, a, b));
                float halo = MathF.Exp(-MathF.Max(d - stroke, 0f) / glow) * 0.7f;
                Over(xx, y, glowColor, halo);
                float rim = Math.Clamp(stroke + 1.5f - d, 0f, 1f);
                // The core runs from the glow colour at its edge to white at its centre.
                float hot = Math.Clamp(1f - d / stroke, 0f, 1f);
                Over(xx, y, Vector3.Lerp(glowColor, Vector3.One, 0.55f + 0.45f * hot), rim);
            }
    }

    /// <summary>Rays around a soft disc, fading outward: the burst behind the level-complete image.</summary>
    public void Burst(Vector2 center, float radius, int rays, Vector3 color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - center;
                float r = p.Length() / radius;
                if (r >= 1f) continue;
                float angle = MathF.Atan2(p.Y, p.X);
                float ray = MathF.Pow(MathF.Max(MathF.Cos(angle * rays), 0f), 6f);
                float fall = MathF.Pow(1f - r, 1.6f);
                float disc = MathF.Exp(-r * r * 9f);
                float a = Math.Clamp(ray * fall * 0.85f + disc * 0.75f, 0f, 1f);
                Over(x, y, Vector3.Lerp(color, Vector3.One, disc), a);
            }
    }

    /// <summary>A soft halo around the outside of a shape given by its signed distance.</summary>
    public void Glow(Func<Vector2, float> sdf, Vector3 color, float width, float strength)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                if (d <= 0f) continue;
                Over(x, y, color, MathF.Exp(-d / width) * strength);
            }
    }

    /// <summary>A filled shape with a bright edge of half-width <paramref name="stroke"/>, white-hot at its centre line.</summary>
    public void Shape(Func<Vector2, float> sdf, Vector4 fill, Vector3 edge, float stroke)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                if (d > stroke + 1f) continue;
                Over(x, y, new Vector3(fill.X, fill.Y, fill.Z), fill.W * Math.Clamp(0.5f - d, 0f, 1f));
                float a = Math.Clamp(stroke + 0.5f - MathF.Abs(d), 0f, 1f);
                float hot = Math.Clamp(1f - MathF.Abs(d) / stroke, 0f, 1f);
                Over(x, y, Vector3.Lerp(edge, Vector3.One, 0.35f + 0.5f * hot), a);
            }
    }

    /// <summary>A glowing straight line, drawn only inside <paramref name="clip"/> (a signed distance).</summary>
    public void Line(Vector2 a, Vector2 b, float width, Vector3 color, float strength, Func<Vector2, float> clip)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = Math.Clamp(0.5f - clip(p), 0f, 1f);
                if (inside <= 0f) continue;
                float d = Distance(p, a, b);
                if (d > width * 6f) continue;
                Over(x, y, color, MathF.Exp(-MathF.Max(d - width, 0f) / width) * strength * 0.5f * inside);
                Over(x, y, Vector3.Lerp(color, Vector3.One, 0.4f), Math.Clamp(width + 0.5f - d, 0f, 1f) * strength * inside);
            }
    }

    /// <summary>A thin glowing circle.</summary>
    public void Ring(Vector2 center, float radius, float width, Vector3 color, float strength)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center) - radius);
                if (d > width * 6f) continue;
                Over(x, y, color, MathF.Exp(-MathF.Max(d - width, 0f) / width) * strength * 0.6f);
                Over(x, y, Vector3.Lerp(color, Vector3.One, 0.5f), Math.Clamp(width + 0.5f - d, 0f, 1f) * strength);
            }
    }

    static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Rows top first, as PNG stores them.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = px[(Height - 1 - y) * Width + x];
                int o = (y * Width + x) * 4;
                bytes[o] = ToByte(c.X);
                bytes[o + 1] = ToByte(c.Y);
                bytes[o + 2] = ToByte(c.Z);
                bytes[o + 3] = ToByte(c.W);
            }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distances of the simple shapes the pictures are built from (negative inside).</summary>
static class Sdf
{
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    /// <summary>A segment whose radius runs from <paramref name="ra"/> at a to <paramref name="rb"/> at b (close enough to a distance for drawing).</summary>
    public static float Tapered(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
    }

    /// <summary>
    /// The half size includes the rounding. For the palm (half 40 by 38, radius 22), a point 45
    /// right of the centre gives q = (27, -16), so the distance is 27 - 22 = 5, that is, 5 pixels
    /// outside.
    /// </summary>
    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}

/// <summary>Capital letters as polylines in a box one unit high; each glyph gives its width.</summary>
static class StrokeFont
{
    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Includes both end points, hence steps + 1. Angles run counter-clockwise with y up, so 90 to
    /// -90 goes clockwise from top to bottom, the bowl of D and P.
    /// </summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 24)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    public static (float Width, Vector2[][] Lines) Glyph(char c) => c switch
    {
        'A' => (0.8f, new[] { new[] { P(0, 0), P(0.4f, 1), P(0.8f, 0) }, new[] { P(0.17f, 0.38f), P(0.63f, 0.38f) } }),
        'C' => (0.78f, new[] { Arc(0.42f, 0.5f, 0.42f, 0.5f, 50, 310) }),
        'D' => (0.78f, new[] { new[] { P(0, 0), P(0, 1), P(0.38f, 1) }, Arc(0.38f, 0.5f, 0.4f, 0.5f, 90, -90), new[] { P(0.38f, 0), P(0, 0) } }),
        'E' => (0.7f, new[] { new[] { P(0.7f, 1), P(0, 1), P(0, 0), P(0.7f, 0) }, new[] { P(0, 0.52f), P(0.58f, 0.52f) } }),
        'F' => (0.68f, new[] { new[] { P(0, 0), P(0, 1), P(0.68f, 1) }, new[] { P(0, 0.52f), P(0.56f, 0.52f) } }),
        'I' => (0f, new[] { new[] { P(0, 0), P(0, 1) } }),
        'L' => (0.66f, new[] { new[] { P(0, 1), P(0, 0), P(0.66f, 0) } }),
        'M' => (0.92f, new[] { new[] { P(0, 0), P(0, 1), P(0.46f, 0.32f), P(0.92f, 1), P(0.92f, 0) } }),
        'O' => (0.86f, new[] { Arc(0.43f, 0.5f, 0.43f, 0.5f, 0, 360, 40) }),
        'P' => (0.72f, new[] { new[] { P(0, 0), P(0, 1), P(0.46f, 1) }, Arc(0.46f, 0.74f, 0.26f, 0.26f, 90, -90, 16), new[] { P(0.46f, 0.48f), P(0, 0.48f) } }),
        'T' => (0.8f, new[] { new[] { P(0, 1), P(0.8f, 1) }, new[] { P(0.4f, 1), P(0.4f, 0) } }),
        'V' => (0.8f, new[] { new[] { P(0, 1), P(0.4f, 0), P(0.8f, 1) } }),
        _ => throw new ArgumentException($"no glyph for '{c}'"),
    };
}

/// <summary>A Windows icon file whose images are PNGs (allowed since Windows Vista), one entry per size.</summary>
static class Ico
{
    public static byte[] Encode((int Size, byte[] Png)[] images)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)png.Length);
            w.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }
}

/// <summary>A minimal PNG writer: 8-bit RGBA, no filtering, one zlib stream.</summary>
static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Expects width * height * 4 bytes, top row first, as ToRgba8 delivers them.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(1); // "sub" filter: smooth gradients compress well
            int row = y * width * 4;
            for (int i = 0; i < width * 4; i++)
            {
                // Each byte is stored as the difference from the same channel one pixel to the
                // left, or from 0 at the row start. It wraps modulo 256: 10 after 250 is stored as
                // 16, and a decoder gets 250 + 16 = 266, which is 10 again.
                byte left = i >= 4 ? rgba[row + i - 4] : (byte)0;
                raw.WriteByte((byte)(rgba[row + i] - left));
            }
        }
        using var z = new MemoryStream();
        // The compressor must be closed before z is read, because closing writes the last block
        // and the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(zs);

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var b = new byte[4];
        // The length counts the data alone, while the checksum below covers the type and the data
        // but not the length.
        BigEndian(b, 0, (uint)data.Length);
        s.Write(b);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var x in typeBytes) crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        foreach (var x in data) crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        BigEndian(b, 0, crc ^ 0xFFFFFFFF);
        s.Write(b);
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 720 becomes 0, 0, 2, 208.
    /// </summary>
    static void BigEndian(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the eight bit steps of the reflected CRC-32 for one byte value, so Chunk needs
            // just one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
