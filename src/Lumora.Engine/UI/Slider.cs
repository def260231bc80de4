/*
 * Maps a pointer position to a value between two limits and shows it by the anchors of a fill and
 * a handle. Pressing and dragging both go through FollowPointer, then NormalizedValue and Value,
 * to Set, which clamps, rounds, redraws and notifies. Set the limits before the value: with the
 * initial range of 0..1, a value of 30 is stored as 1.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle, set by clicking or dragging.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;
    private SliderDirection _direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Clamps the value again without notifying. The redraw is needed because Set returns early on
    /// an unchanged value, although its place in the range has moved: 5 in 0..10 sits at 0.5, in
    /// 0..20 at 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the position is 0.
        get => _max == _min ? 0 : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The limits may be given in reverse order, and Math.Clamp throws when its minimum exceeds
        // its maximum.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // The fill grows from the end where the direction starts: 0.3 covers 0..0.3, or 0.7..1
            // when reversed.
            if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin; _fill.AnchorMax = amax;
        }
        if (_handle != null)
        {
            float a = Reversed ? 1 - n : n;
            var amin = _handle.AnchorMin; var amax = _handle.AnchorMax;
            // Both anchors meet at one point along the axis and span the parent across it.
            if (axis == 0) { amin = new Vector2(a, 0); amax = new Vector2(a, 1); }
            else { amin = new Vector2(0, a); amax = new Vector2(1, a); }
            _handle.AnchorMin = amin; _handle.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call records the press and tints; the value then jumps to the pointer without
        // waiting for a drag.
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        // Checked on each move, as the slider may be disabled in the middle of a drag.
        if (IsActiveAndEnabled && IsInteractable()) FollowPointer(e);
    }

    private void FollowPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent, so measuring in the parent of the fill, or else of
        // the handle, makes the drawn end meet the pointer.
        var area = (_fill?.Parent as RectTransform) ?? (_handle?.Parent as RectTransform) ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local)) return;
        var r = area.Rect;
        // A pointer 50 into a width of 200 gives 0.25, which RightToLeft turns into 0.75 below. An
        // area without extent gives 0 and avoids the division.
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
}
