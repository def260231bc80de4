/*
 * Lays out children purely through anchors, given as fractions of the container. Enabling the
 * component runs ResetAnchors, which collects the active children and then places them along
 * startAxis. Children shown, hidden or added later are picked up only when ResetAnchors runs
 * again.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Places the visible children side by side (or stacked from the bottom) by anchors, each a
/// percentage of the container, so they scale with it. Hidden children leave no gap.
/// </summary>
public class GridAnchorLayout : Component
{
    public AxisEnum startAxis;
    public Vector2 percentile;
    public Vector2 spacingPercentile;
    public Constraint constraint;
    public int constraintCount;
    public readonly List<RectTransform> rects = new();

    protected override void OnEnable() => ResetAnchors();

    public void SetRects()
    {
        rects.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform r && r.SceneObject.ActiveSelf) rects.Add(r);
    }

    public void ResetAnchors()
    {
        SetRects();
        if (startAxis == AxisEnum.Horizontal) AnchorHorizontal();
        else AnchorVertical();
    }

    public void AnchorHorizontal()
    {
        float px = percentile.X / 100f, py = percentile.Y / 100f;
        float sx = spacingPercentile.X / 100f, sy = spacingPercentile.Y / 100f;
        float s = 0f;
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            // Must precede the anchor writes: it zeroes the offsets but also resets the anchors to
            // the full parent.
            SetAnchor(r);
            // With percentile.X 25 and spacingPercentile.X 1, the first child spans 0.02 to 0.27
            // and the second 0.27 to 0.52.
            var min = new Vector2(2f * sx + s, i == 0 ? 0f : sy);
            s += px;
            var max = new Vector2(2f * sx + s, i == 0 ? 1f : 1f + py + 2f * sy);
            r.AnchorMin = min;
            r.AnchorMax = max;
        }
    }

    public void AnchorVertical()
    {
        float px = percentile.X / 100f, py = percentile.Y / 100f;
        float sx = spacingPercentile.X / 100f, sy = spacingPercentile.Y / 100f;
        float s = 0f;
        foreach (var r in rects)
        {
            SetAnchor(r);
            // The inset is a share of the child's own height: with py 0.2 and sy 0.05 it is 0.01,
            // so the first child spans 0.01 to 0.19 and the second 0.21 to 0.39.
            var min = new Vector2(sx, s + py * sy);
            s += py;
            var max = new Vector2(px + 2f * sx, s - py * sy);
            r.AnchorMin = min;
            r.AnchorMax = max;
        }
    }

    public void SetAnchor(RectTransform rect) => RectTransformAnchorPresetUtil.SetAnchor(rect);
}
