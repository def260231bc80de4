using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>Turns the pointer on a step's camera-wheel copy into the wheel's press, drag and release.</summary>
public class NarratorTapArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public LookMovement? wheel;

    public void OnPointerDown(PointerEventData e) => wheel?.Press(e.Position);

    public void OnDrag(PointerEventData e)
    {
        // Screen y grows downwards; the wheel's up is positive.
        if (wheel != null && e.Delta != Vector2.Zero) wheel.DragBy(new Vector2(e.Delta.X, -e.Delta.Y));
    }

    public void OnPointerUp(PointerEventData e) => wheel?.End(e.Position);
}
