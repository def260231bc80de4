using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumora.Engine.Tweening;

/// <summary>
/// Plays tweens of a scene. It runs at the beginning of each frame (after input), so values set by
/// tweens are in place for Update and layout. Each tween is keyed by (target, property): a new tween
/// of the same key replaces the running one, which stops where it is without reporting completion.
/// A tween whose target (component or object) has been destroyed stops without writing.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly Dictionary<(object, string), Tween> _byKey = new(KeyComparer.Instance);

    /// <summary>The runner of <paramref name="scene"/>, made and registered on first use.</summary>
    public static TweenRunner Of(Scene scene)
    {
        var r = scene.GetService<TweenRunner>();
        if (r != null) return r;
        r = new TweenRunner();
        scene.SetService(r);
        scene.AddSystem(r);
        return r;
    }

    /// <summary>The runner of the current scene.</summary>
    public static TweenRunner Current =>
        Of(Scene.Current ?? throw new InvalidOperationException("There is no current scene to run tweens."));

    public int ActiveCount => _byKey.Count;

    /// <summary>Tweens any value from its current reading to <paramref name="to"/>, through <paramref name="lerp"/> (which must not clamp if back or elastic easing should overshoot).</summary>
    public Tween To<T>(object target, string property, Func<T> getter, Action<T> setter, T to, float duration,
        Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(property);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        var key = (target, property);
        if (_byKey.Remove(key, out var old)) old.Drop();
        var tween = new Tween<T>(this, target, property, getter(), to, duration, setter, lerp);
        _byKey[key] = tween;
        _tweens.Add(tween);
        return tween;
    }

    public Tween Float(object target, string property, Func<float> getter, Action<float> setter, float to, float duration) =>
        To(target, property, getter, setter, to, duration, LerpFloat);

    /// <summary>For anchored positions and size deltas.</summary>
    public Tween Vector2(object target, string property, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        To(target, property, getter, setter, to, duration, LerpVector2);

    public Tween Vector3(object target, string property, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        To(target, property, getter, setter, to, duration, LerpVector3);

    /// <summary>For colours held as four floats.</summary>
    public Tween Vector4(object target, string property, Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) =>
        To(target, property, getter, setter, to, duration, LerpVector4);

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector4, Vector4, float, Vector4> LerpVector4 = static (a, b, t) => a + (b - a) * t;

    /// <summary>True while a tween of the target (of that property, when given) runs.</summary>
    public bool IsTweening(object target, string? property = null)
    {
        if (property != null) return _byKey.ContainsKey((target, property));
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills the target's tweens (of one property, when given); returns how many.</summary>
    public int Kill(object target, string? property = null, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target) || (property != null && t.Property != property)) continue;
            Kill(t, complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens) t.Drop();
        _tweens.Clear();
        _byKey.Clear();
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.IsActive) return;
        Forget(t);
        if (complete && !t.TargetGone)
        {
            Guard(t, static x => x.Apply(1f));
            Guard(t, static x => x.Finish());
        }
        else t.Drop();
    }

    private void Forget(Tween t)
    {
        t.IsActive = false;
        if (_byKey.TryGetValue((t.Target, t.Property), out var cur) && ReferenceEquals(cur, t))
            _byKey.Remove((t.Target, t.Property));
    }

    void IFrameSystem.Run(Scene scene, FramePhase phase)
    {
        if (phase == FramePhase.Input) Step(scene.Clock.DeltaTime, scene.Clock.UnscaledDeltaTime);
    }

    /// <summary>Advances every tween by one frame. Tweens made during the step start next frame.</summary>
    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        int n = _tweens.Count;
        bool removed = false;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) { removed = true; continue; }
            if (t.TargetGone) { Forget(t); t.Drop(); removed = true; continue; }
            bool done;
            try { done = t.Advance(t.UnscaledTime ? unscaledDeltaTime : deltaTime); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"tween of {t.Property} on {t.Target}");
                Forget(t); t.Drop(); removed = true;
                continue;
            }
            if (done && t.IsActive)
            {
                Forget(t);
                Guard(t, static x => x.Finish());
                removed = true;
            }
        }
        if (removed) _tweens.RemoveAll(static t => !t.IsActive);
    }

    private static void Guard(Tween t, Action<Tween> a)
    {
        try { a(t); }
        catch (Exception e) { EngineLog.Exception(e, $"tween of {t.Property} on {t.Target}"); }
    }

    private sealed class KeyComparer : IEqualityComparer<(object, string)>
    {
        public static readonly KeyComparer Instance = new();
        public bool Equals((object, string) a, (object, string) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((object, string) k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }
}
