/*
 * Scrolls a content rectangle through a viewport by changing the content's anchored position. Drag
 * and wheel input work out a wished position, add the correction from CalculateOffset and store it
 * through SetContentAnchoredPosition, while normalized positions, including those sent by the
 * scrollbars, go through SetNormalizedPosition. Both routes lead to Changed, which refreshes the
 * bars and tells listeners. ContentBounds is the measure they share and is taken afresh on each
 * call. LateUpdate picks up changes that came from elsewhere, except while a drag is running.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and by the wheel, kept within bounds, with optional
/// scrollbars. Normalized positions: 0 left/bottom, 1 right/top.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private RectTransform? _content, _viewport;
    private Scrollbar? _hBar, _vBar;
    private Vector2 _pointerStart, _contentStart;
    private bool _dragging;
    /// <summary>
    /// Starts as NaN, which differs from every value, so the first comparison always counts as a
    /// change.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);

    /// <summary>
    /// The setter only stores the reference; bounds, bars and listeners catch up in the next
    /// LateUpdate.
    /// </summary>
    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>Elastic content stops at the bounds like clamped content (no spring).</summary>
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Interface units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar { get => _hBar; set => Wire(ref _hBar, value, 0); }
    public Scrollbar? VerticalScrollbar { get => _vBar; set => Wire(ref _vBar, value, 1); }

    private RectTransform View => _viewport ?? (RectTransform)Transform;

    private void Wire(ref Scrollbar? field, Scrollbar? value, int axis)
    {
        // Assigning the same bar again must stop here, or it would be unhooked and hooked for
        // nothing. Otherwise the old bar is released first, so it can no longer move this content.
        if (field == value) return;
        field?.OnValueChanged.RemoveListener(axis == 0 ? OnHorizontalBar : OnVerticalBar);
        field = value;
        field?.OnValueChanged.AddListener(axis == 0 ? OnHorizontalBar : OnVerticalBar);
        UpdateScrollbars();
    }

    private void OnHorizontalBar(float v) => SetNormalizedPosition(v, 0);
    private void OnVerticalBar(float v) => SetNormalizedPosition(v, 1);

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        // Each axis is applied and reported on its own, so listeners can be called twice, the
        // first time with only X moved.
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>The content's bounds in the viewport's space, widened to the viewport when smaller (around its pivot).</summary>
    private UiRect ContentBounds()
    {
        if (_content == null) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        // Going through world corners into the viewport's space takes the content's scale and
        // rotation into account; the result is the box around the turned corners.
        _content.GetWorldCorners(c);
        var inv = View.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var view = View.Rect;
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = _content.Pivot;
        // Shifting the centre by the pivot keeps the pivot's side in place while the box grows.
        // Content 60 wide in a view of 100 with pivot 0 moves its centre by +20, so its left edge
        // stays where it was.
        if (size.X < view.Width) { center.X -= (view.Width - size.X) * (pivot.X - 0.5f); size.X = view.Width; }
        if (size.Y < view.Height) { center.Y -= (view.Height - size.Y) * (pivot.Y - 0.5f); size.Y = view.Height; }
        return new UiRect(center - size * 0.5f, size);
    }

    /// <summary>
    /// Returns what must be added to a move of delta so that no gap opens between content and
    /// viewport edge. With a view of 0..100 and content of 0..300, a delta of +20 puts the left
    /// edge at 20 and gives -20. The bounds are at least as large as the view, so only one side of
    /// an axis can gape at a time.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || _content == null) return Vector2.Zero;
        var b = ContentBounds();
        var view = View.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = b.XMin + delta.X, max = b.XMax + delta.X;
            float maxOffset = view.XMax - max, minOffset = view.XMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = b.YMin + delta.Y, max = b.YMax + delta.Y;
            float maxOffset = view.YMax - max, minOffset = view.YMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void SetContentAnchoredPosition(Vector2 pos)
    {
        if (_content == null) return;
        var cur = _content.AnchoredPosition;
        // A switched-off axis keeps its current coordinate, whatever the caller worked out for it.
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        if (pos == cur) return;
        _content.AnchoredPosition = pos;
        Changed();
    }

    /// <summary>
    /// The bars are set without notifying, so refreshing them does not call back into
    /// SetNormalizedPosition.
    /// </summary>
    private void Changed()
    {
        UpdateScrollbars();
        var n = NormalizedPosition;
        if (n != _lastNormalized) { _lastNormalized = n; OnValueChanged.Invoke(n); }
    }

    /// <summary>
    /// Divides the part hidden before the left or bottom edge by all that is hidden. Content 300
    /// wide in a view of 100, starting at -50, gives 50 / 200 = 0.25. The result is not clamped and
    /// can leave 0..1 when the content is out of bounds.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (_content == null) return 0;
        var b = ContentBounds();
        var view = View.Rect;
        float hidden = axis == 0 ? b.Width - view.Width : b.Height - view.Height;
        float minGap = axis == 0 ? view.XMin - b.XMin : view.YMin - b.YMin;
        // With nothing hidden the division would be by about zero, so the answer is one of the two
        // ends.
        if (MathF.Abs(hidden) < 0.001f) return minGap > 0.001f ? 1 : 0;
        return minGap / hidden;
    }

    /// <summary>
    /// The inverse of GetNormalized: 0.25 with 200 hidden puts the content's edge 50 before the
    /// view's edge. The value is not clamped here; unless movement is unrestricted, LateUpdate
    /// pulls an overshoot back on an enabled axis.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        var b = ContentBounds();
        var view = View.Rect;
        float hidden = axis == 0 ? b.Width - view.Width : b.Height - view.Height;
        float target = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        float delta = target - (axis == 0 ? b.XMin : b.YMin);
        var pos = _content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        if (MathF.Abs(delta) > 0.0001f) { _content.AnchoredPosition = pos; }
        Changed();
    }

    private void UpdateScrollbars()
    {
        if (_content == null) return;
        var b = ContentBounds();
        var view = View.Rect;
        if (_hBar != null)
        {
            // The handle shows the visible share, 100 / 300 = 0.33 for example; content without
            // width fills the track.
            _hBar.Size = b.Width > 0 ? Math.Clamp(view.Width / b.Width, 0f, 1f) : 1f;
            _hBar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (_vBar != null)
        {
            _vBar.Size = b.Height > 0 ? Math.Clamp(view.Height / b.Height, 0f, 1f) : 1f;
            _vBar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    protected internal override void LateUpdate()
    {
        if (_content == null || _dragging) return;
        // Content that grew or shrank (layout) or was moved by code goes back within bounds.
        var offset = CalculateOffset(Vector2.Zero);
        if (offset != Vector2.Zero) SetContentAnchoredPosition(_content.AnchoredPosition + offset);
        // A correction above has already reported itself; this catches a position that shifted
        // while staying within bounds.
        var n = NormalizedPosition;
        if (n != _lastNormalized) Changed();
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_content == null || !IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, out _pointerStart)) return;
        // Pointer and content are both remembered at the start, and OnDrag depends on the pair.
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, out var local)) return;
        // Measured from the start of the drag and not from the last event, so errors don't add up,
        // and content held at a bound moves again only once the pointer has come back.
        var pos = _contentStart + (local - _pointerStart);
        pos += CalculateOffset(pos - _content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (_content == null || !IsActiveAndEnabled) return;
        var delta = e.ScrollDelta;
        delta.Y = -delta.Y;
        // With a single axis enabled, the stronger wheel direction drives it: (3, -1) scrolls a
        // vertical-only view by 3.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var pos = _content.AnchoredPosition + delta * ScrollSensitivity;
        pos += CalculateOffset(pos - _content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
    }

    /// <summary>
    /// No velocity is kept between frames, so there is no motion to end.
    /// </summary>
    public void StopMovement() { }
}
