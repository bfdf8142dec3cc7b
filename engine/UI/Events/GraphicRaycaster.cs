using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Hit-tests the graphics of the canvas on its object: every active, enabled graphic that is a raycast target, not
/// under a canvas group that lets rays through, not vetoed by an <see cref="IRaycastFilter"/>, and whose rectangle
/// holds the point. The top-most (last drawn) graphic comes first.
/// </summary>
public sealed class GraphicRaycaster : Raycaster
{
    readonly HitWalker walker = new();

    Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public override int SortOrderPriority => Canvas?.SortingOrder ?? int.MinValue;
    public override int RenderOrderPriority => Canvas?.RenderOrder ?? int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled || canvas.RenderOrder < 0) return;
        var p = eventData.Position;
        if (p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) return;
        walker.Point = p;
        walker.Hits.Clear();
        walker.Walk(canvas);
        // The walk visits back to front; report front to back.
        for (int i = walker.Hits.Count - 1; i >= 0; i--)
        {
            var (g, depth) = walker.Hits[i];
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject, Module = this, Distance = 0f, Index = results.Count, Depth = depth,
                SortingOrder = canvas.SortingOrder, ScreenPosition = p, WorldPosition = new Vector3(p, 0f), WorldNormal = -Vector3.UnitZ,
            });
        }
        walker.Hits.Clear();
    }

    sealed class HitWalker : CanvasWalker
    {
        public Vector2 Point;
        public readonly List<(Graphic, int)> Hits = new();

        protected override void Visit(Graphic graphic, in UiNode node)
        {
            if (!graphic.RaycastTarget || !node.BlocksRaycasts) return;
            if (!graphic.HitTest(Point, node) || Filtered(graphic, node.Canvas)) return;
            Hits.Add((graphic, node.Depth));
        }

        bool Filtered(Graphic graphic, Canvas canvas)
        {
            for (var t = graphic.Transform; t != null; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not IRaycastFilter f) continue;
                    if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                    if (!f.IsRaycastLocationValid(Point)) return true;
                }
                if (t == canvas.Transform) break;
            }
            return false;
        }
    }
}
