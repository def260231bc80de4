namespace Lumora.Engine.Animation;

/// <summary>An event of a graph state, raised when the state's play time passes <see cref="NormalizedTime"/> (0 start, 1 end).</summary>
public readonly record struct AnimatorStateEvent(float NormalizedTime, string Name, int Value);
