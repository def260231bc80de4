namespace InGame;

/// <summary>The drag in progress: what is dragged (an owned item's instance id, or a skill's id) and the panel it left.</summary>
public sealed class DragInstance
{
    public DragInstance(int id, DraggedPanel? draggedPanel, InventoryDrag? source)
    {
        this.id = id;
        this.draggedPanel = draggedPanel;
        this.source = source;
    }

    public readonly int id;
    /// <summary>The panel the drag started from; none for a skill icon or a drag without a panel.</summary>
    public readonly DraggedPanel? draggedPanel;
    /// <summary>The icon being dragged; none for a drag shown without one.</summary>
    public readonly InventoryDrag? source;

    /// <summary>A skill icon's drag: its id is a skill's, which item panels must not read as an item's.</summary>
    public bool isSkill => source is { IsSkill: true };

    public DraggedPanel? GetDraggedPanel() => draggedPanel;
}
