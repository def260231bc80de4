namespace Lumora.Engine.Animation;

/// <summary>
/// A transition of a state graph, from one state (or from any state) to another, taken when all its
/// conditions hold and, with an exit time, once the source state has played that far.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorGraph _graph;
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorGraph graph, int from, int to) { _graph = graph; From = from; To = to; }

    /// <summary>The source state, or -1 for a transition from any state.</summary>
    public int From { get; }
    public int To { get; }
    /// <summary>The fade length: a share of the destination state's length, or seconds when <see cref="FixedDuration"/>.</summary>
    public float Duration { get; private set; } = 0.1f;
    public bool FixedDuration { get; private set; }
    /// <summary>Normalised time of the source state from which the transition may be taken, or null for any time.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>Whether a transition from any state may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; private set; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    internal AnimatorCondition[] ConditionArray = [];

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, int threshold = 0)
    {
        _graph.ThrowIfFrozen();
        int p = _graph.ParameterIndex(parameter);
        if (p < 0) throw new ArgumentException($"Graph '{_graph.Name}' has no parameter '{parameter}'.", nameof(parameter));
        _conditions.Add(new AnimatorCondition(p, mode, threshold));
        ConditionArray = _conditions.ToArray();
        return this;
    }

    public AnimatorTransition WithDuration(float duration, bool fixedSeconds = false)
    {
        _graph.ThrowIfFrozen();
        Duration = MathF.Max(0f, duration);
        FixedDuration = fixedSeconds;
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        _graph.ThrowIfFrozen();
        ExitTime = MathF.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        _graph.ThrowIfFrozen();
        CanTransitionToSelf = allowed;
        return this;
    }

    internal bool ConditionsHold(int[] parameters)
    {
        foreach (var c in ConditionArray)
            if (!c.Holds(parameters[c.Parameter])) return false;
        return true;
    }
}
