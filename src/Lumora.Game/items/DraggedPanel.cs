using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// A panel that takes part in item drag and drop. While another panel's item is dragged it shows its
/// highlight markers; an item dropped on it runs <see cref="OnDrop"/>. The drag in progress is one per scene
/// (<see cref="DragState"/>), shared with the skill icons, whose drags item panels leave alone.
/// </summary>
public class DraggedPanel : Component
{
    public EquipmentPanelType panelType;
    public readonly List<SceneObject> highlightObjects = new();
    /// <summary>Raised with the dropped item's instance id by the base <see cref="OnDrop"/>.</summary>
    public readonly UiEvent<int> OnDropped = new();
    public DropEvent? dropEvent;

    /// <summary>The drag in progress of the current scene, or none.</summary>
    public static DragInstance? dragInstance => DragState.Current?.instance;

    /// <summary>Whether a drag is under way (set when it starts, cleared when the source lets go).</summary>
    public static bool isDragging => DragState.Current?.isDragging ?? false;

    /// <summary>A drag starts from <paramref name="source"/> (the tutorial's guided drag calls this too).</summary>
    public static void Dragging(InventoryDrag source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var state = DragState.Of(source.Scene);
        state.instance = new DragInstance(source.id, source.draggedPanel, source);
        state.isDragging = true;
    }

    /// <summary>The source let go: nothing is dragged any more, but a drop still finds what it was.</summary>
    public static void StopDrag()
    {
        if (DragState.Current is { } state) state.isDragging = false;
    }

    /// <summary>The drag is abandoned: a later drop finds nothing.</summary>
    public static void CancelDrag() => DragState.Current?.Clear();

    protected override void Awake() => EnsureReceiver();

    /// <summary>The drop receiver on this object, made when missing.</summary>
    public DropEvent EnsureReceiver()
    {
        if (dropEvent == null || !dropEvent.IsAlive) dropEvent = GetComponent<DropEvent>() ?? AddComponent<DropEvent>();
        dropEvent.action ??= ReceiveDrop;
        return dropEvent;
    }

    /// <summary>Switches the panel and its receiver: a panel switched off neither highlights nor takes drops.</summary>
    public void Switch(bool isOn)
    {
        var receiver = EnsureReceiver();
        if (receiver.Enabled != isOn) receiver.Enabled = isOn;
        if (Enabled != isOn) Enabled = isOn;
    }

    protected override void Update() => DragStep();

    /// <summary>The per-frame step every panel runs: highlights while another panel's item is dragged.</summary>
    protected void DragStep()
    {
        var state = DragState.Current;
        var drag = state?.instance;
        if (state != null && state.isDragging && drag != null && drag.draggedPanel != this && Takes(drag)) OnDrag(drag.id);
        else NonDrag();
    }

    /// <summary>Whether the panel looks at this drag; item panels take items, not skills.</summary>
    protected virtual bool Takes(DragInstance drag) => !drag.isSkill;

    public virtual void NonDrag() => ShowHighlights(false);

    public virtual void OnDrag(int id) => ShowHighlights(true);

    public virtual void OnDrop(int id)
    {
        if (dragInstance == null) return;
        OnDropped.Invoke(id);
        if (DragState.Current is { } state) state.instance = null;
    }

    // The receiver's action: the drag instance decides (the source has cleared its own flag on release), then the drag is over.
    private void ReceiveDrop()
    {
        var state = DragState.Of(Scene);
        var drag = state.instance;
        if (drag != null && drag.draggedPanel != this && Takes(drag)) OnDrop(drag.id);
        state.Clear();
    }

    protected void ShowHighlights(bool on)
    {
        for (int i = 0; i < highlightObjects.Count; i++)
        {
            var o = highlightObjects[i];
            if (o.IsAlive && o.ActiveSelf != on) o.SetActive(on);
        }
    }

    /// <summary>Shows or hides one marker, leaving it alone when it already is so.</summary>
    protected void ShowHighlight(int index, bool on)
    {
        if ((uint)index >= (uint)highlightObjects.Count) return;
        var o = highlightObjects[index];
        if (o.IsAlive && o.ActiveSelf != on) o.SetActive(on);
    }

    // A panel that goes away abandons the drag: nothing can be dropped on what is no longer there.
    protected override void OnDisable()
    {
        ShowHighlights(false);
        if (SceneObject.Scene.GetService<DragState>() is { } state) state.Clear();
    }
}
