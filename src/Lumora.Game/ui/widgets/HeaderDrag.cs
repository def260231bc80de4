using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>A window header that drags its window, keeping the grab point under the pointer.</summary>
public class HeaderDrag : Component, IBeginDragHandler, IDragHandler
{
    public Transform? body;
    public Vector2 vec;

    public void OnBeginDrag(PointerEventData e)
    {
        if (body == null) return;
        var p = body.Position;
        vec = e.Position - new Vector2(p.X, p.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (body == null) return;
        var to = e.Position - vec;
        body.Position = new Vector3(to.X, to.Y, 0f);
    }
}
