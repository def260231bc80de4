namespace Lumora.Game;

/// <summary>
/// A set that enumerates in the order its items were added, also after removals: rules that keep
/// "the first one met" must not depend on a hash set's slot reuse.
/// </summary>
public sealed class InsertionOrderedSet<T> : IReadOnlyCollection<T> where T : notnull
{
    private readonly List<T> _items = new();
    private readonly HashSet<T> _present = new();

    public int Count => _items.Count;

    /// <summary>Changes with every add, removal or clear, so a walk can tell that its copy is still the set.</summary>
    public int Version { get; private set; }

    public bool Add(T item)
    {
        if (!_present.Add(item)) return false;
        _items.Add(item);
        Version++;
        return true;
    }

    public bool Remove(T item)
    {
        if (!_present.Remove(item)) return false;
        _items.Remove(item);
        Version++;
        return true;
    }

    public bool Contains(T item) => _present.Contains(item);

    public void Clear()
    {
        _items.Clear();
        _present.Clear();
        Version++;
    }

    /// <summary>A struct enumerator, so a frame's walk over the set allocates nothing.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
