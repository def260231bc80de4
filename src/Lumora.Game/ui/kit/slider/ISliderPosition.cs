/*
 * SetProperties comes first, Run works out the target, and GetMove reads it.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

public interface ISliderPosition
{
    ISliderPosition SetProperties(bool onShow, float x, float y, float hideCoor, float showCoor, RectTransform? rect);
    Vector2 GetMove();
    void Run();
}
