/*
 * Binds the shared layout to the center row's alignment.
 */
namespace UI;

public sealed class CenterSliderLayout : AlignedSliderLayout
{
    public CenterSliderLayout(SliderAlignmentFactory factory) : base(factory, SliderLayoutEnum.Center) { }
}
