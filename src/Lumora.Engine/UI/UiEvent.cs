/*
 * Calls registered listeners in turn, with or without an argument, and logs an exception from one
 * so the rest still run. Adding or removing edits the list and marks the snapshot stale; the next
 * Invoke copies the list and loops over the copy, and later calls reuse it. Both classes follow
 * the same scheme, so change them together.
 */
namespace Lumora.Engine.UI;

/// <summary>A list of listeners run in the order they were added. Listeners may add or remove listeners while it runs.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _stale = true;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { _listeners.Add(a); _stale = true; }
    /// <summary>
    /// Takes out one occurrence, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _stale = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _stale = true; }

    public void Invoke()
    {
        if (_stale) { _snapshot = _listeners.ToArray(); _stale = false; }
        foreach (var a in _snapshot)
        {
            try { a(); } catch (Exception e) { EngineLog.Exception(e, "interface event listener"); }
        }
    }
}

/// <summary>A list of listeners that take one argument.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _stale = true;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { _listeners.Add(a); _stale = true; }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _stale = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _stale = true; }

    public void Invoke(T value)
    {
        // Replaces the array rather than editing it: a listener removed during a run is still
        // called in that run, and one added waits for the next Invoke.
        if (_stale) { _snapshot = _listeners.ToArray(); _stale = false; }
        foreach (var a in _snapshot)
        {
            try { a(value); } catch (Exception e) { EngineLog.Exception(e, "interface event listener"); }
        }
    }
}
