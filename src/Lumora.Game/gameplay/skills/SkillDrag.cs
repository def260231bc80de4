using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// Something a skill can be dragged from with the mouse (a book entry, an equip slot): while dragged a
/// copy of its icon follows the pointer; a drop panel under the release takes the skill's id.
/// </summary>
public class SkillDrag : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float GhostSize = 64f;

    /// <summary>The static id of the skill dragged.</summary>
    public short id;
    public bool draggable;
    public Image? icon;
    /// <summary>Where the dragged icon is drawn: above everything of the window.</summary>
    public Transform? dragLayer;
    public Action? onClick;
    public Action? onBeginDrag;

    private SceneObject? _ghost;

    public bool Dragging => _ghost != null;

    public void OnPointerClick(PointerEventData e) => onClick?.Invoke();

    public void OnBeginDrag(PointerEventData e)
    {
        // A source switched off (its window closed) starts nothing, even while the button is still held.
        if (!draggable || !IsActiveAndEnabled) return;
        var layer = dragLayer ?? Transform.Parent;
        if (layer == null) return;
        _ghost = new SceneObject("DraggedSkill", layer, ui: true);
        var rt = (RectTransform)_ghost.Transform;
        rt.SizeDelta = new Vector2(GhostSize, GhostSize);
        var image = _ghost.AddComponent<Image>();
        image.Sprite = icon?.Sprite;
        image.Color = icon?.Sprite != null ? Color.White : new Color(1f, 1f, 1f, 0.5f);
        image.RaycastTarget = false;
        Follow(e.Position);
        onBeginDrag?.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled) { EndGhost(); return; }
        if (_ghost != null) Follow(e.Position);
    }

    /// <summary>Drops the drag in progress: the release that follows puts the skill nowhere.</summary>
    public void Cancel() => EndGhost();

    // The end comes after the drop: the panel under the pointer has read the id by then.
    public void OnEndDrag(PointerEventData e) => EndGhost();

    protected override void OnDisable() => EndGhost();

    private void EndGhost()
    {
        if (_ghost != null && _ghost.IsAlive) Destroy(_ghost);
        _ghost = null;
    }

    private void Follow(Vector2 screen)
    {
        if (_ghost != null && RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)_ghost.Transform, screen, out var world))
            _ghost.Transform.Position = world;
    }
}
