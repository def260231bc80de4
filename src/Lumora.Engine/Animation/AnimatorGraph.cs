namespace Lumora.Engine.Animation;

/// <summary>
/// A state graph shared by many animators: integer and bool parameters, named states that play clips
/// by key, transitions with conditions, and events at normalised times. Each animator brings its own
/// parameter values and an override table from clip key to clip. Built once, then frozen when the first
/// animator uses it, so every animator sees the same shape.
/// </summary>
public sealed class AnimatorGraph
{
    private readonly List<AnimatorGraphState> _states = new();
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly List<string> _clipKeys = new();
    private readonly List<AnimationClip?> _defaultClips = new();
    private readonly Dictionary<string, int> _keyIndex = new(StringComparer.Ordinal);
    private readonly List<(string Name, AnimatorParameterKind Kind, int Default)> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> AnyStateList = new();
    internal AnimatorTransition[] AnyStateArray = [];

    public AnimatorGraph(string name = "Graph") { Name = name; }

    public string Name { get; }
    public bool IsFrozen { get; private set; }
    public IReadOnlyList<AnimatorGraphState> States => _states;
    public IReadOnlyList<string> ClipKeys => _clipKeys;
    public int ParameterCount => _parameters.Count;
    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public int DefaultState { get; private set; }
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateList;

    public int AddParameter(string name, AnimatorParameterKind kind, int defaultValue = 0)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Graph '{Name}' already has parameter '{name}'.", nameof(name));
        if (kind == AnimatorParameterKind.Bool) defaultValue = defaultValue != 0 ? 1 : 0;
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add((name, kind, defaultValue));
        return _parameters.Count - 1;
    }

    /// <summary>Adds a state that plays the clip under <paramref name="clipKey"/> (the key is made if new, with its default clip).</summary>
    public AnimatorGraphState AddState(string name, string clipKey, float speed = 1f, AnimationClip? defaultClip = null)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(clipKey);
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"Graph '{Name}' already has state '{name}'.", nameof(name));
        if (!_keyIndex.TryGetValue(clipKey, out int key))
        {
            key = _clipKeys.Count;
            _keyIndex[clipKey] = key;
            _clipKeys.Add(clipKey);
            _defaultClips.Add(defaultClip);
        }
        else if (defaultClip != null) _defaultClips[key] = defaultClip;
        var s = new AnimatorGraphState(_states.Count, name, key, float.IsFinite(speed) ? speed : 1f);
        _stateIndex[name] = s.Index;
        _states.Add(s);
        return s;
    }

    public void SetDefaultState(string name)
    {
        ThrowIfFrozen();
        DefaultState = RequireState(name);
    }

    public void AddEvent(string state, float normalizedTime, string name, int value = 0)
    {
        ThrowIfFrozen();
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), "An event's time is a non-negative normalised time.");
        _states[RequireState(state)].AddEvent(new AnimatorStateEvent(normalizedTime, name, value));
    }

    /// <summary>A transition from <paramref name="from"/>, or from any state when null, to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        ThrowIfFrozen();
        int t = RequireState(to);
        if (from == null)
        {
            var any = new AnimatorTransition(this, -1, t);
            AnyStateList.Add(any);
            AnyStateArray = AnyStateList.ToArray();
            return any;
        }
        var s = _states[RequireState(from)];
        var tr = new AnimatorTransition(this, s.Index, t);
        s.TransitionList.Add(tr);
        s.TransitionArray = s.TransitionList.ToArray();
        return tr;
    }

    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;
    public int ClipKeyIndex(string key) => _keyIndex.TryGetValue(key, out int i) ? i : -1;
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;
    public string ParameterName(int index) => _parameters[index].Name;
    public AnimatorParameterKind ParameterKind(int index) => _parameters[index].Kind;
    public AnimationClip? DefaultClip(int key) => _defaultClips[key];

    internal int ParameterDefault(int index) => _parameters[index].Default;

    internal void Freeze()
    {
        if (IsFrozen) return;
        if (_states.Count == 0) throw new InvalidOperationException($"Graph '{Name}' has no state.");
        IsFrozen = true;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Graph '{Name}' is in use and can no longer change.");
    }

    private int RequireState(string name) =>
        _stateIndex.TryGetValue(name, out int i) ? i : throw new ArgumentException($"Graph '{Name}' has no state '{name}'.", nameof(name));
}
