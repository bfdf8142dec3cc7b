using System.Numerics;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Engine.Tests.UI;
using Xunit;

namespace NeonVolley.Engine.Tests.Hosting;

/// <summary>
/// The window host's mouse path, fed as GLFW calls back between two frames (window pixels, top-left origin), then
/// drained and run through one engine frame with real buttons.
/// </summary>
public class MouseEventQueueTests : UiTest
{
    const int Press = MouseEventQueue.Press, Release = MouseEventQueue.Release;
    readonly MouseEventQueue queue = new();
    readonly List<string> clicks = new();

    public MouseEventQueueTests()
    {
        var canvas = MakeCanvas("c");
        // 540 × 960 screen at scale 0.5: "left" covers window pixels x 35..235, "right" 305..505, both y 430..530.
        MakeButton("left", canvas.Transform, new Vector2(0.25f, 0.5f), new Vector2(400, 200), clicks);
        MakeButton("right", canvas.Transform, new Vector2(0.75f, 0.5f), new Vector2(400, 200), clicks);
    }

    void Click(double x, double y)
    {
        queue.OnCursor(x, y);
        queue.OnButton(MouseEventQueue.LeftButton, Press);
        queue.OnButton(MouseEventQueue.LeftButton, Release);
    }

    void EndFrame() { queue.Drain(Screen.Height); Frame(); }

    [Fact]
    public void PressAndReleaseBetweenTwoFramesAreAClick()
    {
        Click(135, 480);
        EndFrame();
        Assert.Equal(new[] { "left" }, clicks);
        EndFrame();
        Assert.Single(clicks); // nothing left over for the next frame
    }

    [Fact]
    public void SeveralClicksInOneFrameAreAllSeenInOrderAtTheirOwnPositions()
    {
        Click(405, 480);
        Click(135, 480);
        Click(405, 470);
        EndFrame();
        Assert.Equal(new[] { "right", "left", "right" }, clicks);
    }

    [Fact]
    public void MovesMergeButPressesAndReleasesKeepTheirPlaceAndCount()
    {
        queue.OnCursor(10, 10);
        queue.OnCursor(135, 480);                                   // merged into one move
        queue.OnButton(MouseEventQueue.LeftButton, Press);
        queue.OnButton(MouseEventQueue.LeftButton, Press);          // a repeated press is not a second one
        queue.OnButton(1, Release);                                 // the right button is no pointer
        queue.OnCursor(140, 490);
        queue.OnCursor(405, 480);                                   // dragged off: no click
        queue.OnButton(MouseEventQueue.LeftButton, Release);
        queue.OnButton(MouseEventQueue.LeftButton, Release);
        EndFrame();
        Assert.Empty(clicks);
        Assert.Equal(new[] { PointerPhase.Move, PointerPhase.Down, PointerPhase.Move, PointerPhase.Up },
            Input.FrameEvents.Select(e => e.Phase).ToArray());
        Assert.Equal(new Vector2(135, 480), Input.FrameEvents[1].Position); // bottom-left origin: 960 − 480
        Assert.Equal(new Vector2(405, 480), Input.FrameEvents[3].Position);
        Assert.False(queue.IsDown);
    }

    [Fact]
    public void TheShippedRaylibStillCarriesTheGlfwCallbackSetters()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        var found = ElfSymbols.Read(lib, "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwGetCurrentContext", "GetWindowHandle");
        Assert.Equal(4, found.Count);
    }
}
