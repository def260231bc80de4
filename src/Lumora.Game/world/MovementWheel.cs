using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// An on-screen wheel: turns a knob's offset into a normalised vector for the callbacks the hub installs.
/// The joystick is one; the camera wheel another.
/// </summary>
public class MovementWheel : Component
{
    /// <summary>The knob's farthest distance from the centre; 0 is unbounded.</summary>
    public int MovementRange = 100;
    public float sensitivity = 100f;
    /// <summary>The knob, drawn at its offset when present.</summary>
    public RectTransform? rt;
    public Action? InitVirtual;
    public Action<Vector2>? StartVirtual;
    public Action<Vector2>? EndVirtual;
    public bool triggerDragOnClick;
    public bool dragging;

    private Vector2 _knob;

    public Vector2 Knob => _knob;

    /// <summary>A press: a new gesture begins.</summary>
    public void Press(Vector2 pointer)
    {
        dragging = false;
        if (triggerDragOnClick) Drag(pointer);
        InitVirtual?.Invoke();
    }

    /// <summary>A drag to a point of the wheel, relative to its centre.</summary>
    public void Drag(Vector2 offset)
    {
        dragging = true;
        SetKnob(offset);
    }

    /// <summary>The knob moved by a drag's delta (an unbounded wheel).</summary>
    public void DragBy(Vector2 delta)
    {
        dragging = true;
        SetKnob(_knob + delta);
    }

    /// <summary>The release: the knob returns to the centre.</summary>
    public void End(Vector2 pointer)
    {
        _knob = Vector2.Zero;
        if (rt != null) rt.AnchoredPosition = Vector2.Zero;
        EndVirtual?.Invoke(pointer);
        triggerDragOnClick = false;
        dragging = false;
    }

    /// <summary>Puts the knob at (h, v) × 100, as a drag would, and reports it.</summary>
    public void Move(float horizontal, float vertical) => SetKnob(new Vector2(horizontal * 100f, vertical * 100f));

    public void Reset()
    {
        InitVirtual = null;
        StartVirtual = null;
        EndVirtual = null;
    }

    private void SetKnob(Vector2 p)
    {
        _knob = Clamp(p, MovementRange);
        if (rt != null) rt.AnchoredPosition = _knob;
        StartVirtual?.Invoke(_knob / sensitivity);
    }

    /// <summary>The point pulled back onto the range's circle when it lies outside.</summary>
    public static Vector2 Clamp(Vector2 p, int range)
    {
        if (range <= 0) return p;
        float length = p.Length();
        return length > range ? p * (range / length) : p;
    }

    protected override void OnDisable()
    {
        _knob = Vector2.Zero;
        if (rt != null) rt.AnchoredPosition = Vector2.Zero;
    }
}
