namespace UI;

/// <summary>Moves in y only: -|y| to come in, +|y| to go out.</summary>
public sealed class TopSliderPosition : VerticalSliderPosition
{
    public TopSliderPosition() : base(-1f) { }
}
