namespace Lumora.Engine.Animation;

/// <summary>
/// One animator's table from the clip keys of a graph to clips. A key without an entry plays the graph's
/// default clip for it. Changing a key changes what a playing state samples from the next frame on,
/// without restarting it.
/// </summary>
public sealed class AnimatorOverrides
{
    private readonly AnimationClip?[] _clips;

    public AnimatorOverrides(AnimatorGraph graph)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
        graph.Freeze();
        _clips = new AnimationClip?[graph.ClipKeys.Count];
    }

    public AnimatorGraph Graph { get; }

    /// <summary>Sets the clip for a key (null: back to the default). False, and nothing changes, when the graph has no such key.</summary>
    public bool Set(string key, AnimationClip? clip)
    {
        int i = Graph.ClipKeyIndex(key);
        if (i < 0) return false;
        _clips[i] = clip;
        return true;
    }

    /// <summary>The clip a key plays now: its override, else the graph's default; null for an unknown key.</summary>
    public AnimationClip? this[string key]
    {
        get { int i = Graph.ClipKeyIndex(key); return i < 0 ? null : Resolve(i); }
        set => Set(key, value);
    }

    /// <summary>The override set for a key, without the default.</summary>
    public AnimationClip? GetOverride(string key) { int i = Graph.ClipKeyIndex(key); return i < 0 ? null : _clips[i]; }

    internal AnimationClip? Resolve(int key) => _clips[key] ?? Graph.DefaultClip(key);
}
