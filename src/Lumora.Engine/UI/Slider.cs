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

    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => _max == _min ? 0 : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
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
            if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin; _fill.AnchorMax = amax;
        }
        if (_handle != null)
        {
            float a = Reversed ? 1 - n : n;
            var amin = _handle.AnchorMin; var amax = _handle.AnchorMax;
            if (axis == 0) { amin = new Vector2(a, 0); amax = new Vector2(a, 1); }
            else { amin = new Vector2(0, a); amax = new Vector2(1, a); }
            _handle.AnchorMin = amin; _handle.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) FollowPointer(e);
    }

    private void FollowPointer(PointerEventData e)
    {
        var area = (_fill?.Parent as RectTransform) ?? (_handle?.Parent as RectTransform) ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local)) return;
        var r = area.Rect;
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
}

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
        if (len <= 0) return;
        float pos = Axis == 0 ? local.X - r.X - r.Width * _size * 0.5f : local.Y - r.Y - r.Height * _size * 0.5f;
        float v = Math.Clamp(pos / len, 0f, 1f);
        Value = Reversed ? 1 - v : v;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
}
