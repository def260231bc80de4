namespace Lumora.Engine.UI;

/// <summary>A button: runs its click listeners on a click or a submit while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Lumora.Engine.Input.PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData e) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
