using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>A receiver that reacts only to something dropped on its object.</summary>
public sealed class DropEvent : Component, IDropHandler
{
    public Action? action;

    public void OnDrop(PointerEventData e) => action?.Invoke();
}
