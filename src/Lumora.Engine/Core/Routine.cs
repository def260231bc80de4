using System.Collections;

namespace Lumora.Engine;

/// <summary>Yield instruction: resume after this many seconds of engine (scaled) time.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Yield instruction: resume after this many seconds of real time.</summary>
public sealed class WaitSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Yield instruction: resume once the predicate is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
/// <summary>Yield instruction: resume once the predicate is false.</summary>
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
/// <summary>Yield instruction: resume after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); }

/// <summary>
/// A timed routine owned by a component. Yield null for the next frame, or one of the wait
/// instructions, another enumerator (run nested) or another routine (wait for it to finish).
/// </summary>
public sealed class Routine
{
    private enum Wait { None, NextFrame, EngineTime, RealTime, Until, While, EndOfFrame, Other }

    private readonly Stack<IEnumerator> _stack = new(2);
    private Wait _wait;
    private long _resumeFrame;
    private double _until;
    private Func<bool>? _cond;
    private Routine? _other;

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop()
    {
        if (IsDone) return;
        Finish();
        Owner.Routines?.Remove(this);
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _cond = null;
        _other = null;
    }

    internal bool WaitsForEndOfFrame => !IsDone && _wait == Wait.EndOfFrame;

    /// <summary>Called in the routine phase: resumes when its wait is over.</summary>
    internal void Tick(Scene scene)
    {
        if (IsDone || _wait == Wait.EndOfFrame) return;
        if (!Ready(scene)) return;
        Step(scene);
    }

    internal void ResumeAtEndOfFrame(Scene scene)
    {
        if (IsDone || _wait != Wait.EndOfFrame) return;
        Step(scene);
    }

    private bool Ready(Scene scene) => _wait switch
    {
        Wait.None => true,
        Wait.NextFrame => scene.FrameCount >= _resumeFrame,
        Wait.EngineTime => scene.Clock.Time >= _until,
        Wait.RealTime => scene.Clock.UnscaledTime >= _until,
        Wait.Until => _cond!(),
        Wait.While => !_cond!(),
        Wait.Other => _other!.IsDone,
        _ => false,
    };

    internal void Step(Scene scene)
    {
        while (!IsDone)
        {
            if (!Owner.IsActiveAndEnabled) { Stop(); return; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {Owner}");
                Stop();
                return;
            }
            // The step itself may have stopped the routine (its owner hidden or destroyed).
            if (IsDone) return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue; // the outer enumerator resumes at once
            }
            switch (top.Current)
            {
                case null: _wait = Wait.NextFrame; _resumeFrame = scene.FrameCount + 1; return;
                case WaitSeconds w: _wait = Wait.EngineTime; _until = scene.Clock.Time + w.Seconds; return;
                case WaitSecondsRealtime w: _wait = Wait.RealTime; _until = scene.Clock.UnscaledTime + w.Seconds; return;
                case WaitUntil w: _wait = Wait.Until; _cond = w.Condition; if (_cond()) continue; return;
                case WaitWhile w: _wait = Wait.While; _cond = w.Condition; if (!_cond()) continue; return;
                case WaitEndOfFrame: _wait = Wait.EndOfFrame; return;
                case Routine r: _wait = Wait.Other; _other = r; if (r.IsDone) continue; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: _wait = Wait.NextFrame; _resumeFrame = scene.FrameCount + 1; return;
            }
        }
    }
}
