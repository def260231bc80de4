/*
 * Lowers the group's alpha by each tick's share of the fade time: with three seconds, a tick of
 * 0.5 takes off a sixth.
 */
using Lumora.Engine.UI;

namespace UI;

/// <summary>Fades the toast's group to transparent in a fixed time.</summary>
public sealed class FadingState : FloatingState
{
    private readonly CanvasGroup _group;
    private readonly float _destroyTime;

    public FadingState(CanvasGroup group, float destroyTime)
    {
        _group = group;
        _destroyTime = destroyTime;
    }

    public override void Tick(float deltaTime)
    {
        // Without a positive time the whole alpha goes in one tick, which also avoids dividing by
        // zero.
        float step = _destroyTime > 0f ? deltaTime / _destroyTime : 1f;
        _group.Alpha = MathF.Max(0f, _group.Alpha - step);
    }

    public override bool IsComplete() => _group.Alpha <= 0f;

    public override void End() => _group.Alpha = 0f;
}
