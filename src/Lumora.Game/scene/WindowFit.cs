using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Sizes a window to the room its parent gives, less a margin, between a smallest and a largest size. Where the
/// window is long or wide in reference units (a short wide window, a tall narrow one) the window takes the extra
/// room, so that its texts, which keep their size on the screen, have it.
/// </summary>
public sealed class WindowFit : Component
{
    public Vector2 min, max, margin;
    private Vector2 _parent = new(-1f, -1f);

    protected override void OnEnable() => Fit();

    // Before the layout phase, as the canvas fit: a resized window is laid out at its new size in the same frame.
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var room = parent.Rect.Size;
        if (room == _parent) return;
        _parent = room;
        var size = Vector2.Clamp(room - margin, min, Vector2.Max(min, max));
        if (rt.SizeDelta == size) return;
        rt.SizeDelta = size;
        // The groups inside follow the new size in this frame's layout.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
