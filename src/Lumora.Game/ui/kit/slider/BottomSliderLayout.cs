/*
 * Binds the shared layout to the bottom row's alignment.
 */
namespace UI;

public sealed class BottomSliderLayout : AlignedSliderLayout
{
    public BottomSliderLayout(SliderAlignmentFactory factory) : base(factory, SliderLayoutEnum.Bottom) { }
}
