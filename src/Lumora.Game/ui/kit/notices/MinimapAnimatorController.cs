/*
 * Each toggle flips isShow and tweens the height over one second to 261 or to 0, keeping the
 * width. The flag is false by default, so the first toggle unfolds. Without a RectTransform the
 * toggle returns before the flip, leaving the flag unchanged.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Tweening;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The fold-out minimap frame: its height tweens between unfolded and folded.</summary>
public class MinimapAnimatorController : Component
{
    public const float UnfoldedHeight = 261f;
    public const float Seconds = 1f;

    public bool isShow;
    private RectTransform? _rect;

    protected override void Start() => _rect = Transform as RectTransform;

    public void OnToggle()
    {
        _rect ??= Transform as RectTransform;
        if (_rect == null) return;
        isShow = !isShow;
        var rt = _rect;
        var to = new Vector2(rt.SizeDelta.X, isShow ? UnfoldedHeight : 0f);
        TweenRunner.Of(Scene).Vector2(rt, nameof(RectTransform.SizeDelta), () => rt.SizeDelta, v => rt.SizeDelta = v, to, Seconds);
    }
}
