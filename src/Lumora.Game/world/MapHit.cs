using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The world map's tap surface: a tap that ends no drag runs the player to that point of the picture.</summary>
public class MapHit : Component, IPointerClickHandler, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public MapManager? mapManager;
    /// <summary>The picture the tap is measured in.</summary>
    public RectTransform? picture;
    public bool isDrag;

    public void OnBeginDrag(PointerEventData e) => isDrag = true;

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e)
    {
        if (isDrag) { isDrag = false; return; }
        if (mapManager == null || picture == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(picture, e.Position, out var local)) return;
        // Local points are measured from the pivot, which is the picture's centre.
        mapManager.Run(local.X, local.Y);
    }
}
