using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>Turns pointer gestures on a wheel's rectangle into its press, drags (from the press point, up positive) and release.</summary>
public class WheelPointer : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    public MovementWheel? wheel;
    private Vector2 _from;
    private bool _down;

    public void OnPointerDown(PointerEventData e)
    {
        if (wheel == null) return;
        _down = true;
        _from = e.Position;
        wheel.Press(Vector2.Zero);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (wheel == null || !_down) return;
        var d = e.Position - _from;
        // Screen y grows downwards; the wheel's up is positive.
        wheel.Drag(new Vector2(d.X, -d.Y));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (wheel == null || !_down) return;
        _down = false;
        wheel.End(e.Position);
    }
}
