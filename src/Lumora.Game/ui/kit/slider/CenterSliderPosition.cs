using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Moves in x. A positive fixed coordinate (either one) makes the first target stand, which is the
/// fixed coordinate of this direction when it is given and the current x otherwise.
/// </summary>
public sealed class CenterSliderPosition : ISliderPosition
{
    private readonly SliderAlignmentEnum alignment;
    private float x, y, hideCoor, showCoor;
    private bool onShow;
    private RectTransform? rect;
    private Vector2 move;

    public CenterSliderPosition(SliderAlignmentEnum alignment) => this.alignment = alignment;

    public ISliderPosition SetProperties(bool onShow, float x, float y, float hideCoor, float showCoor, RectTransform? rect)
    {
        this.onShow = onShow;
        this.x = x;
        this.y = y;
        this.hideCoor = hideCoor;
        this.showCoor = showCoor;
        this.rect = rect;
        float first = onShow && showCoor != 0f ? showCoor : !onShow && hideCoor != 0f ? hideCoor : x;
        move = new Vector2(first, y);
        return this;
    }

    public Vector2 GetMove() => move;

    public void Run()
    {
        if (hideCoor > 0f || showCoor > 0f) return;
        float tx = alignment switch
        {
            SliderAlignmentEnum.Left => onShow ? MathF.Abs(x) : -MathF.Abs(x),
            SliderAlignmentEnum.Right => onShow ? -MathF.Abs(x) : MathF.Abs(x),
            SliderAlignmentEnum.Center => onShow ? 0f : -(1.5f * (rect?.SizeDelta.X ?? 0f)),
            _ => x,
        };
        move = new Vector2(tx, y);
    }
}
