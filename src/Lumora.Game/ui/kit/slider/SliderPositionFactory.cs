/*
 * Picks a new position strategy for a slide; Center alone needs the alignment, and values other
 * than the three rows get the custom strategy.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public sealed class SliderPositionFactory
{
    public ISliderPosition GetPosition(SliderLayoutEnum layout, SliderAlignmentEnum alignment) => layout switch
    {
        SliderLayoutEnum.Top => new TopSliderPosition(),
        SliderLayoutEnum.Bottom => new BottomSliderPosition(),
        SliderLayoutEnum.Center => new CenterSliderPosition(alignment),
        _ => new CustomSliderPosition(),
    };
}
