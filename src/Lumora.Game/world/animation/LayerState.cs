using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.States;

/// <summary>A layer: one parameter picks which of its states runs.</summary>
public sealed class LayerState : State
{
    public string parameterName;
    public readonly Dictionary<int, State> states = new();
    private State? _currentState;

    public LayerState(string parameterName) => this.parameterName = parameterName;

    public State? currentState => _currentState;

    public void Add(int value, State state) => states[value] = state;

    /// <summary>Acts on a parameter change: switches at the layer that owns the parameter, if its value names another state.</summary>
    public void Decision(string key, int value, BaseStateMachine machine)
    {
        var layer = this;
        while (!string.Equals(key, layer.parameterName, StringComparison.Ordinal))
        {
            if (layer._currentState is LayerState inner) layer = inner;
            else return;
        }
        if (layer.states.TryGetValue(value, out var next) && !ReferenceEquals(next, layer._currentState))
            layer.NextState(machine, next);
    }

    public void NextState(BaseStateMachine machine, State next)
    {
        _currentState?.End(machine);
        _currentState = next;
        next.Begin(machine);
    }

    public override void Begin(BaseStateMachine machine)
    {
        // A stored value without a state (an attack index past the leaves) leaves the layer open.
        if (!states.TryGetValue(machine.GetInteger(parameterName), out var s))
        {
            _currentState = null;
            return;
        }
        _currentState = s;
        s.Begin(machine);
    }

    public override void Update(BaseStateMachine machine) => _currentState?.Update(machine);

    public override void End(BaseStateMachine machine)
    {
        var s = _currentState;
        _currentState = null;
        s?.End(machine);
    }
}
