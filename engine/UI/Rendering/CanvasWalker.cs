using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Where a graphic sits this frame: its rectangle, the matrix to screen pixels and what its canvas groups allow.</summary>
public readonly struct UiNode
{
    public readonly Canvas Canvas;
    public readonly UiRect Rect;
    public readonly Matrix3x2 ToScreen;
    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public readonly float Alpha;
    public readonly bool BlocksRaycasts;
    /// <summary>Draw index within the canvas: later is on top.</summary>
    public readonly int Depth;

    public UiNode(Canvas canvas, in UiRect rect, in Matrix3x2 toScreen, float alpha, bool blocksRaycasts, int depth)
    {
        Canvas = canvas; Rect = rect; ToScreen = toScreen; Alpha = alpha; BlocksRaycasts = blocksRaycasts; Depth = depth;
    }

    /// <summary>The same node drawn shifted by an offset in the graphic's own units (shadows, outlines).</summary>
    public UiNode Shifted(Vector2 offset) =>
        new(Canvas, Rect, Matrix3x2.CreateTranslation(offset) * ToScreen, Alpha, BlocksRaycasts, Depth);
}

/// <summary>
/// Walks one canvas's objects depth-first in hierarchy order, computing each rectangle once from its parent's, and
/// hands every active, enabled graphic to <see cref="Visit"/>. Inactive objects, disabled nested canvases and
/// nested canvases that draw on their own are skipped with everything below them.
/// </summary>
public abstract class CanvasWalker
{
    Canvas canvas = null!;
    int depth;

    protected abstract void Visit(Graphic graphic, in UiNode node);

    public void Walk(Canvas root)
    {
        canvas = root;
        depth = 0;
        if (!root.GameObject.ActiveInHierarchy) return;
        UiRect rect;
        Matrix3x2 toScreen;
        if (root.IsRootCanvas) RectTransform.CanvasRoot(root.ScaleFactor, out rect, out toScreen);
        else root.RectTransform.Compute(out rect, out toScreen);
        Node(root.GameObject, rect, toScreen, 1f, true, isRoot: true);
        canvas = null!;
    }

    void Node(GameObject go, in UiRect parentRect, in Matrix3x2 parentToScreen, float alpha, bool blocks, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        UiRect rect = parentRect;
        Matrix3x2 toScreen = parentToScreen;
        if (!isRoot)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && (!nested.Enabled || nested.OverrideSorting)) return;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) rt.ComputeChild(parentRect, parentToScreen, out rect, out toScreen);
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
                Visit(g, new UiNode(canvas, rect, toScreen, alpha, blocks, depth++));
        }
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Node(kids[i].GameObject, rect, toScreen, alpha, blocks, false);
    }
}
