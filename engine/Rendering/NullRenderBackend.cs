namespace NeonVolley.Engine;

/// <summary>
/// The headless backend: draws nothing and keeps the last frame for assertions (its items, camera, lights,
/// grading and settings are those the GPU would have used). With <see cref="WantsFrames"/> off nothing is gathered
/// at all, so a headless run pays nothing for drawing.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>Whether frames are gathered and kept for assertions (on by default).</summary>
    public bool WantsFrames { get; init; } = true;

    public RenderFrame? LastFrame { get; private set; }
    public int FramesRendered { get; private set; }

    public void Render(RenderFrame frame)
    {
        LastFrame = frame;
        FramesRendered++;
    }

    /// <summary>Draw items of the last frame in the view whose source is this renderer.</summary>
    public int CountDrawsOf(Renderer renderer)
    {
        if (LastFrame == null) return 0;
        int n = 0;
        foreach (ref readonly var it in LastFrame.Items) if (it.InView && it.Source == renderer) n++;
        return n;
    }
}
