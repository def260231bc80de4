/*
 * Builds a single layer in which the "state" parameter picks one of six leaves, and registers each
 * leaf under a string key. A change of the parameter selects the leaf through the layer, while
 * overrides reach the same leaf by its key. Subclasses supply the playing.
 */
using InGame;
using LumoraStateMachine.States;

namespace LumoraStateMachine.StateMachines;

/// <summary>The one-layer set used by pets: a "state" parameter over plain leaves.</summary>
public class SimpleBaseStateMachine : BaseStateMachine
{
    public virtual void CreateLayers(CharacterType type)
    {
        var l = baseLayer = new LayerState("state");
        l.Add((int)AnimationStates.Walk, Leaf("Walk", null, true, AnimationMultiplierType.MovementSpeed));
        l.Add((int)AnimationStates.Running, Leaf("Run", null, true, AnimationMultiplierType.MovementSpeed));
        l.Add((int)AnimationStates.Attack, Leaf("Attack", null, false, AnimationMultiplierType.AttackSpeed));
        l.Add((int)AnimationStates.Dying, Leaf("Dying", null, false, AnimationMultiplierType.None));
        l.Add((int)AnimationStates.Idle, Leaf("Idle", null, true, AnimationMultiplierType.None));
        l.Add((int)AnimationStates.Generic, Leaf("Generic", null, false, AnimationMultiplierType.None));
    }

    public virtual void CreateParameters()
    {
        // The start value has to be one the layer holds a leaf for, or LayerState.Begin leaves the
        // layer without a current state.
        parameter["state"] = (int)AnimationStates.Idle;
    }

    public AnimationState CreateInitialAnimationState(InitialAnimationState s)
    {
        var leaf = new AnimationState { components = s.components, isLoop = s.isLoop, multiplier = s.multiplier };
        // The dictionary and the layer share one leaf object, so changing it by key changes what
        // the layer plays. Keys must stay unique: a second leaf under "Idle" would take over the
        // entry while the first stayed in its layer.
        animationStates[s.key] = leaf;
        return leaf;
    }

    public void Build(CharacterType type)
    {
        // Both calls are virtual, so a subclass's own parameters and layers are built in this
        // order too.
        CreateParameters();
        CreateLayers(type);
    }

    protected AnimationState Leaf(string key, List<State>? components, bool loop, byte multiplier) =>
        CreateInitialAnimationState(new InitialAnimationState(key, components, loop, multiplier));
}
