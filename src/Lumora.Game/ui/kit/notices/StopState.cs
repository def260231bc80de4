/*
 * Hides the toast and restores its starting Y and full alpha, both as the last state of a run and
 * as the reset made before a new showing. It never completes, so the toast rests here until it is
 * moved to another state from outside.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The toast's resting state: hidden, back at its first place, opaque; it never completes.</summary>
public sealed class StopState : FloatingState
{
    private readonly SceneObject _toast;
    private readonly RectTransform _rect;
    private readonly float _initialY;
    private readonly CanvasGroup _group;

    public StopState(SceneObject toast, RectTransform rect, float initialY, CanvasGroup group)
    {
        _toast = toast;
        _rect = rect;
        _initialY = initialY;
        _group = group;
    }

    public override bool IsComplete() => false;

    public override void Start()
    {
        _toast.SetActive(false);
        _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, _initialY);
        _group.Alpha = 1f;
    }

    public override void End() => _toast.SetActive(false);
}
