using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The drag source on an item icon (and, through <see cref="SkillDrag"/>, on a skill icon). A press and
/// release without a drag is a tap (<see cref="clickTrigger"/>); a drag makes a copy of the icon that
/// follows the pointer and takes no hits, so the panel under the pointer gets the drop. The toolkit's order
/// on release is the source's release, the drop, then the source's end of drag.
/// </summary>
public class InventoryDrag : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action? clickTrigger;
    /// <summary>Runs once when a drag starts.</summary>
    public Action<PointerEventData>? OnDragging;
    public DraggedPanel? draggedPanel;
    public bool isDragging;
    public SceneObject? dragObject;
    public bool draggable;
    public int id;
    /// <summary>The icon the drag copies.</summary>
    public Image? image;
    /// <summary>Where the copy is drawn; the root of the interface when unset, above every window.</summary>
    public Transform? dragLayer;
    /// <summary>The selection keeper the dragged icon is highlighted in.</summary>
    public ActionManager? actions;

    /// <summary>A skill icon's drag; item panels leave it alone.</summary>
    public virtual bool IsSkill => false;

    /// <summary>While a tutorial runs item icons are neither dragged nor tapped.</summary>
    protected virtual bool Held => TutorialTriggers.IsOnGoing;

    /// <summary>The copy's size: the source's own rectangle.</summary>
    protected virtual Vector2 CopySize => ((RectTransform)Transform).Rect.Size;

    public void Draggable(bool draggable, int id, DraggedPanel? draggedPanel, Image? image)
    {
        this.draggable = draggable;
        this.id = id;
        this.draggedPanel = draggedPanel;
        this.image = image;
    }

    public void SetDraggable(bool value) => draggable = value;

    public void OnPointerDown(PointerEventData e)
    {
        if (Held) return;
        if (image == null) DraggedPanel.CancelDrag();
        // A drag that never finished (its end was lost): let go of it.
        if (isDragging && dragObject == null)
        {
            DraggedPanel.StopDrag();
            isDragging = false;
        }
    }

    public void OnBeginDrag(PointerEventData e) => Step(e);

    public void OnDrag(PointerEventData e) => Step(e);

    private void Step(PointerEventData e)
    {
        if (Held) return;
        // A source switched off (its window closed) starts nothing, even while the button is still held.
        if (!IsActiveAndEnabled)
        {
            if (dragObject != null) DestroyDraggable();
            return;
        }
        if (image == null)
        {
            DraggedPanel.CancelDrag();
            return;
        }
        if (dragObject != null)
        {
            Follow(e.Position);
            return;
        }
        if (!draggable) return;
        isDragging = true;
        dragObject = MakeCopy();
        Follow(e.Position);
        DraggedPanel.Dragging(this);
        actions?.Select(SceneObject);
        DragStarted(e);
    }

    /// <summary>Runs once a drag has started.</summary>
    protected virtual void DragStarted(PointerEventData e) => OnDragging?.Invoke(e);

    public void OnPointerUp(PointerEventData e)
    {
        if (Held) return;
        if (isDragging) DestroyDraggable();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Held || isDragging) return;
        clickTrigger?.Invoke();
    }

    // After the drop: the panel under the pointer has read the drag by now.
    public void OnEndDrag(PointerEventData e)
    {
        if (isDragging || dragObject != null) DestroyDraggable();
        DraggedPanel.CancelDrag();
    }

    /// <summary>Ends this source's drag: the highlight goes, the copy goes, nothing is being dragged.</summary>
    public void DestroyDraggable()
    {
        actions?.DeSelect();
        isDragging = false;
        DraggedPanel.StopDrag();
        if (dragObject != null && dragObject.IsAlive) Destroy(dragObject);
        dragObject = null;
    }

    /// <summary>Drops the drag in progress: the release that follows puts it nowhere.</summary>
    public void Cancel()
    {
        if (isDragging || dragObject != null) DestroyDraggable();
        DraggedPanel.CancelDrag();
    }

    // A drag whose window closes drops nothing.
    protected override void OnDisable()
    {
        if (!isDragging && dragObject == null) return;
        DestroyDraggable();
        DraggedPanel.CancelDrag();
    }

    private SceneObject MakeCopy()
    {
        var layer = dragLayer ?? Root(Transform);
        var copy = new SceneObject(Scene, "Dragged", layer, ui: true);
        var rt = (RectTransform)copy.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = CopySize;
        rt.LocalScale = Vector3.One;
        var picture = copy.AddComponent<Image>();
        picture.Sprite = image?.Sprite;
        picture.PreserveAspect = image?.PreserveAspect ?? false;
        picture.Color = image?.Sprite != null ? Color.White : new Color(1f, 1f, 1f, 0.5f);
        picture.RaycastTarget = false;
        return copy;
    }

    private void Follow(Vector2 screen)
    {
        if (dragObject != null && RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)dragObject.Transform, screen, out var world))
            dragObject.Transform.Position = world;
    }

    private static Transform Root(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }
}
