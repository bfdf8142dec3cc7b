/*
 * Checks how cameras map between world, screen and rays, which camera is chosen, and how settings
 * are limited. Cameras come from the inherited NewCamera helper, and the pixel values assume a
 * screen of 540 by 960 with its origin at the bottom left. Tests that look at rendered output call
 * Frames first and then read LastFrame, which holds the camera data used for drawing.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Rendering;

public class CameraTests : RenderTest
{
    /// <summary>
    /// Each row is pixel x, pixel y and depth. The depths run from 0.5 to 300 because rounding
    /// errors differ greatly between near and far points.
    /// </summary>
    public static TheoryData<float, float, float> ScreenPoints => new()
    {
        { 270f, 480f, 10f },   // centre
        { 0f, 0f, 5f },        // bottom-left corner
        { 540f, 960f, 25f },   // top-right corner
        { 100f, 800f, 0.5f },  // near the near plane
        { 400f, 120f, 300f },  // far away
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenPointsRoundTripThroughTheWorld(float x, float y, float depth)
    {
        var cam = NewCamera(new Vector3(1, 3, -6), new Vector3(0, 0.5f, 10));
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        // The last argument is a number of decimal places, so pixels must agree to about a
        // hundredth and depth to a thousandth.
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);

        // The ray through the pixel passes through that world point, starting on the near plane.
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        var toPoint = Vector3.Normalize(world - cam.Transform.Position);
        // Both vectors have unit length, so a dot product above 0.99999 keeps them within roughly
        // a quarter of a degree.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f, $"ray {ray.Direction} misses {toPoint}");
        // Projecting onto forward measures depth, not length along the ray, so the near distance
        // holds for corner pixels as well.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 4);
    }

    [Fact]
    public void CentreRayRunsAlongForwardAndScreenAxesFollowTheLeftHandedWorld()
    {
        var cam = NewCamera(new Vector3(0, 3, -6), new Vector3(0, 0, 10));
        var ray = cam.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));
        Assert.True(Vector3.Dot(ray.Direction, cam.Transform.Forward) > 0.999999f);

        // +x (the camera's right) lands right of centre, +y above it: bottom-left origin.
        var right = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right);
        var up = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Up);
        Assert.True(right.X > 270f && MathF.Abs(right.Y - 480f) < 0.01f, $"right went to {right}");
        Assert.True(up.Y > 480f && MathF.Abs(up.X - 270f) < 0.01f, $"up went to {up}");
        var behind = cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * 3);
        Assert.True(behind.Z < 0, "a point behind the camera has negative depth");
    }

    [Fact]
    public void TheVerticalFieldOfViewSpansTheScreenHeightAndAspectFollowsTheScreen()
    {
        var cam = NewCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        // At depth 1 a 90° view is 2 units high: y = ±1 maps to the top and bottom edges.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 1, 1)).Y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, -1, 1)).Y, 2);
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        // The half width at depth 1 is the half height times the aspect, 1 × 0.5625, so this point
        // lands on the right edge.
        Assert.Equal(540f, cam.WorldToScreenPoint(new Vector3(540f / 960f, 0, 1)).X, 2);

        // The aspect follows the screen, 1000 / 500 = 2, until one is assigned; the assigned value
        // then holds until ResetAspect.
        Screen.SetSize(1000, 500);
        Assert.Equal(2f, cam.Aspect, 5);
        cam.Aspect = 1f;
        Assert.Equal(1f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect, 5);
    }

    [Fact]
    public void ViewportRayOfAnOrthographicCameraIsParallelToForward()
    {
        // The target is almost straight below; the 0.001 on z keeps the view direction from being
        // exactly vertical.
        var cam = NewCamera(new Vector3(0, 10, 0), new Vector3(0, 0, 0.001f));
        cam.Orthographic = true;
        cam.OrthographicSize = 4f;
        var a = cam.ViewportPointToRay(new Vector3(0, 0, 0));
        var b = cam.ViewportPointToRay(new Vector3(1, 1, 0));
        Assert.True(Vector3.Dot(a.Direction, b.Direction) > 0.99999f);
        // OrthographicSize is half the view height, so the view is 8 high and 8 × aspect wide.
        // Opposite corners are 8 × √(1 + aspect²) apart, and the division leaves 8.
        Assert.Equal(8f, Vector3.Distance(a.Origin, b.Origin) / MathF.Sqrt(1 + cam.Aspect * cam.Aspect), 3);
    }

    [Fact]
    public void GpuMatricesProjectLikeTheCamera()
    {
        // The backend's mirrored view and GL projection must put every point where the camera's own maths says.
        var cam = NewCamera(new Vector3(2, 4, -7), new Vector3(-1, 0, 12));
        // A frame has to be drawn first, as the matrices are read from what that frame recorded.
        Frames(1);
        ref readonly var c = ref LastFrame.Camera;
        // System.Numerics treats vectors as rows, so the view comes first and the projection
        // second.
        var vp = c.GpuView * c.GpuProjection;
        foreach (var p in new[] { new Vector3(0, 0, 5), new Vector3(3, 1, 20), new Vector3(-4, 2, 2) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var screen = cam.WorldToScreenPoint(p);
            // After the divide by W, x and y run from -1 to 1; adding 1 and halving gives a
            // fraction of the screen, so 0 lands on pixel 270 of 540.
            Assert.Equal(screen.X, (ndc.X + 1) * 0.5f * Screen.Width, 1);
            Assert.Equal(screen.Y, (ndc.Y + 1) * 0.5f * Screen.Height, 1);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void MainIsTheTaggedEnabledCameraElseTheFirst()
    {
        Assert.Null(Camera.Main);
        var plain = NewCamera(Vector3.Zero, Vector3.UnitZ, tag: "");
        Assert.Same(plain, Camera.Main);
        // Made second but with the helper's default tag, this camera must win over the older
        // untagged one.
        var tagged = NewCamera(Vector3.One, Vector3.UnitZ);
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        tagged.Enabled = true;
        // The component is enabled again, so this covers the separate case of an inactive object.
        tagged.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        // The tagged camera still exists but is inactive, so with the plain one destroyed no
        // candidate is left.
        EngineObject.DestroyImmediate(plain.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void TheFrameIsDrawnFromTheDeepestCamera()
    {
        var main = NewCamera(Vector3.Zero, Vector3.UnitZ);
        var overlay = NewCamera(new Vector3(5, 5, 5), Vector3.Zero, tag: "");
        Frames(1);
        Assert.Same(main, LastFrame.Camera.Source);
        // Raising Depth is enough to take over the frame; the untagged overlay beats the tagged
        // camera, so the tag does not decide here.
        overlay.Depth = 1;
        Frames(1);
        Assert.Same(overlay, LastFrame.Camera.Source);
    }

    [Fact]
    public void OutOfRangeSettingsAreClamped()
    {
        var cam = NewCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 500f;
        Assert.Equal(179f, cam.FieldOfView);
        // NaN fails both comparisons of an ordinary clamp, so it needs handling of its own and
        // comes out as 60, not as a limit.
        cam.FieldOfView = float.NaN;
        Assert.Equal(60f, cam.FieldOfView);
        cam.NearClipPlane = -1f;
        Assert.True(cam.NearClipPlane > 0f);
        // Far is checked against near, not just zero: a far plane at or before the near one would
        // leave no depth range to project.
        cam.FarClipPlane = 0f;
        Assert.True(cam.FarClipPlane > cam.NearClipPlane);
    }
}
