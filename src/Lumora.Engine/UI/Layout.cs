/*
 * Measures and arranges UI rectangles. A run collects the active controllers of a subtree, parents
 * before children, and calls each through four steps: measure width, set width, measure height,
 * set height. Measuring goes backwards through the list, so a parent reads totals its children
 * have just stored, and setting goes forwards, so a child sees the rectangle its parent has just
 * given it. Groups keep their measured totals and child list between steps, which makes the order
 * of the steps binding. Sizes pass from widgets to groups and fitters through one lookup that
 * settles conflicts by priority, and property changes request a new layout through UiInvalidation.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Sizes a widget reports to layout groups; values below 0 mean "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Higher wins when several components of one object report.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets sizes or positions in the layout pass.</summary>
internal interface ILayoutController
{
    /// <summary>
    /// The pass does not call these four in the order declared here: this one is first, then
    /// SetLayoutHorizontal, CalculateLayoutInputVertical and SetLayoutVertical. An implementation
    /// can therefore rely on its final width when it measures its height, but not when it measures
    /// its width.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the sizes a widget reports (-1 leaves a value unset) or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;
    /// <summary>
    /// One above the 0 that layout groups report, so by default a value set here beats the measured
    /// value of a group on the same object.
    /// </summary>
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set => Set(ref _ignore, value); }
    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Requests a layout when the value really changes, so assigning the same size repeatedly costs
    /// nothing. The IEquatable constraint lets the comparison run without boxing the float, int or
    /// bool.
    /// </summary>
    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        UiInvalidation.Layout(this);
    }

    /// <summary>
    /// Enabled state alone changes the outcome, because the size lookup and the ignore test both
    /// skip disabled components; turning this on or off therefore needs a new layout even when no
    /// value changed.
    /// </summary>
    protected internal override void OnEnable() => UiInvalidation.Layout(this);
    protected internal override void OnDisable() => UiInvalidation.Layout(this);
}

/// <summary>Reads the sizes that layout uses.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    /// <summary>
    /// The arguments after the rectangle are the axis (0 width, 1 height), the kind of size (0
    /// minimum, 1 preferred, 2 flexible) and the result when nothing reports a value.
    /// </summary>
    public static float GetMinWidth(RectTransform rt) => Get(rt, 0, 0, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, 1, 0, 0);
    /// <summary>
    /// Preferred is never reported below minimum: a widget with minimum 50 and preferred 30 yields
    /// 50. Code that interpolates from minimum to preferred depends on this.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, 0, 0, 0), Get(rt, 0, 1, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, 1, 0, 0), Get(rt, 1, 1, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, 0, 2, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, 1, 2, 0);

    /// <summary>The value of the highest-priority enabled reporter that has one; the largest among equals.</summary>
    private static float Get(RectTransform rt, int axis, int which, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            // An element that takes its object out of layout also loses its size overrides, so a
            // fitter on the same object measures from the other components.
            if (comps[i] is LayoutElement { IgnoreLayout: true }) continue;
            float v = (axis, which) switch
            {
                (0, 0) => e.MinWidth, (0, 1) => e.PreferredWidth, (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight, (_, 1) => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            // A negative value is passed over before priorities are compared, so it cannot hide a
            // lower-priority answer. With an element at priority 1 and a group at priority 0
            // reporting 120, the element's -1 gives 120, while its 80 gives 80 although that is
            // smaller.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// A disabled LayoutElement does not count here, so its object takes part in layout again.
    /// Groups ask this while gathering children.
    /// </summary>
    internal static bool Ignores(RectTransform rt)
    {
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Runs layout now for a subtree (on demand), or marks it for the next pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Runs synchronously, so the new sizes can be read as soon as it returns. The canvas is
    /// flagged as laying out for the duration, and the finally block clears the flag even if the
    /// run throws.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var canvas = UiInvalidation.RootCanvasOf(root);
        if (canvas != null) canvas.LayingOut = true;
        try { UiLayout.Run(root); }
        finally { if (canvas != null) canvas.LayingOut = false; }
    }
    public static void MarkLayoutForRebuild(RectTransform root) => UiInvalidation.Layout(root, self: true);
}

/// <summary>The layout pass: sizes are measured from the leaves up and set from the root down, width before height.</summary>
internal static class UiLayout
{
    /// <summary>
    /// Used like a stack, one list per thread: each run appends its controllers and removes just
    /// that range at the end. If a controller starts another run while the outer one holds entries
    /// 0 to 4, the inner one works from index 5 and leaves the outer entries in place.
    /// </summary>
    [ThreadStatic] private static List<ILayoutController>? _controllers;

    /// <summary>Lays out the subtree; returns how many controllers ran.</summary>
    public static int Run(RectTransform root)
    {
        // Created on first use because an initializer on a ThreadStatic field would run for one
        // thread only and leave the others with null.
        var list = _controllers ??= new List<ILayoutController>();
        int start = list.Count;
        Collect(root, list);
        int end = list.Count;
        // The list holds parents before children, so the backward loops visit children first. Both
        // width loops must finish before heights are measured, since a height can depend on the
        // final width, as the row count of a flexible grid does.
        for (int i = end - 1; i >= start; i--) Safe(list[i], 0);
        for (int i = start; i < end; i++) Safe(list[i], 1);
        for (int i = end - 1; i >= start; i--) Safe(list[i], 2);
        for (int i = start; i < end; i++) Safe(list[i], 3);
        list.RemoveRange(start, end - start);
        return end - start;
    }

    /// <summary>
    /// Catches per call, so one failing controller is logged and the rest still get their step. The
    /// failing one keeps whatever totals or child sizes it had written before the exception, and
    /// its later steps are still called.
    /// </summary>
    private static void Safe(ILayoutController c, int step)
    {
        try
        {
            switch (step)
            {
                case 0: c.CalculateLayoutInputHorizontal(); break;
                case 1: c.SetLayoutHorizontal(); break;
                case 2: c.CalculateLayoutInputVertical(); break;
                default: c.SetLayoutVertical(); break;
            }
        }
        catch (Exception e) { EngineLog.Exception(e, $"layout of {c}"); }
    }

    private static void Collect(Transform t, List<ILayoutController> list)
    {
        var o = t.SceneObject;
        // An inactive object drops its whole subtree. A disabled controller on an active object is
        // merely left out, and the walk goes on into the children.
        if (!o.ActiveSelf) return;
        var comps = o.ComponentList;
        // A fitter sets its own size before its group lays out the children in it.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) list.Add(f);
        // Within one object the groups follow the fitters, and the children are added after both.
        // In the setting steps a group thus reads a rectangle that its own fitter has already
        // resized.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c and not ContentSizeFitter && comps[i].IsActiveAndEnabled) list.Add(c);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], list);
    }
}

/// <summary>
/// Being a struct, it comes out of a group's Padding property as a copy. To change one side, build
/// a new value and assign it whole, which also triggers the layout request.
/// </summary>
public struct Padding
{
    public int Left, Right, Top, Bottom;
    public Padding(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Base of the layout groups: places the active children that do not ignore layout.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Filled in the horizontal measuring step and reused by the three later steps, so each step of
    /// a pass sees the same children in the same order.
    /// </summary>
    protected readonly List<RectTransform> Items = new();
    /// <summary>
    /// Index 0 is width and index 1 is height. The totals include the group's padding and stay at
    /// zero until the first measurement.
    /// </summary>
    private readonly Vector3[] _total = new Vector3[2]; // min, preferred, flexible per axis

    public Padding Padding { get => _padding; set { _padding = value; UiInvalidation.Layout(this); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; UiInvalidation.Layout(this); } } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[0].Y;
    public float FlexibleWidth => _total[0].Z;
    public float MinHeight => _total[1].X;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _total[1].Z;
    public int LayoutPriority => 0;

    /// <summary>
    /// The RectTransform property casts without a check, so an object with another kind of
    /// transform is given a RectTransform here. The UI prefix names the type, because the plain
    /// name is also a property of this class.
    /// </summary>
    protected internal override void Awake()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent(new UI.RectTransform());
    }

    protected internal override void OnEnable() => UiInvalidation.Layout(this);
    protected internal override void OnDisable() => UiInvalidation.Layout(this);

    /// <summary>
    /// Takes direct children only, in child order; deeper descendants are left to groups of their
    /// own.
    /// </summary>
    protected void CollectItems()
    {
        Items.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt && rt.SceneObject.ActiveSelf && !LayoutUtility.Ignores(rt)) Items.Add(rt);
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis) =>
        _total[axis] = new Vector3(min, preferred, flexible);

    protected float GetTotalMinSize(int axis) => _total[axis].X;
    protected float GetTotalPreferredSize(int axis) => _total[axis].Y;
    protected float GetTotalFlexibleSize(int axis) => _total[axis].Z;

    /// <summary>Offset from the start edge (left, or top) for content of the given size, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // The argument comes without padding, which is added here. With a width of 200, padding of
        // 10 on each side, content of 100 and centre alignment, the surplus is 80 and the offset
        // is 10 + 80 * 0.5 = 50.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Gives 0, 0.5 or 1 for start, middle or end. This needs TextAnchor to be numbered row by row,
    /// three to a row: value 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so 0.5
    /// vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Anchors the child to the upper left and places it <paramref name="pos"/> in from that edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child's current SizeDelta on this axis is passed back, so the call
        // moves the child and leaves its size as it was.
        float s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
    }

    /// <summary>
    /// Overrides must call this base step before they measure, or they would work on the children
    /// of an earlier pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectItems();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();
}

/// <summary>Lays the children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _expandW = true, _expandH = true, _controlW, _controlH, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; UiInvalidation.Layout(this); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; UiInvalidation.Layout(this); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; UiInvalidation.Layout(this); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; UiInvalidation.Layout(this); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; UiInvalidation.Layout(this); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; UiInvalidation.Layout(this); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0); }
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        // A child whose size the group does not control counts with its own size as both minimum
        // and preferred, so a shortage of space never shrinks its slot.
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            pref = min; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives each child a weight of at least 1, so children without a flexible
        // size share the surplus too, and a larger weight is kept.
        if (expand) flex = MathF.Max(flex, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        // True when the axis runs across the group: width in a column, height in a row. Across,
        // the largest child decides the total; along the direction of stacking, sizes and spacing
        // add up.
        bool alongOther = IsVertical ^ (axis == 1);
        for (int i = 0; i < Items.Count; i++)
        {
            GetChildSizes(Items[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a spacing after each child, so the last one comes off again. Three
        // children of 50 with spacing 10 and padding 20 give 20 + 3 * 60 - 10 = 190; an empty
        // group stays at its padding.
        if (!alongOther && Items.Count > 0) { totalMin -= _spacing; totalPref -= _spacing; }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = IsVertical ^ (axis == 1);
        int n = Items.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = Items[i];
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // A flexible child fills the inner space, another stops at its preferred size.
                // With size 200, padding 20, minimum 50 and preferred 100, the slot is 180 if
                // flexible and 100 if not.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // An uncontrolled child keeps its size and is aligned within its slot: a child
                    // of 100 in a slot of 180 moves 40 further in when centred.
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child to absorb the surplus, the whole block moves by the alignment
            // instead. The stored total already contains the padding, so it is taken off before
            // GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children get from minimum towards preferred. Totals of 100 and 200 in a size of
        // 150 give 0.5, so each child lands halfway; below 100 it stays 0 and the children run
        // past the end. Equal totals skip the division, which would have a zero divisor.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            // Reversal changes which child is taken next, not where placing begins: the last child
            // goes to the start edge, and the measured totals are unaffected.
            var child = Items[_reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // or larger than its slot does not shift those after it.
            pos += childSize + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Places the children in cells of one size.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum StartAxisKind { Horizontal = 0, Vertical = 1 }
    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private StartAxisKind _startAxis;
    private ConstraintKind _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; UiInvalidation.Layout(this); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; UiInvalidation.Layout(this); } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; UiInvalidation.Layout(this); } }
    public StartAxisKind StartAxis { get => _startAxis; set { _startAxis = value; UiInvalidation.Layout(this); } }
    public ConstraintKind Constraint { get => _constraint; set { _constraint = value; UiInvalidation.Layout(this); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor when rows or columns are worked
    /// out.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); UiInvalidation.Layout(this); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = Items.Count, minCols, prefCols;
        // The small subtraction keeps a float quotient slightly above a whole number from adding a
        // column: 6 children in 3 rows give 2, while 7 give 3. With no constraint the preferred
        // shape is near square, so 7 children prefer 3 columns.
        if (_constraint == ConstraintKind.FixedColumnCount) minCols = prefCols = _constraintCount;
        else if (_constraint == ConstraintKind.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Three columns of 100 with spacing 10 and padding 20 come to 20 + 330 - 10 = 340. The -1
        // states no opinion on flexible size, so a parent does not stretch the grid unless it
        // forces expansion or another component asks for it.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = Items.Count, minRows;
        if (_constraint == ConstraintKind.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == ConstraintKind.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = RectTransform.Rect.Width;
            // One spacing is added to the space because the last cell needs none after it: width
            // 340 less padding 20 plus 10, divided by 110, gives 3 columns. The 0.001 absorbs
            // float error at an exact fit, and at least one column is used however narrow the
            // grid.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // Minimum and preferred are equal because cells have a fixed height and rows cannot be
        // squeezed.
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    // Sizes first, so that groups inside the cells lay out on the cell size in this same pass; places come in the vertical step.
    public override void SetLayoutHorizontal()
    {
        var upperLeft = new Vector2(0, 1);
        for (int i = 0; i < Items.Count; i++)
        {
            var rt = Items[i];
            rt.AnchorMin = upperLeft;
            rt.AnchorMax = upperLeft;
            rt.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int n = Items.Count;
        // Needed before the clamps below, whose upper bound would be 0 with no children, and
        // Math.Clamp throws when the minimum exceeds the maximum.
        if (n == 0) return;
        var rect = RectTransform.Rect;
        int cellCountX, cellCountY;
        if (_constraint == ConstraintKind.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns need 2 full rows and 1 more.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == ConstraintKind.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // Cells that take up no room would make the division meaningless, so the count becomes
            // unbounded; the clamp to the number of children brings it back to a usable figure.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // Splits the corner number into a right flag and a lower flag: LowerLeft is 2, giving 0
        // and 1. Renumbering the enum would break this.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        // perMain is the number of cells before the line wraps, while the actual counts describe
        // the block to be aligned and mirrored. With room for 4 columns but 2 children, the block
        // is 2 wide, so centring works on those two cells.
        int perMain, actualX, actualY;
        if (_startAxis == StartAxisKind.Horizontal)
        {
            perMain = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == StartAxisKind.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors the index within the block, so in a block 3 wide column 0 becomes column 2
            // and filling starts from the right. The next line does the same for rows.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(Items[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(Items[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}

/// <summary>
/// Sizes its own rectangle to what its content prefers (or needs at least). A subclass may adjust the result by
/// overriding the width or height step and calling the base first.
/// </summary>
public class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>
    /// Both start as Unconstrained, so a new fitter changes nothing until a mode is chosen.
    /// </summary>
    private FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; UiInvalidation.Layout(this); } }
    public FitMode VerticalFit { get => _v; set { _v = value; UiInvalidation.Layout(this); } }

    protected internal override void OnEnable() => UiInvalidation.Layout(this);
    protected internal override void OnDisable() => UiInvalidation.Layout(this);

    /// <summary>
    /// Nothing to measure: the fitter reports no sizes and just reads those that other components
    /// on its object have reported.
    /// </summary>
    void ILayoutController.CalculateLayoutInputHorizontal() { }
    void ILayoutController.CalculateLayoutInputVertical() { }
    /// <summary>
    /// Forwards to the public virtual method, so a subclass that overrides the step is reached by
    /// the layout pass as well.
    /// </summary>
    void ILayoutController.SetLayoutHorizontal() => SetLayoutHorizontal();
    void ILayoutController.SetLayoutVertical() => SetLayoutVertical();

    /// <summary>The layout pass's width step: fits the width (after the content's sizes were measured).</summary>
    public virtual void SetLayoutHorizontal() => Fit(0, _h);
    /// <summary>The layout pass's height step.</summary>
    public virtual void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        // The content's sizes: the group on this object (measured first, bottom up) or a text.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on the Axis enum numbering width 0 and height 1, as the rest of the
        // layout code does. If no component reports a size, the value is 0 and the rectangle
        // collapses on this axis.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
