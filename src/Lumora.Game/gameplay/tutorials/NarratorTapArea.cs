using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>Turns the pointer on a step's camera-wheel copy into the wheel's press, drag and release.</summary>
public class NarratorTapArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public LookMovement? wheel;

    // The left button is the touch; the right one turns the camera through the desktop controls.
    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) wheel?.Press(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        // Screen y grows downwards; the wheel's up is positive.
        if (wheel != null && e.Button == PointerButton.Left && e.Delta != Vector2.Zero) wheel.DragBy(new Vector2(e.Delta.X, -e.Delta.Y));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) wheel?.End(e.Position);
    }
}
