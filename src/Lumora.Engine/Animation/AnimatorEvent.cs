namespace Lumora.Engine.Animation;

/// <summary>
/// An event as an animator raises it: the state it belongs to and that state's share of the pose now
/// (below 1 while a cross-fade runs, so a listener can ignore the side that is fading out).
/// </summary>
public readonly record struct AnimatorEvent(string State, string Name, int Value, float NormalizedTime, float Weight);
