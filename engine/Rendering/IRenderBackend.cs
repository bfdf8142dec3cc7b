namespace NeonVolley.Engine;

/// <summary>Draws what the render system gathered. The frame stays valid until the next call.</summary>
public interface IRenderBackend
{
    /// <summary>Called once per engine frame at <see cref="FrameStage.Render"/>.</summary>
    void Render(RenderFrame frame);

    /// <summary>False for a backend that would throw the frame away: the render system then gathers nothing.</summary>
    bool WantsFrames => true;

    /// <summary>A shader the scene may draw (see <see cref="RenderSystem.PrepareShaders"/>): a GPU backend builds its programs ahead.</summary>
    void Prepare(Shader shader) { }
}

/// <summary>What an overlay pass is given: the window's size in pixels.</summary>
public readonly record struct OverlayContext(int ScreenWidth, int ScreenHeight);

/// <summary>
/// A 2D pass drawn straight to the window after the 3D pass and post-processing (the UI). Register it with
/// <see cref="RenderSystem.AddOverlay"/>; GPU backends call it in ascending <see cref="OverlayOrder"/>.
/// </summary>
public interface IOverlayRenderer
{
    int OverlayOrder { get; }
    void DrawOverlay(in OverlayContext context);
}
