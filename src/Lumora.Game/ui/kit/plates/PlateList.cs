/*
 * Holds no plates itself: each read walks the manager's list and filters by type, so removals show
 * at once, and looping by index rescans from the start every time.
 */
using System.Collections;

namespace InGame;

/// <summary>The plates of one kind a manager made, in creation order, read through the manager's one list.</summary>
public sealed class PlateList<T> : IReadOnlyList<T> where T : class, IOverheadPlate
{
    private readonly PlateManager _manager;

    internal PlateList(PlateManager manager) => _manager = manager;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _manager.PlateCount; i++) if (_manager.PlateAt(i) is T) n++;
            return n;
        }
    }

    public T this[int index]
    {
        get
        {
            // The index drops only on a plate of type T: among mob, player, mob, index 1 of
            // MobCanvas is the third.
            for (int i = 0; i < _manager.PlateCount; i++)
                if (_manager.PlateAt(i) is T t && index-- == 0) return t;
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _manager.PlateCount; i++)
            if (_manager.PlateAt(i) is T t) yield return t;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
