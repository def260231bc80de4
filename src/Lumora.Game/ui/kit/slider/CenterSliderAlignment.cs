using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Puts a panel at the center row's anchor preset for its alignment; Custom leaves it.</summary>
public sealed class CenterSliderAlignment : ISliderAlignment
{
    public void Run(SliderAlignmentEnum alignment, RectTransform? parent, RectTransform child)
    {
        switch (alignment)
        {
            case SliderAlignmentEnum.Left: RectTransformAnchorPresetUtil.SetCenterLeft(parent, child); break;
            case SliderAlignmentEnum.Right: RectTransformAnchorPresetUtil.SetCenterRight(parent, child); break;
            case SliderAlignmentEnum.Center: RectTransformAnchorPresetUtil.SetCenterMiddle(parent, child); break;
        }
    }
}
