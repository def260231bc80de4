namespace Lumora.Engine.Tweening;

/// <summary>
/// One running animation of a value, made by <see cref="TweenRunner"/>. The settings return the tween
/// so they chain: <c>runner.Float(...).SetEase(Ease.Linear).OnComplete(done)</c>.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;

    internal Tween(TweenRunner runner, object target, string property, float duration)
    {
        Runner = runner;
        Target = target;
        Property = property;
        Duration = duration;
    }

    internal TweenRunner Runner { get; }
    public object Target { get; }
    public string Property { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    /// <summary>Out-quad unless set: quick at first, settling at the end.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>True: counts real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; private set; }
    /// <summary>Seconds counted so far, delay included.</summary>
    public float Elapsed { get; private set; }
    /// <summary>Running: neither finished nor killed.</summary>
    public bool IsActive { get; internal set; } = true;
    /// <summary>Reached its end value (by time or by a completing kill).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetUnscaledTime(bool unscaled = true) { UnscaledTime = unscaled; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and reports completion.</summary>
    public void Kill(bool complete = false) => Runner.Kill(this, complete);

    internal abstract void Apply(float eased);

    /// <summary>True when the target is gone and the tween must stop without writing.</summary>
    internal bool TargetGone => Target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    /// <summary>Moves time on; true when the tween has reached its end.</summary>
    internal bool Advance(float delta)
    {
        Elapsed += delta;
        float active = Elapsed - Delay;
        if (active < 0f) return false;
        float t = Duration > 0f ? MathF.Min(active / Duration, 1f) : 1f;
        Apply(Easing.Evaluate(Ease, t));
        return t >= 1f;
    }

    internal void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }

    internal void Drop()
    {
        IsActive = false;
        _onComplete = null;
    }
}

internal sealed class Tween<T> : Tween
{
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _from;
    private readonly T _to;

    internal Tween(TweenRunner runner, object target, string property, T from, T to, float duration,
        Action<T> setter, Func<T, T, float, T> lerp) : base(runner, target, property, duration)
    {
        _from = from;
        _to = to;
        _setter = setter;
        _lerp = lerp;
    }

    internal override void Apply(float eased) => _setter(eased >= 1f ? _to : _lerp(_from, _to, eased));
}
