using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Draws the UI onto the window after the 3D pass and post-processing: register it with
/// <see cref="RenderSystem.AddOverlay"/> (or call <see cref="DrawOverlay"/> between BeginDrawing and EndDrawing).
/// Canvases come in draw order, quads and glyphs through rlgl with the full UI matrix, so scaled and turned
/// rectangles draw as they hit-test. Needs the window: create it after InitWindow, on the render thread.
/// </summary>
public sealed class RaylibUiRenderer : IUiRenderer, IOverlayRenderer, IDisposable
{
    readonly UiSystem ui;
    readonly RaylibUiTextures textures = new();
    readonly Dictionary<int, RaylibFontAtlas> atlases = new();
    int screenHeight;

    /// <summary>One quad (or triangle) as drawn, in raylib's pixels, with what its texture came from.</summary>
    internal struct RecordedQuad
    {
        /// <summary>A UI texture, a <see cref="RaylibFontAtlas"/>, or null for raylib's white texture.</summary>
        public object? Source;
        public Vector2 P0, P1, P2, P3, T0, T1, T2, T3;
        public RlColor Color;
        public bool Triangle;
    }

    /// <summary>When set, every quad drawn is also written here (emptied at the start of each list): benchmarks replay the UI.</summary>
    internal List<RecordedQuad>? Recorded { get; set; }

    /// <summary>Overlay passes run in ascending order; the UI goes last unless told otherwise.</summary>
    public int OverlayOrder { get; }

    public RaylibUiRenderer(UiSystem ui, int overlayOrder = 1000)
    {
        this.ui = ui;
        OverlayOrder = overlayOrder;
        ui.Renderer ??= this;
    }

    /// <summary>The UI system hands over each frame's list; drawing waits for the overlay pass.</summary>
    public void Submit(UiDrawList frame) { }

    public void DrawOverlay(in OverlayContext context)
    {
        ui.EnsureGathered();
        Draw(ui.DrawList, context.ScreenWidth, context.ScreenHeight);
    }

    /// <summary>Draws a list onto the current target; the window's size turns the UI's bottom-left pixels into raylib's top-left ones.</summary>
    public void Draw(UiDrawList list, int screenWidth, int screenHeight)
    {
        this.screenHeight = screenHeight;
        Recorded?.Clear();
        textures.BeginFrame();
        var commands = list.Commands;
        PrepareGlyphs(commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            try
            {
                switch (c.Kind)
                {
                    case UiDrawKind.Quad: DrawQuad(c); break;
                    case UiDrawKind.RadialQuad: DrawRadial(c); break;
                    case UiDrawKind.Text: DrawText(c); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"UI draw of '{c.Source?.GameObject.Name}'"); }
        }
        Rlgl.SetTexture(0);
    }

    // ---- quads ----

    uint TextureId(Texture2D? t) => t == null ? Rlgl.GetTextureIdDefault() : textures.Get(t);

    void DrawQuad(in UiDrawCommand c)
    {
        var r = c.Rect;
        var m = c.ToScreen;
        Quad(TextureId(c.Texture), c.Texture, ToColor(c.Color),
            Vector2.Transform(new Vector2(r.X, r.YMax), m), new Vector2(c.Uv.X, c.Uv.W),
            Vector2.Transform(r.Min, m), new Vector2(c.Uv.X, c.Uv.Y),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m), new Vector2(c.Uv.Z, c.Uv.Y),
            Vector2.Transform(r.Max, m), new Vector2(c.Uv.Z, c.Uv.W));
    }

    void DrawRadial(in UiDrawCommand c)
    {
        Span<Vector2> pos = stackalloc Vector2[UiGeometry.MaxRadialPoints];
        Span<Vector2> uvs = stackalloc Vector2[UiGeometry.MaxRadialPoints];
        int n = UiGeometry.RadialFan(c.Rect, c.Uv, c.FillAmount, c.FillOrigin, c.FillClockwise, pos, uvs);
        if (n < 3) return;
        Rlgl.SetTexture(TextureId(c.Texture));
        Rlgl.Begin(DrawMode.Triangles);
        var col = ToColor(c.Color);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var center = ToRaylib(Vector2.Transform(pos[0], c.ToScreen));
        for (int i = 1; i + 1 < n; i++)
        {
            var a = ToRaylib(Vector2.Transform(pos[i], c.ToScreen));
            var b = ToRaylib(Vector2.Transform(pos[i + 1], c.ToScreen));
            // raylib culls clockwise triangles: emit each counter-clockwise on screen.
            if (Cross(center, a, b) > 0f) { (a, b) = (b, a); Tri(c.Texture, col, center, uvs[0], a, uvs[i + 1], b, uvs[i]); }
            else Tri(c.Texture, col, center, uvs[0], a, uvs[i], b, uvs[i + 1]);
        }
        Rlgl.End();
    }

    void Tri(Texture2D? source, RlColor col, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2)
    {
        Recorded?.Add(new RecordedQuad { Source = source, Color = col, Triangle = true, P0 = p0, T0 = t0, P1 = p1, T1 = t1, P2 = p2, T2 = t2 });
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
    }

    /// <summary>
    /// One quad from its top-left, bottom-left, bottom-right and top-right corners (in UI pixels, y up).
    /// A mirrored rectangle arrives in the other winding; reversing it keeps raylib from culling it.
    /// </summary>
    void Quad(uint texture, object? source, RlColor col, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3)
    {
        p0 = ToRaylib(p0); p1 = ToRaylib(p1); p2 = ToRaylib(p2); p3 = ToRaylib(p3);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        if (Cross(p0, p1, p2) > 0f)
        {
            (p1, p3) = (p3, p1);
            (t1, t3) = (t3, t1);
        }
        Recorded?.Add(new RecordedQuad { Source = source, Color = col, P0 = p0, T0 = t0, P1 = p1, T1 = t1, P2 = p2, T2 = t2, P3 = p3, T3 = t3 });
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    // z of (b - a) × (c - a) in raylib's y-down pixels: negative is counter-clockwise on screen, as raylib wants.
    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    Vector2 ToRaylib(Vector2 p) => new(p.X, screenHeight - p.Y);

    static RlColor ToColor(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    // ---- text ----

    RaylibFontAtlas Atlas(FontFace face)
    {
        if (!atlases.TryGetValue(face.Id, out var a)) atlases[face.Id] = a = new RaylibFontAtlas(face);
        return a;
    }

    /// <summary>Grows the atlases by any character this frame shows for the first time, before anything is drawn.</summary>
    void PrepareGlyphs(ReadOnlySpan<UiDrawCommand> commands)
    {
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != UiDrawKind.Text) continue;
            var glyphs = commands[i].Text!.Glyphs;
            for (int g = 0; g < glyphs.Count; g++)
            {
                var glyph = glyphs[g];
                Atlas(glyph.Face).Want(glyph.Codepoint);
            }
        }
        foreach (var a in atlases.Values) a.Update();
    }

    unsafe void DrawText(in UiDrawCommand c)
    {
        var layout = c.Text!;
        var glyphs = layout.Glyphs;
        var m = c.ToScreen;
        var baseColor = c.Color;
        for (int g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            var atlas = Atlas(glyph.Face);
            if (!atlas.TryGlyph(glyph.Codepoint, out int index) && !atlas.TryGlyph('?', out index)) continue;
            var font = atlas.Font;
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            float pad = font.GlyphPadding;
            float k = glyph.Size / atlas.PixelsPerEm; // UI units per atlas pixel
            float left = glyph.Origin.X + (info.OffsetX - pad) * k;
            float top = glyph.Origin.Y + (atlas.AscentPixels - info.OffsetY + pad) * k;
            float right = left + (rec.Width + 2 * pad) * k;
            float bottom = top - (rec.Height + 2 * pad) * k;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th; // atlas rows run top down
            var color = !c.IgnoreTextColors && glyph.HasColor
                ? glyph.Color with { A = glyph.Color.A * baseColor.A }
                : baseColor;
            Quad(font.Texture.Id, atlas, ToColor(color),
                Vector2.Transform(new Vector2(left, top), m), new Vector2(u0, v0),
                Vector2.Transform(new Vector2(left, bottom), m), new Vector2(u0, v1),
                Vector2.Transform(new Vector2(right, bottom), m), new Vector2(u1, v1),
                Vector2.Transform(new Vector2(right, top), m), new Vector2(u1, v0));
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        textures.Dispose();
        if (ui.Renderer == this) ui.Renderer = null;
    }
}
