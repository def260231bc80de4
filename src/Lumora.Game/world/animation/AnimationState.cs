using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.States;

/// <summary>A leaf: the clip to play under a name, its loop flag and speed factor, and the components run with it.</summary>
public sealed class AnimationState : State
{
    public bool isCurrent;
    public bool isLoop;
    public byte multiplier;
    public List<State>? components;
    private string? _animationName;
    private float _animationLength;
    private double _started;

    public string? animationName => _animationName;
    public float animationLength => _animationLength;
    public double started => _started;

    /// <summary>Names the clip; what plays now is left alone.</summary>
    public void Set(string name, float length)
    {
        _animationName = name;
        _animationLength = length;
    }

    public override void Begin(BaseStateMachine machine)
    {
        if (_animationName == null)
        {
            End(machine);
            return;
        }
        var c = components;
        if (c != null)
            for (int i = 0; i < c.Count; i++) c[i].Begin(machine);
        float m = machine.GetExtraParameter(multiplier);
        machine.Play(_animationName, m);
        _started = machine.Now;
        isCurrent = true;
    }

    public override void Update(BaseStateMachine machine)
    {
        var c = components;
        if (c != null)
            for (int i = 0; i < c.Count; i++) c[i].Update(machine);
        if (_animationName == null) return;
        float m = machine.GetExtraParameter(multiplier);
        // A clip played once holds its end; replaying would restart its effects on a finished pose.
        if (!isLoop) return;
        machine.UpdateSpeed(_animationName, m);
        // A stopped or reversed speed never finishes a clip, and must not divide by zero.
        if (!(m > 0f)) return;
        double now = machine.Now;
        double overdue = now - _started - _animationLength / m;
        if (overdue >= 0)
        {
            // One replay per tick; the start moves by one scaled length so the phase is kept.
            _started = now - overdue;
            machine.Replay(_animationName, m);
        }
    }

    public override void End(BaseStateMachine machine)
    {
        var c = components;
        if (c != null)
            for (int i = 0; i < c.Count; i++) c[i].End(machine);
        isCurrent = false;
    }
}
