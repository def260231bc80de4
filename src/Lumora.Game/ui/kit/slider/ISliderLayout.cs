/*
 * Takes the panel through SetProperties, then places it on Run.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public interface ISliderLayout
{
    ISliderLayout SetProperties(SliderAlignmentEnum alignmentEnum, RectTransform? parent, RectTransform child);
    void Run();
}
