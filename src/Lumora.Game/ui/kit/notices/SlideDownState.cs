/*
 * Moves the rect vertically towards a target that lies a number of slots from initialY, keeping X.
 * Start aims at the first slot and Slide at a chosen one with an optional callback; Tick
 * approaches it, and IsComplete reports the arrival and fires the callback.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Moves the toast down to its slot at a fixed speed.</summary>
public sealed class SlideDownState : FloatingState
{
    public const float Speed = 1000f;

    private readonly float _initialY;
    private readonly float _nextY;
    private float _maxY;
    private readonly RectTransform _rect;
    private Action? _action;

    public SlideDownState(float initialY, float nextY, RectTransform rect)
    {
        _initialY = initialY;
        _nextY = nextY;
        _rect = rect;
        _maxY = initialY + nextY;
    }

    public float Target => _maxY;

    public void Slide(int multiplier, Action? action = null)
    {
        _maxY = _initialY + _nextY * multiplier;
        _action = action;
        // Begins one slot short of the target: with initialY 0, nextY -60 and multiplier 2 it goes
        // from -60 to -120.
        SetY(_maxY - _nextY);
    }

    public override void Start()
    {
        _action = null;
        _maxY = _initialY + _nextY;
    }

    public override void Tick(float deltaTime)
    {
        float y = _rect.AnchoredPosition.Y;
        float step = Speed * deltaTime;
        float d = _maxY - y;
        // Snaps when within one step, so it cannot overshoot: 60 units at 16 a tick arrive on the
        // fourth.
        SetY(MathF.Abs(d) <= step ? _maxY : y + MathF.Sign(d) * step);
    }

    public override bool IsComplete()
    {
        if (MathF.Abs(_rect.AnchoredPosition.Y - _maxY) > 0.01f) return false;
        var a = _action;
        // Cleared before the call, so repeated checks run the callback once.
        _action = null;
        a?.Invoke();
        return true;
    }

    public override void End()
    {
        _action = null;
        SetY(_maxY);
    }

    private void SetY(float y) => _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, y);
}
