using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Puts a panel at the bottom row's anchor preset for its alignment; Custom leaves it.</summary>
public sealed class BottomSliderAlignment : ISliderAlignment
{
    public void Run(SliderAlignmentEnum alignment, RectTransform? parent, RectTransform child)
    {
        switch (alignment)
        {
            case SliderAlignmentEnum.Left: RectTransformAnchorPresetUtil.SetBottomLeft(parent, child); break;
            case SliderAlignmentEnum.Right: RectTransformAnchorPresetUtil.SetBottomRight(parent, child); break;
            case SliderAlignmentEnum.Center: RectTransformAnchorPresetUtil.SetBottomCenter(parent, child); break;
        }
    }
}
