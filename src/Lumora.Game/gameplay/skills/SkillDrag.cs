using System.Numerics;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// Something a skill can be dragged from with the mouse (a book entry, an equip slot): an item drag source
/// whose id is a skill's static id and that belongs to no item panel, so skills and items share one drag.
/// While dragged a copy of its icon follows the pointer; a drop panel under the release takes the skill's id.
/// </summary>
public class SkillDrag : InventoryDrag
{
    public const float GhostSize = 64f;

    /// <summary>The static id of the skill dragged.</summary>
    public new short id
    {
        get => (short)base.id;
        set => base.id = value;
    }

    public Image? icon
    {
        get => image;
        set => image = value;
    }

    public Action? onClick
    {
        get => clickTrigger;
        set => clickTrigger = value;
    }

    public Action? onBeginDrag;

    public bool Dragging => isDragging;

    public override bool IsSkill => true;

    // The book stays usable while its own tutorial explains it.
    protected override bool Held => false;

    protected override Vector2 CopySize => new(GhostSize, GhostSize);

    protected override void DragStarted(PointerEventData e)
    {
        base.DragStarted(e);
        onBeginDrag?.Invoke();
    }
}
