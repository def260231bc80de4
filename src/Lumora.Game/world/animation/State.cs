using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.States;

/// <summary>A node of a fighter's animation machine: a leaf, a layer or a component running with a leaf.</summary>
public abstract class State
{
    public virtual void Begin(BaseStateMachine machine) { }
    public virtual void Update(BaseStateMachine machine) { }
    public virtual void End(BaseStateMachine machine) { }
}
