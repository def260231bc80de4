namespace UI;

/// <summary>Moves in y only: +|y| to come in, -|y| to go out.</summary>
public sealed class BottomSliderPosition : VerticalSliderPosition
{
    public BottomSliderPosition() : base(+1f) { }
}
