using Lumora.Engine;
using LumoraStateMachine.States;

namespace LumoraStateMachine.StateMachines;

/// <summary>
/// Named integer parameters over a tree of layers: a change switches the leaf that the parameter
/// selects. The machine plays nothing itself; its back-end subclass does.
/// </summary>
public class BaseStateMachine
{
    public readonly Dictionary<string, int> parameter = new(StringComparer.Ordinal);
    public readonly Dictionary<byte, float> _extraParameter = new();
    public readonly Dictionary<string, AnimationState> animationStates = new(StringComparer.Ordinal);
    public LayerState baseLayer = new("state");

    /// <summary>The clock whose real time leaves measure their clips by; none reads as 0.</summary>
    public IClock? clock;

    public double Now => clock?.UnscaledTime ?? 0d;

    public virtual void Play(string animationName, float multiplier) { }
    public virtual void Replay(string animationName, float multiplier) { }
    public virtual void UpdateSpeed(string animationName, float multiplier) { }

    public virtual void SetExtraParameter(byte kind, float value) => _extraParameter[kind] = value;

    public float GetExtraParameter(byte kind) =>
        kind != AnimationMultiplierType.None && _extraParameter.TryGetValue(kind, out var v) ? v : 1f;

    public void SetInteger(string key, int value)
    {
        parameter[key] = value;
        baseLayer.Decision(key, value, this);
    }

    public int GetInteger(string key) => parameter.TryGetValue(key, out var v) ? v : 0;

    public void Init() => baseLayer.Begin(this);

    public void Tick() => baseLayer.Update(this);

    /// <summary>The leaf under a key, or null.</summary>
    public AnimationState? Leaf(string key) => animationStates.TryGetValue(key, out var s) ? s : null;
}
