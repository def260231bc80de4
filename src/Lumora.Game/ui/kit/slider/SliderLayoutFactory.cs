/*
 * Picks the layout for a slide-in panel: Top and Bottom have their own, and every other value,
 * Custom included, gets the centre one.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public sealed class SliderLayoutFactory
{
    private readonly SliderAlignmentFactory alignmentFactory = new();

    public ISliderLayout GetLayout(SliderLayoutEnum layout) => layout switch
    {
        SliderLayoutEnum.Top => new TopSliderLayout(alignmentFactory),
        SliderLayoutEnum.Bottom => new BottomSliderLayout(alignmentFactory),
        _ => new CenterSliderLayout(alignmentFactory),
    };
}
