/*
 * Turns a drag along a track into a value from 0 to 1 and places the handle through its anchors.
 * Value changes pass through Set, which clamps, snaps, redraws and, if asked, notifies.
 * OnBeginDrag stores where the handle was grabbed and OnDrag relies on it. An owner such as
 * ScrollRect writes Size and uses SetValueWithoutNotify to avoid being called back.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle in a track: its size is the visible part, its value the position (0..1).</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private RectTransform? _handle;
    private ScrollbarDirection _direction;
    private Vector2 _grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>0: continuous; otherwise the number of positions the value snaps to.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        // With 5 steps, 0.3 becomes round(1.2) / 4 = 0.25. Fewer than two steps would divide by
        // zero or less, so they leave the value continuous.
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (_handle == null) return;
        float v = Reversed ? 1 - _value : _value;
        // The handle travels only the part of the track it doesn't cover: size 0.2 and value 0.5
        // give anchors from 0.4 to 0.6.
        float start = v * (1 - _size);
        var amin = Vector2.Zero; var amax = Vector2.One;
        if (Axis == 0) { amin.X = start; amax.X = start + _size; }
        else { amin.Y = start; amax.Y = start + _size; }
        _handle.AnchorMin = amin; _handle.AnchorMax = amax;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        _grabOffset = Vector2.Zero;
        // Uses the press position, since the pointer may have moved on by now. A press outside the
        // handle leaves the offset at zero, so dragging centres the handle on the pointer.
        if (_handle != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, e.PressPosition, out var local) && _handle.Rect.Contains(local))
            _grabOffset = local - _handle.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var track = (_handle?.Parent as RectTransform) ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        local -= _grabOffset;
        float len = (Axis == 0 ? r.Width : r.Height) * (1 - _size);
        // A handle that fills the track has nowhere to go, and the division below would fail.
        if (len <= 0) return;
        // Undoes the placement in UpdateVisuals. On a track 200 wide with size 0.2, a pointer at
        // 100 gives (100 - 20) / 160 = 0.5.
        float pos = Axis == 0 ? local.X - r.X - r.Width * _size * 0.5f : local.Y - r.Y - r.Height * _size * 0.5f;
        float v = Math.Clamp(pos / len, 0f, 1f);
        Value = Reversed ? 1 - v : v;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
}
