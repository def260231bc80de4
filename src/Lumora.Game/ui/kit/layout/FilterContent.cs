/*
 * Records its size in Start, then in each LateUpdate derives the width from the current height.
 * Started at 200 by 100 and now 150 high, it becomes 300 wide.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Keeps the proportions it started with while something else drives its height.</summary>
public class FilterContent : Component
{
    public RectTransform? rt;
    public float width;
    public float height;

    protected override void Start()
    {
        rt ??= Transform as RectTransform;
        if (rt == null) return;
        width = rt.Rect.Width;
        height = rt.Rect.Height;
    }

    protected override void LateUpdate()
    {
        // A zero starting height gives no ratio, so the width is left alone.
        if (rt == null || height <= 0f) return;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width * (rt.Rect.Height / height));
    }
}
