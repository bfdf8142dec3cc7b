namespace NeonVolley.Engine;

/// <summary>The enabled canvases and ray-casters, and the canvases' draw order (shared by drawing and hit-testing).</summary>
internal static class UiRegistry
{
    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> drawOrder = new();
    static readonly List<Raycaster> raycasters = new();
    static readonly List<Transform> pathA = new(), pathB = new();

    public static IReadOnlyList<Raycaster> Raycasters => raycasters;

    public static void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    public static void Remove(Canvas c) => canvases.Remove(c);
    public static void Add(Raycaster r) { if (!raycasters.Contains(r)) raycasters.Add(r); }
    public static void Remove(Raycaster r) => raycasters.Remove(r);

    /// <summary>
    /// Canvases that draw on their own, in draw order (sorting order, then hierarchy order), with their
    /// <see cref="Canvas.RenderOrder"/> set. A nested canvas that overrides the sorting draws only while its root does.
    /// </summary>
    public static IReadOnlyList<Canvas> SortCanvases()
    {
        drawOrder.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.RenderOrder = -1;
            if (!c.IsActiveAndEnabled || !c.DrawsOnItsOwn) continue;
            if (!c.IsRootCanvas && !c.RootCanvas.IsActiveAndEnabled) continue;
            // Insertion sort: a handful of canvases, stable, no allocation.
            int at = drawOrder.Count;
            while (at > 0 && Compare(drawOrder[at - 1], c) > 0) at--;
            drawOrder.Insert(at, c);
        }
        for (int i = 0; i < drawOrder.Count; i++) drawOrder[i].RenderOrder = i;
        return drawOrder;
    }

    static int Compare(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return HierarchyCompare(a.Transform, b.Transform);
    }

    /// <summary>Depth-first scene order: roots in scene order, parents before children, siblings in order.</summary>
    internal static int HierarchyCompare(Transform a, Transform b)
    {
        if (a == b) return 0;
        Path(a, pathA);
        Path(b, pathB);
        int i = 0, n = Math.Min(pathA.Count, pathB.Count);
        while (i < n && pathA[i] == pathB[i]) i++;
        int result;
        if (i == pathA.Count) result = -1;          // a is an ancestor of b
        else if (i == pathB.Count) result = 1;
        else if (i == 0)
        {
            var roots = a.GameObject.Scene?.Roots;
            result = roots == null ? 0 : IndexOf(roots, pathA[0].GameObject).CompareTo(IndexOf(roots, pathB[0].GameObject));
        }
        else
        {
            var siblings = pathA[i - 1].Children;
            result = IndexOf(siblings, pathA[i]).CompareTo(IndexOf(siblings, pathB[i]));
        }
        pathA.Clear(); pathB.Clear();
        return result;
    }

    static void Path(Transform t, List<Transform> path)
    {
        path.Clear();
        for (var p = t; p != null; p = p.Parent) path.Add(p);
        path.Reverse();
    }

    static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }
}
