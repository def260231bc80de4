/*
 * Turns the panel's current anchored position and the show flag into the target of a slide, read
 * afterwards with GetMove. Begin does nothing without a rectTransform, so move then keeps its
 * earlier value.
 */
using UI;

namespace SliderStates;

/// <summary>Computes the target of one slide by the position strategy of the layout and alignment.</summary>
public sealed class ToggleSliderState : SliderState
{
    private readonly SliderPositionFactory factory;
    private SliderState? next;

    public ToggleSliderState(SliderPositionFactory factory) => this.factory = factory;

    public override SliderState? Next(SliderState state) => next = state;

    public override void Begin()
    {
        if (rectTransform == null) return;
        var p = rectTransform.AnchoredPosition;
        var position = factory.GetPosition(layout, alignment).SetProperties(onShow, p.X, p.Y, hideCoor, showCoor, rectTransform);
        position.Run();
        move = position.GetMove();
        Do();
        // Comes last so that move is set before a successor runs.
        if (next != null && doNext) next.Begin();
    }
}
