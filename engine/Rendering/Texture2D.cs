namespace NeonVolley.Engine;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// An RGBA8 texture kept on the CPU. Backends upload it on first use and again whenever <see cref="Version"/> changes
/// (after <see cref="Apply"/>), so run-time textures (gradients, masks, glyph sheets) are plain pixel edits.
/// </summary>
public sealed class Texture2D
{
    static int nextId;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels, row 0 at the bottom, 4 bytes (R, G, B, A) each.</summary>
    public byte[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
    public int Version { get; private set; } = 1;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c) { for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c); }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A 1x1 white texture, shared.</summary>
    public static Texture2D White => white ??= MakeWhite();
    static Texture2D? white;
    static Texture2D MakeWhite() { var t = new Texture2D(1, 1, "White"); t.Fill(Color.White); return t; }
}

/// <summary>A rectangle of a texture with a pivot, in pixels, for UI images.</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    /// <summary>x, y, width, height in texture pixels, origin bottom-left.</summary>
    public System.Numerics.Vector4 Rect { get; }
    /// <summary>Pivot in 0..1 of the rect.</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; }

    public Sprite(Texture2D texture, System.Numerics.Vector4? rect = null, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new System.Numerics.Vector4(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    public static Sprite Create(Texture2D texture) => new(texture);
}
