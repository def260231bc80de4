/*
 * Ties the shared aligned layout to the Top row's alignments.
 */
namespace UI;

public sealed class TopSliderLayout : AlignedSliderLayout
{
    public TopSliderLayout(SliderAlignmentFactory factory) : base(factory, SliderLayoutEnum.Top) { }
}
