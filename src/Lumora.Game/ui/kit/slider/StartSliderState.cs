using UI;

namespace SliderStates;

/// <summary>Applies the anchor preset of the panel's layout and alignment; its position becomes the move.</summary>
public sealed class StartSliderState : SliderState
{
    private readonly SliderLayoutFactory factory;
    private SliderState? next;

    public StartSliderState(SliderLayoutFactory factory) => this.factory = factory;

    public override SliderState? Next(SliderState state) => next = state;

    public override void Begin()
    {
        if (rectTransform == null) return;
        factory.GetLayout(layout).SetProperties(alignment, canvas, rectTransform).Run();
        move = rectTransform.AnchoredPosition;
        Do();
        if (next != null && doNext) next.Begin();
    }
}
