using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The small UI pieces the screen effects are built from: pictures painted at run time so they need no files (the
/// soft disc of the knife flashes, the rounded plate of pips and panels), made once and dropped at start-up, and the
/// plain centred label.
/// </summary>
public static class UiKit
{
    static Sprite? circle, roundedRect;

    /// <summary>32 × 32 white disc whose alpha falls as 1 − r², one world unit across, pivot in the centre.</summary>
    public static Sprite Circle => circle ??= MakeCircle();

    /// <summary>A white rounded rectangle with soft edges, for plates and pips (slice border 18).</summary>
    public static Sprite RoundedRect => roundedRect ??= MakeRoundedRect(64, 18f);

    [StaticReset]
    static void ResetStatics() { circle = null; roundedRect = null; }

    /// <summary>A centred text that lets pointers through and shrinks to fit its box.</summary>
    public static Text Label(Transform parent, string name, string value, int size, Color color)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A soft halo around a text, drawn under it.</summary>
    public static Shadow Glow(Text text, Color color, float softness)
    {
        var glow = text.GameObject.AddComponent<Shadow>();
        glow.EffectColor = color;
        glow.EffectDistance = Vector2.Zero;
        glow.Softness = softness;
        return glow;
    }

    static Sprite MakeCircle()
    {
        const int n = 32;
        var tex = new Texture2D(n, n, "SpawnFlashCircle");
        var px = tex.Pixels;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float di = i - 15.5f, dj = j - 15.5f;
                float r = MathF.Sqrt(di * di + dj * dj) / 16f;
                int o = (i * n + j) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = r <= 1f ? (byte)((1f - r * r) * 255f) : (byte)0;
            }
        tex.Apply();
        return new Sprite(tex, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 32f, name: "SpawnFlashCircle");
    }

    static Sprite MakeRoundedRect(int size, float radius)
    {
        var tex = new Texture2D(size, size, "RoundedRect");
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Abs(x + 0.5f - half) - (half - radius), 0f);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - half) - (half - radius), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - d, 0f, 1f)));
            }
        tex.Apply();
        return new Sprite(tex, name: "RoundedRect");
    }
}
