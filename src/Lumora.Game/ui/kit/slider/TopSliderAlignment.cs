using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Puts a panel at the top row's anchor preset for its alignment; Custom leaves it.</summary>
public sealed class TopSliderAlignment : ISliderAlignment
{
    public void Run(SliderAlignmentEnum alignment, RectTransform? parent, RectTransform child)
    {
        switch (alignment)
        {
            case SliderAlignmentEnum.Left: RectTransformAnchorPresetUtil.SetTopLeft(parent, child); break;
            case SliderAlignmentEnum.Right: RectTransformAnchorPresetUtil.SetTopRight(parent, child); break;
            case SliderAlignmentEnum.Center: RectTransformAnchorPresetUtil.SetTopCenter(parent, child); break;
        }
    }
}
