/*
 * Places a child panel by alignment; the parent may be null.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public interface ISliderAlignment
{
    void Run(SliderAlignmentEnum alignment, RectTransform? parent, RectTransform child);
}
