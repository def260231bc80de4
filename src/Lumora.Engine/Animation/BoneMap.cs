namespace Lumora.Engine.Animation;

/// <summary>
/// A character's bones by name, built once per model, so that outfit pieces are bound with one lookup
/// per bone instead of a search of the hierarchy. Of two bones with one name, the one nearer the root wins.
/// </summary>
public sealed class BoneMap
{
    private readonly Dictionary<string, Transform> _byName = new(StringComparer.Ordinal);

    public BoneMap(Transform skeletonRoot)
    {
        ArgumentNullException.ThrowIfNull(skeletonRoot);
        Root = skeletonRoot;
        var queue = new Queue<Transform>();
        queue.Enqueue(skeletonRoot);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            _byName.TryAdd(t.SceneObject.Name, t);
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
    }

    public Transform Root { get; }
    public int Count => _byName.Count;
    public IEnumerable<string> Names => _byName.Keys;

    public bool TryGet(string name, out Transform bone)
    {
        if (_byName.TryGetValue(name, out var t) && t.IsAlive) { bone = t; return true; }
        bone = null!;
        return false;
    }

    public Transform? this[string name] => TryGet(name, out var t) ? t : null;
}
