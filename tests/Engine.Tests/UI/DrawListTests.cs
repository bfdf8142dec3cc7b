/*
 * Checks what the UI hands to the renderer. Tests build canvases and graphics with the UiTest
 * helpers, run a frame and compare the commands in Drawn.LastFrame: their order, colour, rectangle
 * and texture coordinates. Rectangles are local to the graphic, with the origin at its centre in
 * these layouts. The radial fan is tested directly on UiGeometry, and the last test measures that
 * repeated frames allocate no managed memory.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.UI;

public class DrawListTests : UiTest
{
    static readonly Vector2 Centre = new(0.5f);

    [Fact]
    public void CanvasesDrawInSortingOrderAndGraphicsInHierarchyOrder()
    {
        // The game's overlays: intro fade 90, vignette 100, defeat picture 110, drawn 110 on top.
        var failed = MakeCanvas("FailedCanvas", order: 110);
        var fade = MakeCanvas("LevelIntroFader", order: 90);
        var vignette = MakeCanvas("VignetteCanvas", order: 100);
        var f = MakeImage("Failed", failed.Transform, Centre, new Vector2(100, 100));
        var a = MakeImage("FadeImage", fade.Transform, Centre, new Vector2(100, 100));
        var v = MakeImage("VignetteImage", vignette.Transform, Centre, new Vector2(100, 100));
        var child = MakeImage("child", v.Transform, Centre, new Vector2(50, 50));
        var sibling = MakeImage("sibling", vignette.Transform, Centre, new Vector2(50, 50));
        Frame();
        // Canvases come by ascending sorting order, whatever order they were created in. Within
        // one, a graphic comes before its children, and those come before its next sibling: v,
        // child, sibling.
        Assert.Equal(new Graphic[] { a, v, child, sibling, f }, Drawn.LastFrame.Select(c => c.Source));
        // RenderOrder is the canvas's rank in drawing order and not its sorting order: 90, 100 and
        // 110 become 0, 1 and 2.
        Assert.Equal(new[] { 1, 0, 2 }, new[] { vignette.RenderOrder, fade.RenderOrder, failed.RenderOrder });

        vignette.Enabled = false;
        f.GameObject.SetActive(false);
        Frame();
        Assert.Equal(new Graphic[] { a }, Drawn.LastFrame.Select(c => c.Source));
    }

    [Fact]
    public void NestedCanvasDrawsInlineUnlessItOverridesTheSorting()
    {
        var root = MakeCanvas("root", order: 0);
        var top = MakeCanvas("top", order: 5);
        var nestedCanvas = new GameObject("nested", root.Transform).AddComponent<Canvas>();
        nestedCanvas.RectTransform.Stretch();
        var inner = MakeImage("inner", nestedCanvas.Transform, Centre, new Vector2(10, 10));
        var after = MakeImage("after", root.Transform, Centre, new Vector2(10, 10));
        var t = MakeImage("top-image", top.Transform, Centre, new Vector2(10, 10));
        Frame();
        // Without an override the nested canvas draws at its place in the hierarchy, before the
        // later sibling and below the canvas of order 5.
        Assert.Equal(new Graphic[] { inner, after, t }, Drawn.LastFrame.Select(c => c.Source));
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 9;
        Frame();
        // With its own order of 9 it leaves the root's sequence and draws above the canvas of
        // order 5.
        Assert.Equal(new Graphic[] { after, t, inner }, Drawn.LastFrame.Select(c => c.Source));
        root.Enabled = false; // the nested one goes with its root
        Frame();
        Assert.Equal(new Graphic[] { t }, Drawn.LastFrame.Select(c => c.Source));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var canvas = MakeCanvas("TutorialCanvas", order: 200);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = new GameObject("inner", canvas.Transform);
        inner.AddComponent<RectTransform>().Stretch();
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        MakeImage("img", inner.Transform, Centre, new Vector2(100, 100), new Color(1, 1, 1, 0.8f));
        Frame();
        // Both groups and the image's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, Drawn.LastFrame.Single().Color.A, 4);

        innerGroup.IgnoreParentGroups = true;
        Frame();
        // The outer group drops out: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, Drawn.LastFrame.Single().Color.A, 4);

        group.Alpha = 0f;
        // The inner group has to heed its parents again, or the outer alpha of zero would not
        // reach the image.
        innerGroup.IgnoreParentGroups = false;
        Frame();
        Assert.Empty(Drawn.LastFrame); // fully transparent draws nothing
    }

    [Fact]
    public void ShadowAndOutlineDrawSilhouettesBeneathTheText()
    {
        var canvas = MakeCanvas("c");
        var text = new GameObject("Failed", canvas.Transform).AddComponent<Text>();
        text.Value = "<color=red>FAILED</color>";
        text.FontSize = 120;
        text.Color = new Color(1, 1, 1, 0.5f);
        text.RectTransform.Place(Centre, new Vector2(800, 200));
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(4, -4);
        Frame();
        var cmds = Drawn.LastFrame;
        Assert.Equal(2, cmds.Count);
        Assert.True(cmds[0].IgnoreTextColors);               // the silhouette ignores the red tag
        Assert.Equal(0.25f, cmds[0].Color.A, 4);             // effect alpha 0.5 × the text's 0.5
        // Both commands belong to the same text, so subtracting their transformed origins cancels
        // its position and leaves only the shadow's offset.
        var shift = Vector2.Transform(Vector2.Zero, cmds[0].ToScreen) - Vector2.Transform(Vector2.Zero, cmds[1].ToScreen);
        Assert.Equal(new Vector2(2, -2), shift);             // 4 canvas units at scale 0.5
        Assert.False(cmds[1].IgnoreTextColors);

        shadow.Softness = 3;
        Frame();
        // One command is the text itself; the softness of 3 turns the single silhouette into nine.
        Assert.Equal(1 + 9, Drawn.LastFrame.Count);          // a ring of taps around the shadow's centre
        shadow.Enabled = false;
        text.GameObject.AddComponent<Outline>();
        Frame();
        // With the shadow off, the outline adds four copies beneath the text.
        Assert.Equal(1 + 4, Drawn.LastFrame.Count);
        // The lookup goes by the raw value, colour tags included.
        Assert.Same(text, Drawn.FindText("<color=red>FAILED</color>")!.Value.Source);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom edge, 1 from the right or top. A quarter of a 200
    /// wide image is 50; from the right it starts at 100 - 50 = 50 and its texture at 0.75. A
    /// rectangle is x, y, width, height, while the texture vector holds the minimum corner and then
    /// the maximum.
    /// </summary>
    public static TheoryData<string, int, float, UiRect, Vector4> Bars => new()
    {
        // fill method, origin, amount → local rectangle and texture coordinates of a 200 × 100 image
        { "Horizontal", 0, 0.25f, new UiRect(-100, -50, 50, 100), new Vector4(0, 0, 0.25f, 1) },
        { "Horizontal", 1, 0.25f, new UiRect(50, -50, 50, 100), new Vector4(0.75f, 0, 1, 1) },
        { "Vertical", 0, 0.5f, new UiRect(-100, -50, 200, 50), new Vector4(0, 0, 1, 0.5f) },
        { "Vertical", 1, 0.5f, new UiRect(-100, 0, 200, 50), new Vector4(0, 0.5f, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void FilledBarsCutTheQuadAndItsTextureTogether(string method, int origin, float amount, UiRect rect, Vector4 uv)
    {
        var canvas = MakeCanvas("c");
        var img = MakeImage("bar", canvas.Transform, Centre, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = Enum.Parse<FillMethod>(method);
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Frame();
        var c = Drawn.LastFrame.Single();
        Assert.Equal(rect, c.Rect);
        Assert.Equal(uv, c.Uv);
        // An empty bar gives no command at all, rather than a quad of zero width.
        img.FillAmount = 0;
        Frame();
        Assert.Empty(Drawn.LastFrame);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteAndNativeSizeUsesItsPixels()
    {
        var canvas = MakeCanvas("FailedCanvas", order: 110);
        var tex = new Texture2D(64, 32, "failed");
        var img = MakeImage("Failed", canvas.Transform, Centre, new Vector2(400, 400));
        img.Sprite = new Sprite(tex, new Vector4(0, 0, 64, 32));
        img.PreserveAspect = true;
        Frame();
        var c = Drawn.LastFrame.Single();
        // The sprite is twice as wide as high, so in a 400 × 400 box the width limits it: 400 ×
        // 200, centred, with its bottom at -100.
        Assert.Equal(new UiRect(-200, -100, 400, 200), c.Rect);
        Assert.Same(tex, c.Texture);
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.RectTransform.SizeDelta);
    }

    [Fact]
    public void SlicedImagesKeepTheirCornersAndStretchTheMiddle()
    {
        var canvas = MakeCanvas("c");
        var img = MakeImage("panel", canvas.Transform, Centre, new Vector2(200, 100));
        img.Sprite = new Sprite(new Texture2D(64, 64, "rounded"));
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(16);
        Frame();
        var quads = Drawn.LastFrame;
        // The grid is three by three, listed from the bottom row up and from left to right, so
        // index 0 is the bottom-left corner, 4 the middle and 8 the top-right. A border of 16 on a
        // 64 pixel texture ends at 0.25, and the middle measures 200 - 32 by 100 - 32.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new UiRect(-100, -50, 16, 16), quads[0].Rect);          // bottom-left corner at its own size
        Assert.Equal(new Vector4(0, 0, 0.25f, 0.25f), quads[0].Uv);
        Assert.Equal(new UiRect(-84, -34, 168, 68), quads[4].Rect);          // the middle takes the rest
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), quads[4].Uv);
        Assert.Equal(new UiRect(84, 34, 16, 16), quads[8].Rect);

        img.FillCenter = false;
        Frame();
        // Only the middle quad is left out.
        Assert.Equal(8, Drawn.LastFrame.Count);
        img.RectTransform.SizeDelta = new Vector2(20, 100); // narrower than both borders: they shrink to meet
        img.FillCenter = true;
        Frame();
        // Two borders of 16 do not fit a width of 20, so each shrinks to 10. The middle column
        // then has no width and is dropped, which leaves two columns of three rows.
        Assert.Equal(6, Drawn.LastFrame.Count);
        Assert.Equal(10f, Drawn.LastFrame[0].Rect.Width, 4);
        img.PixelsPerUnitMultiplier = 2;                    // half-size corners
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        Frame();
        Assert.Equal(new UiRect(-100, -50, 8, 8), Drawn.LastFrame[0].Rect);
    }

    [Fact]
    public void SpriteSubRectangleMapsToTextureCoordinates()
    {
        var canvas = MakeCanvas("c");
        var sheet = new Texture2D(128, 64);
        var img = MakeImage("icon", canvas.Transform, Centre, new Vector2(10, 10));
        img.Sprite = new Sprite(sheet, new Vector4(32, 16, 32, 32));
        Frame();
        // Pixels are divided by the sheet's size: 32/128 and 64/128 across, 16/64 and 48/64 up.
        // The result holds minimum and maximum corners, while the sprite's rectangle is given as
        // position and size.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.75f), Drawn.LastFrame.Single().Uv);
    }

    /// <summary>
    /// The expected numbers are x, y pairs: the centre first, then points along the rim. A quarter
    /// turn clockwise from the bottom runs from (0, -1) through the corner (-1, -1) to (-1, 0).
    /// Without the corner point the fan would cut across the rectangle.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, true, new[] { 0f, 0f, 0f, -1f, -1f, -1f, -1f, 0f })]          // bottom, clockwise to the left
    [InlineData(0.25f, 0, false, new[] { 0f, 0f, 0f, -1f, 1f, -1f, 1f, 0f })]           // bottom, counter-clockwise to the right
    [InlineData(0.5f, 2, true, new[] { 0f, 0f, 0f, 1f, 1f, 1f, 1f, -1f, 0f, -1f })]     // top, half a turn clockwise
    public void RadialFanFollowsTheRimThroughTheCorners(float amount, int origin, bool clockwise, float[] expected)
    {
        // The caller owns both buffers, and RadialFan returns how many entries it filled.
        // MaxRadialPoints is the size to give them.
        Span<Vector2> pos = stackalloc Vector2[UiGeometry.MaxRadialPoints];
        Span<Vector2> uv = stackalloc Vector2[UiGeometry.MaxRadialPoints];
        int n = UiGeometry.RadialFan(new UiRect(-1, -1, 2, 2), new Vector4(0, 0, 1, 1), amount, origin, clockwise, pos, uv);
        Assert.Equal(expected.Length / 2, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(expected[2 * i], pos[i].X, 4);
            Assert.Equal(expected[2 * i + 1], pos[i].Y, 4);
            // The rectangle spans -1 to 1 and the texture 0 to 1, so x = -1 must map to u = 0 and
            // x = 0 to 0.5.
            Assert.Equal((pos[i].X + 1) / 2, uv[i].X, 4);
        }
        Assert.Equal(0, UiGeometry.RadialFan(new UiRect(-1, -1, 2, 2), new Vector4(0, 0, 1, 1), 0f, 0, true, pos, uv));
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var canvas = MakeCanvas("ui");
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var (_, image) = MakeButton("ok", canvas.Transform, Centre, new Vector2(400, 200));
        var label = new GameObject("label", image.Transform).AddComponent<Text>();
        label.Value = "☝ なぞってナイフを配置！";
        label.FontSize = 36;
        label.RectTransform.Stretch();
        label.GameObject.AddComponent<Outline>();
        var fill = MakeImage("fill", canvas.Transform, new Vector2(0.5f, 0.2f), new Vector2(200, 200));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.6f;
        new GameObject("catcher").AddComponent<FullScreenCatcher>();
        Move(270, 480); Frame(); Down(270, 480); Frame(); Move(280, 490); Frame(); Up(280, 490); Frame(); // warm up every path

        long Run()
        {
            // The counter covers only the current thread, so allocations made on other threads do
            // not distort the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // Alternates between 0.5 and 1, so that the colours change from one round to the
                // next and a draw list that reacts to changes is measured too.
                group.Alpha = 0.5f + (i % 2) * 0.5f;
                Events.OnStage(FrameStage.Events); // replays the last frame's release on the same objects
                Ui.OnStage(FrameStage.Render);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Run(); // the first pass may still fill lazy caches of other tests' making
        // The requirement is exactly zero bytes over 200 rounds, so even one small allocation in
        // the event or render stage fails the test.
        Assert.Equal(0, Run());
        // Guards against passing because nothing was drawn: one command for the button, five for
        // the outlined label and one for the radial fill make seven.
        Assert.True(Drawn.LastFrame.Count >= 7); // button, label with its 4-way outline, radial fill
    }
}
