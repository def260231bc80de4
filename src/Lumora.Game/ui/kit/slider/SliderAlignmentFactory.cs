/*
 * Makes a new alignment per call; any layout but Top or Bottom gets the center row.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public sealed class SliderAlignmentFactory
{
    public ISliderAlignment GetAlignment(SliderLayoutEnum layout) => layout switch
    {
        SliderLayoutEnum.Top => new TopSliderAlignment(),
        SliderLayoutEnum.Bottom => new BottomSliderAlignment(),
        _ => new CenterSliderAlignment(),
    };
}
