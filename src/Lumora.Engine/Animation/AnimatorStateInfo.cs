namespace Lumora.Engine.Animation;

/// <summary>
/// What one side of an animator plays: the state, its play time as a share of its length (not wrapped:
/// 2.25 is a quarter into the third loop) and its clip's length in seconds.
/// </summary>
public readonly record struct AnimatorStateInfo(int StateIndex, string Name, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    public bool IsValid => StateIndex >= 0;
    public bool IsName(string name) => StateIndex >= 0 && string.Equals(Name, name, StringComparison.Ordinal);
}
