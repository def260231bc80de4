using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Moves in y only: +|y| to come in, -|y| to go out.</summary>
public sealed class BottomSliderPosition : ISliderPosition
{
    private float x, y;
    private bool onShow;
    private Vector2 move;

    public ISliderPosition SetProperties(bool onShow, float x, float y, float hideCoor, float showCoor, RectTransform? rect)
    {
        this.onShow = onShow;
        this.x = x;
        this.y = y;
        move = new Vector2(x, y);
        return this;
    }

    public Vector2 GetMove() => move;

    public void Run() => move = new Vector2(x, onShow ? +MathF.Abs(y) : -MathF.Abs(y));
}
