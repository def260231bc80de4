namespace Lumora.Engine.UI;

/// <summary>
/// Tells the root canvas above a changed widget what to redo: its draw list, and the layout of the smallest
/// subtree the change can reach (the widget's own layout controllers and the chain of layout groups above it).
/// Nothing else on the screen is laid out or drawn again.
/// </summary>
internal static class UiInvalidation
{
    /// <summary>The outermost enabled canvas above <paramref name="t"/> (itself included), or null.</summary>
    public static Canvas? RootCanvasOf(Transform? t)
    {
        Canvas? root = null;
        for (; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o == null) break;
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, Destroyed: false } c) { root = c; break; }
        }
        return root;
    }

    /// <summary>What the component draws changed; its placement and sizes did not.</summary>
    public static void Draw(Component c)
    {
        if (c.SceneObject != null) Draw(c.SceneObject.Transform);
    }

    public static void Draw(Transform? t) => Mark(t);

    // Flags the nearest rectangle for drawing again (or, when it only moved, for its last commands moved
    // along) and the rectangles above it for a visit; returns the root canvas.
    private static Canvas? Mark(Transform? t, bool moved = false)
    {
        Canvas? root = null;
        bool first = true;
        Transform? below = null;
        for (; t != null; below = t, t = t.Parent)
        {
            if (t is RectTransform r)
            {
                if (first)
                {
                    if (moved) r.DrawMoved = true; else r.DrawSelfDirty = true;
                    first = false;
                }
                else r.DrawChildDirty = true;
                // A child the draw list left out is visited again.
                if (below is RectTransform { LeftOutOfDraw: true } kid)
                {
                    kid.LeftOutOfDraw = false;
                    r.DrawKidsStale = true;
                }
            }
            var o = t.SceneObject;
            if (o == null) break;
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, Destroyed: false } c) { root = c; break; }
        }
        if (root != null) root.DrawDirty = true;
        return root;
    }

    /// <summary>Something that sizes or places the component's object changed.</summary>
    public static void Layout(Component c)
    {
        if (c.SceneObject != null) Layout(c.SceneObject.Transform, self: true);
    }

    /// <summary>
    /// Marks <paramref name="t"/> for drawing and for layout: from itself when <paramref name="self"/> (its own
    /// controllers are affected, e.g. its size changed), and up through the layout groups that hold it.
    /// <paramref name="moved"/>: only its position changed, so what it drew may be moved rather than drawn again.
    /// </summary>
    public static void Layout(Transform? t, bool self, bool moved = false)
    {
        var canvas = Mark(t, moved);
        if (canvas == null) return;
        if (canvas.LayingOut || canvas.LayoutAll || t is not RectTransform rt) return;
        RectTransform? root = self && HasController(rt) ? rt : null;
        for (var p = rt.Parent as RectTransform; p != null && HasGroup(p); p = p.Parent as RectTransform) root = p;
        if (root != null) canvas.AddLayoutRoot(root);
    }

    /// <summary>The set or order of canvases may have changed.</summary>
    public static void Structure(Scene? scene)
    {
        var ui = scene?.GetService<UiSystem>();
        if (ui != null) ui.StructureDirty = true;
    }

    private static bool HasController(RectTransform rt)
    {
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i].Enabled) return true;
        return false;
    }

    private static bool HasGroup(RectTransform rt)
    {
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup && comps[i].Enabled) return true;
        return false;
    }
}
