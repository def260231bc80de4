using Lumora.Game;
namespace Model;

/// <summary>One event with any number of listeners; never without a listener, so a broadcast needs no null check.</summary>
public class GameEvent<T>
{
    private static readonly Action<T> Nothing = _ => { };

    public Action<T> onEvent = Nothing;

    /// <summary>Adds at the end; a listener added twice is called twice.</summary>
    public void RegisterListener(Action<T> listener) => onEvent += listener;

    /// <summary>Removes the last added occurrence; a listener never added is ignored.</summary>
    public void UnregisterListener(Action<T> listener) => onEvent = (onEvent - listener) ?? Nothing;

    /// <summary>Calls the listeners registered when the broadcast starts, in order; a throwing listener stops the rest.</summary>
    public void BroadcastEvent(T data) => onEvent(data);

    public void Clear() => onEvent = Nothing;
}

/// <summary>Events keyed by an integer. Keys of a character's hub: 0 level, 1 experience, 2 current health, 3 current mana.</summary>
public class GameEvents<T>
{
    private readonly Dictionary<int, GameEvent<T>> _events = new();

    public void RegisterListener(int key, Action<T> listener)
    {
        if (!_events.TryGetValue(key, out var e))
        {
            e = new GameEvent<T>();
            _events.Add(key, e);
        }
        e.RegisterListener(listener);
    }

    public void UnregisterListener(int key, Action<T> listener)
    {
        if (_events.TryGetValue(key, out var e)) e.UnregisterListener(listener);
    }

    /// <summary>A key nobody registered does nothing and creates no event.</summary>
    public void BroadCast(int key, T data)
    {
        if (_events.TryGetValue(key, out var e)) e.BroadcastEvent(data);
    }

    /// <summary>Clears one key's listeners; the key stays.</summary>
    public void RemoveAll(int key)
    {
        if (_events.TryGetValue(key, out var e)) e.Clear();
    }

    public void RemoveAll() => _events.Clear();

    public bool HasKey(int key) => _events.ContainsKey(key);
}
