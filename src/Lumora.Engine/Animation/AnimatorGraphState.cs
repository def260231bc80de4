namespace Lumora.Engine.Animation;

/// <summary>A named state of a graph: the clip key it plays, its speed, its events and its outgoing transitions.</summary>
public sealed class AnimatorGraphState
{
    private readonly List<AnimatorStateEvent> _events = new();
    internal readonly List<AnimatorTransition> TransitionList = new();
    internal AnimatorStateEvent[] EventArray = [];
    internal AnimatorTransition[] TransitionArray = [];

    internal AnimatorGraphState(int index, string name, int clipKey, float speed)
    {
        Index = index; Name = name; ClipKey = clipKey; Speed = speed;
    }

    public int Index { get; }
    public string Name { get; }
    /// <summary>Index of the clip key in the graph; an override table maps the key to a clip.</summary>
    public int ClipKey { get; }
    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float Speed { get; }
    /// <summary>Events in ascending normalised time.</summary>
    public IReadOnlyList<AnimatorStateEvent> Events => _events;
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    internal void AddEvent(AnimatorStateEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].NormalizedTime > e.NormalizedTime) i--;
        _events.Insert(i, e);
        EventArray = _events.ToArray();
    }
}
