/*
 * Checks how a canvas gets its scale from the screen size and where RectTransform places
 * rectangles on the screen. The scaler tests call a pure function; the others build objects on the
 * 540 × 960 screen of UiTest, where a canvas with a scaler has scale 0.5. Screen coordinates start
 * at the bottom left with y pointing up. Rectangles are read right after the properties are set,
 * with no frame in between, so they must be up to date at once.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.UI;

public class ScalerTests
{
    /// <summary>
    /// The scale is (w / 1080)^(1 − match) × (h / 1920)^match. For 1080 × 2400 at 0.5 that is 1 ×
    /// √1.25 ≈ 1.118.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]        // 16/9 wider and 9/16 as tall cancel in log space
    [InlineData(1920, 1080, 0f, 1.7777778f)]  // width only
    [InlineData(1920, 1080, 1f, 0.5625f)]     // height only
    [InlineData(720, 1280, 0.5f, 0.6666667f)]
    [InlineData(1080, 2400, 0.5f, 1.1180340f)] // a tall phone: sqrt(2400/1920)
    public void ScaleWithScreenSizeBlendsRatiosInLogSpace(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ScaleWithScreen(w, h, CanvasScaler.DefaultReferenceResolution, match), 4);
    }

    /// <summary>
    /// A zero screen or reference size has no usable ratio and falls back to 1. With a NaN match
    /// the result is 0.5, as both ratios are 0.5 here and any blend of them gives the same; the row
    /// shows only that NaN does not leak into the scale.
    /// </summary>
    [Fact]
    public void DegenerateInputsGiveScaleOne()
    {
        Assert.Equal(1f, CanvasScaler.ScaleWithScreen(0, 960, new Vector2(1080, 1920), 0.5f));
        Assert.Equal(1f, CanvasScaler.ScaleWithScreen(540, 960, new Vector2(0, 1920), 0.5f));
        Assert.Equal(0.5f, CanvasScaler.ScaleWithScreen(540, 960, new Vector2(1080, 1920), float.NaN), 4);
    }
}

public class RectTransformTests : UiTest
{
    /// <summary>
    /// Compares each part to three decimals, since scaling and rotation leave rounding errors that
    /// exact equality would reject.
    /// </summary>
    static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void CanvasScaleFollowsItsScaler()
    {
        var plain = MakeCanvas("plain", scaled: false);
        var scaled = MakeCanvas("scaled");
        Assert.Equal(1f, plain.ScaleFactor);
        Assert.Equal(0.5f, scaled.ScaleFactor, 5);
        AssertRect(new UiRect(-540, -960, 1080, 1920), scaled.RectTransform.Rect); // canvas units, pivot at the centre
        // A disabled scaler counts as none, so the scale returns to 1.
        scaled.GameObject.GetComponent<CanvasScaler>()!.Enabled = false;
        Assert.Equal(1f, scaled.ScaleFactor);
        // The nested canvas has no scaler of its own and exists before its root gets one, so the
        // root's scale must be looked up afresh, not fixed at creation.
        var nested = new GameObject("nested", plain.Transform).AddComponent<Canvas>();
        plain.GameObject.AddComponent<CanvasScaler>();
        Assert.False(nested.IsRootCanvas);
        Assert.Equal(0.5f, nested.ScaleFactor, 5); // nested canvases use their root's
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta, all times 0.5. The prompt has no span: its
    /// anchor is at pixel (270, 288), its size 250 × 40, and the centred pivot gives the corner
    /// (145, 268). The bottom band spans 1080 units, less 40, which is 520 pixels starting at x =
    /// 10.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected screen rect at 540 × 960 (scale 0.5)
        { "prompt at (0.5, 0.3)", new(0.5f, 0.3f), new(0.5f, 0.3f), new(0.5f), Vector2.Zero, new(500, 80), new UiRect(145, 268, 250, 40) },
        { "top-left pinned", new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(100, 50), new UiRect(10, 925, 50, 25) },
        { "right edge, pivot right", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(200, 100), new UiRect(435, 455, 100, 50) },
        { "stretched full", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 540, 960) },
        { "stretched bottom band", Vector2.Zero, new(1, 0.25f), new(0.5f, 0), Vector2.Zero, new(-40, 0), new UiRect(10, 0, 520, 240) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        var canvas = MakeCanvas("c");
        var rt = new GameObject(name, canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        AssertRect(expected, rt.ScreenRect);
    }

    [Fact]
    public void OffsetsStretchAgainstTheParentThroughPlainObjects()
    {
        var canvas = MakeCanvas("c");
        var panel = new GameObject("panel", canvas.Transform).AddComponent<RectTransform>();
        panel.Place(new Vector2(0.5f), new Vector2(400, 400));            // screen 170..370 × 380..580
        var plain = new GameObject("group", panel.Transform);               // no RectTransform: passes the panel through
        var child = new GameObject("child", plain.Transform).AddComponent<RectTransform>();
        // The offsets below are distances from the anchored corners, here those of the panel's
        // lower left quarter, −200..0 on both axes.
        child.AnchorMin = Vector2.Zero; child.AnchorMax = new Vector2(0.5f);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // Canvas units: child (−200+10, −200+20) .. (0−30, 0−40) in the panel, × 0.5 around the screen centre.
        AssertRect(new UiRect(175, 390, 80, 70), child.ScreenRect);
        Assert.Same(panel, child.ParentRect);
    }

    /// <summary>
    /// Without a scaler one unit is one pixel. The 100 × 50 box keeps its centre at (270, 480)
    /// throughout, since the pivot stays put.
    /// </summary>
    [Fact]
    public void ScaleAndRotationTurnAboutThePivot()
    {
        var canvas = MakeCanvas("c", scaled: false);
        var rt = new GameObject("box", canvas.Transform).AddComponent<RectTransform>();
        rt.Place(new Vector2(0.5f), new Vector2(100, 50));
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new UiRect(170, 430, 200, 100), rt.ScreenRect);
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        AssertRect(new UiRect(245, 430, 50, 100), rt.ScreenRect); // a quarter turn swaps width and height
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        Assert.Equal(295f, c[0].X, 3); // bottom-left turned counter-clockwise ends at the bottom-right
        Assert.Equal(430f, c[0].Y, 3);
        // This point is in the turned box, y 430..530, but not in the unturned one, y 455..505.
        // The next point is the reverse, so both checks fail if rotation is ignored.
        Assert.True(rt.ContainsScreenPoint(new Vector2(270, 520)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(310, 480)));
    }

    /// <summary>
    /// A scale of zero flattens the rectangle to a point, and no local position can be worked back
    /// from the screen. The call must report that with false, not return infinite or NaN
    /// coordinates.
    /// </summary>
    [Fact]
    public void CollapsedRectangleHasNoInverseAndContainsNothing()
    {
        var canvas = MakeCanvas("c");
        var rt = new GameObject("popping", canvas.Transform).AddComponent<RectTransform>();
        rt.Transform.LocalScale = Vector3.Zero; // a pop-in animation's first frame
        Assert.False(rt.TryScreenToLocal(new Vector2(270, 480), out _));
        Assert.False(rt.ContainsScreenPoint(new Vector2(270, 480)));
    }

    /// <summary>
    /// The pivot lies at pixel (270, 288). The point is 10 pixels right of it and 10 above, which
    /// at scale 0.5 is 20 canvas units each way.
    /// </summary>
    [Fact]
    public void ScreenToLocalMeasuresFromThePivotInCanvasUnits()
    {
        var canvas = MakeCanvas("c");
        var rt = new GameObject("hand", canvas.Transform).AddComponent<RectTransform>();
        rt.Place(new Vector2(0.5f, 0.3f), new Vector2(200, 200));
        Assert.True(rt.TryScreenToLocal(new Vector2(280, 298), out var local));
        Assert.Equal(20f, local.X, 3);
        Assert.Equal(20f, local.Y, 3);
        Assert.Equal(1080f, canvas.RectTransform.Rect.Width, 3); // "the canvas width" a sweeping hand uses
    }
}
