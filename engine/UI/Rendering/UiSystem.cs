namespace NeonVolley.Engine;

/// <summary>What draws the UI: it receives each frame's draw list after the UI system has gathered it.</summary>
public interface IUiRenderer
{
    void Submit(UiDrawList frame);
}

/// <summary>
/// Lays the canvases out and gathers their draws at <see cref="FrameStage.Render"/>: canvases in draw order, each
/// canvas's graphics in hierarchy order, effects beneath their graphic. The list is rebuilt in place every frame.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    readonly Gatherer gatherer;
    long gatheredFrame = -1;

    public UiDrawList DrawList { get; } = new();
    public IUiRenderer? Renderer { get; set; }

    public UiSystem(IUiRenderer? renderer = null)
    {
        Renderer = renderer;
        gatherer = new Gatherer(DrawList);
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Render) return;
        Gather();
        Renderer?.Submit(DrawList);
    }

    /// <summary>Gathers this frame's draws unless done already (a backend drawing before this system's stage calls it).</summary>
    public void EnsureGathered()
    {
        if (gatheredFrame != Time.FrameCount) Gather();
    }

    void Gather()
    {
        gatheredFrame = Time.FrameCount;
        DrawList.Clear();
        var canvases = UiRegistry.SortCanvases();
        for (int i = 0; i < canvases.Count; i++) gatherer.Walk(canvases[i]);
    }

    public void Shutdown() => DrawList.Clear();

    sealed class Gatherer(UiDrawList list) : CanvasWalker
    {
        protected override void Visit(Graphic graphic, in UiNode node)
        {
            try { graphic.Populate(list, node); }
            catch (Exception e) { Log.Exception(e, $"{graphic.GetType().Name} on '{graphic.GameObject.Name}' while drawing the UI"); }
        }
    }
}
