/*
 * Lets the base class fit first, then overwrites the width with the smaller of the preferred width
 * and maxSize.X. With a cap of 300, a preferred 500 becomes 300 while 200 stays 200.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>A content size fitter whose width may be capped.</summary>
public class LumoraContentSizeFitter : ContentSizeFitter
{
    public bool hasMaxSize;
    public Vector2 maxSize;
    private RectTransform? _mRect;

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        if (!hasMaxSize) return;
        _mRect ??= Transform as RectTransform;
        if (_mRect == null) return;
        _mRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Min(LayoutUtility.GetPreferredSize(_mRect, 0), maxSize.X));
    }
}
