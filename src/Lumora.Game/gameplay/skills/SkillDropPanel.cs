using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>A place a dragged skill can be dropped on (an equip slot, a hot-bar button); it hands on the skill's id.</summary>
public class SkillDropPanel : Component, IDropHandler
{
    public Action<short>? OnDropped;

    // The drag in progress decides: by the drop the source has let go of its own dragging flag. An item's drag is not a skill's.
    public void OnDrop(PointerEventData e)
    {
        var drag = DraggedPanel.dragInstance;
        if (drag == null || !drag.isSkill) return;
        OnDropped?.Invoke((short)drag.id);
    }
}
