using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public sealed class TopSliderLayout : ISliderLayout
{
    private readonly SliderAlignmentFactory alignmentFactory;
    private readonly ISliderAlignment alignment;
    private SliderAlignmentEnum alignmentEnum;
    private RectTransform? parent;
    private RectTransform? child;

    public TopSliderLayout(SliderAlignmentFactory factory)
    {
        alignmentFactory = factory;
        alignment = alignmentFactory.GetAlignment(SliderLayoutEnum.Top);
    }

    public ISliderLayout SetProperties(SliderAlignmentEnum alignmentEnum, RectTransform? parent, RectTransform child)
    {
        this.alignmentEnum = alignmentEnum;
        this.parent = parent;
        this.child = child;
        return this;
    }

    public void Run() { if (child != null) alignment.Run(alignmentEnum, parent, child); }
}
