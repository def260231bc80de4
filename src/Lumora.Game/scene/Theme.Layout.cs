using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Placement by relation: anchors and pivots say where a widget sits in its parent, layout groups
/// line children up, layout elements give the sizes a group hands out. No position from the centre.
/// </summary>
public static partial class Theme
{
    // Points of a parent, as anchor and pivot fractions.
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static RectTransform Rect(SceneObject o) => (RectTransform)o.Transform;

    /// <summary>A bare interface object under <paramref name="parent"/>.</summary>
    public static SceneObject Node(Transform parent, string name) => new(name, parent, ui: true);

    /// <summary>Pins an object of a fixed size to a point of its parent; the offset moves it inwards from there.</summary>
    public static SceneObject Place(SceneObject o, Vector2 point, Vector2 size, Vector2 offset = default)
    {
        var rt = Rect(o);
        rt.AnchorMin = point;
        rt.AnchorMax = point;
        rt.Pivot = point;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return o;
    }

    /// <summary>Covers the parent, less an inset on every side.</summary>
    public static SceneObject Fill(SceneObject o, float inset = 0f)
    {
        var rt = Rect(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Centre;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return o;
    }

    /// <summary>A full-height column at the left or right edge (<paramref name="side"/> 0 or 1) of the given width.</summary>
    public static SceneObject Dock(SceneObject o, float side, float width, float inset = Margin)
    {
        var rt = Rect(o);
        rt.AnchorMin = new Vector2(side, 0f);
        rt.AnchorMax = new Vector2(side, 1f);
        rt.Pivot = new Vector2(side, 0.5f);
        rt.SizeDelta = new Vector2(width, -2f * inset);
        rt.AnchoredPosition = new Vector2(side == 0f ? inset : -inset, 0f);
        return o;
    }

    /// <summary>Children one under the other, as wide as the group, each as tall as its layout element says.</summary>
    public static VerticalLayoutGroup Column(SceneObject o, float spacing = Spacing, int padding = 0, TextAnchor align = TextAnchor.UpperCenter)
    {
        var g = o.AddComponent<VerticalLayoutGroup>();
        Arrange(g, spacing, padding, align);
        g.ChildForceExpandWidth = true;
        return g;
    }

    /// <summary>Children side by side, as tall as the group, each as wide as its layout element says.</summary>
    public static HorizontalLayoutGroup Line(SceneObject o, float spacing = Spacing, int padding = 0, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var g = o.AddComponent<HorizontalLayoutGroup>();
        Arrange(g, spacing, padding, align);
        g.ChildForceExpandHeight = true;
        return g;
    }

    private static void Arrange(HorizontalOrVerticalLayoutGroup g, float spacing, int padding, TextAnchor align)
    {
        g.Spacing = spacing;
        g.Padding = new Padding(padding, padding, padding, padding);
        g.ChildAlignment = align;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
    }

    /// <summary>The size a layout group gives the object; a negative value leaves that axis to the object.</summary>
    public static SceneObject Size(SceneObject o, float width = -1f, float height = -1f)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        // A side not given keeps what it had: a button given a width keeps its height.
        if (width >= 0f) e.PreferredWidth = width;
        if (height >= 0f) e.PreferredHeight = height;
        // A fixed size does not grow, whatever its own children would ask for.
        if (width >= 0f) e.FlexibleWidth = 0f;
        if (height >= 0f) e.FlexibleHeight = 0f;
        if (width >= 0f || height >= 0f) Rect(o).SizeDelta = new Vector2(width >= 0f ? width : Rect(o).SizeDelta.X, height >= 0f ? height : Rect(o).SizeDelta.Y);
        return o;
    }

    /// <summary>Lets the object take the room its group has left over.</summary>
    public static SceneObject Grow(SceneObject o, float width = 0f, float height = 1f)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.FlexibleWidth = width;
        e.FlexibleHeight = height;
        return o;
    }

    /// <summary>An empty object in a group that takes the room left over, pushing what follows to the end.</summary>
    public static SceneObject Spring(Transform parent) => Grow(Node(parent, "Spring"), 1f, 1f);

    /// <summary>A group of its own under <paramref name="parent"/>: a row of the given height or a column.</summary>
    public static SceneObject Strip(Transform parent, string name, float height, float spacing = Spacing)
    {
        var o = Size(Node(parent, name), height: height);
        Line(o, spacing);
        return o;
    }

    // ---- The centre-placed forms of the first screens, kept for builders that still use them ----

    /// <summary>A bare interface object at a position relative to its parent's centre.</summary>
    public static SceneObject Child(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = Node(parent, name);
        var rt = Rect(o);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>An interface object that covers its parent.</summary>
    public static SceneObject Stretched(Transform parent, string name) => Fill(Node(parent, name));

    public static void Stretch(SceneObject o, float inset = 0f) => Fill(o, inset);

    /// <summary>Anchors an object to a point of its parent (0..1 on each axis), keeping its size.</summary>
    public static void Anchor(SceneObject o, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        var rt = Rect(o);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }
}
