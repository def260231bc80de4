using LumoraStateMachine.States;

namespace LumoraStateMachine;

/// <summary>What a leaf is made from: its key, its components, whether it loops and what scales it.</summary>
public readonly record struct InitialAnimationState(string key, List<State>? components, bool isLoop, byte multiplier);
