/*
 * SetProperties makes the current point the target, and Run replaces its y, so GetMove depends on
 * which ran last.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Moves in y only, between the two fixed coordinates.</summary>
public sealed class CustomSliderPosition : ISliderPosition
{
    private float x, y, showCoor, hideCoor;
    private bool onShow;
    private Vector2 move;

    public ISliderPosition SetProperties(bool onShow, float x, float y, float hideCoor, float showCoor, RectTransform? rect)
    {
        this.onShow = onShow;
        this.x = x;
        this.y = y;
        this.hideCoor = hideCoor;
        this.showCoor = showCoor;
        move = new Vector2(x, y);
        return this;
    }

    public Vector2 GetMove() => move;

    /// <summary>
    /// With showCoor 50 and hideCoor -80, showing targets y 50 and hiding -80; x stays.
    /// </summary>
    public void Run() => move = new Vector2(x, onShow ? showCoor : hideCoor);
}
