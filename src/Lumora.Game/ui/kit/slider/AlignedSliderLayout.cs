/*
 * Fixes its alignment at construction, then works in two steps: SetProperties stores the panel and
 * returns this for chaining, and Run hands it to the alignment.
 */
using Lumora.Engine.UI;

namespace UI;

/// <summary>A slider layout that hands its panel to the alignment of one layout kind.</summary>
public abstract class AlignedSliderLayout : ISliderLayout
{
    private readonly ISliderAlignment alignment;
    private SliderAlignmentEnum alignmentEnum;
    private RectTransform? parent;
    private RectTransform? child;

    protected AlignedSliderLayout(SliderAlignmentFactory factory, SliderLayoutEnum layout)
    {
        alignment = factory.GetAlignment(layout);
    }

    public ISliderLayout SetProperties(SliderAlignmentEnum alignmentEnum, RectTransform? parent, RectTransform child)
    {
        this.alignmentEnum = alignmentEnum;
        this.parent = parent;
        this.child = child;
        return this;
    }

    /// <summary>
    /// Does nothing until SetProperties has given a child; a null parent is passed on.
    /// </summary>
    public void Run() { if (child != null) alignment.Run(alignmentEnum, parent, child); }
}
