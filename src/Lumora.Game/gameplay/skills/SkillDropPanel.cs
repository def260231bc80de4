using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>A place a dragged skill can be dropped on (an equip slot, a hot-bar button); it hands on the skill's id.</summary>
public class SkillDropPanel : Component, IDropHandler
{
    public Action<short>? OnDropped;

    public void OnDrop(PointerEventData e)
    {
        var source = e.PointerDrag?.GetComponent<SkillDrag>();
        if (source == null || !source.Dragging || !source.IsActiveAndEnabled) return;
        OnDropped?.Invoke(source.id);
    }
}
