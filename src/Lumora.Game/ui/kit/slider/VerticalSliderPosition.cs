using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Moves in y only, by |y| in the direction its kind comes in from.</summary>
public abstract class VerticalSliderPosition : ISliderPosition
{
    private readonly float inward;
    private float x, y;
    private bool onShow;
    private Vector2 move;

    /// <param name="inward">+1 when coming in moves up, -1 when it moves down.</param>
    protected VerticalSliderPosition(float inward) => this.inward = inward;

    public ISliderPosition SetProperties(bool onShow, float x, float y, float hideCoor, float showCoor, RectTransform? rect)
    {
        this.onShow = onShow;
        this.x = x;
        this.y = y;
        move = new Vector2(x, y);
        return this;
    }

    public Vector2 GetMove() => move;

    public void Run() => move = new Vector2(x, (onShow ? inward : -inward) * MathF.Abs(y));
}
