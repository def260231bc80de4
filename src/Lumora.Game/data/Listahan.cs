namespace Lumora.Game;

/// <summary>A second record under a key its table already holds; it stops the database install.</summary>
public sealed class DuplicateRecordException : InvalidOperationException
{
    public string Table { get; }
    public string Key { get; }

    public DuplicateRecordException(string table, string key)
        : base($"Duplicate key {key} in table {table}.")
    {
        Table = table;
        Key = key;
    }
}

/// <summary>Records of one class by their 16-bit id, kept in the order they were added.</summary>
public sealed class Listahan<T> where T : GenericObject
{
    private readonly Dictionary<short, T> _byId = new();
    private readonly List<T> _ordered = new();

    public Listahan(string? table = null) => Table = table ?? typeof(T).Name;

    public string Table { get; }

    public int Count => _ordered.Count;

    /// <summary>Every record, deleted ones included, in insertion order.</summary>
    public IReadOnlyList<T> All => _ordered;

    public void Add(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_byId.TryAdd(record.id, record))
            throw new DuplicateRecordException(Table, record.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _ordered.Add(record);
    }

    /// <summary>The record with that id, deleted or not; null when none has it.</summary>
    public T? Item(short id) => _byId.TryGetValue(id, out var r) ? r : null;

    public bool Contains(short id) => _byId.ContainsKey(id);

    /// <summary>Makes room for <paramref name="count"/> more records at once (the install knows the array sizes).</summary>
    public void Reserve(int count)
    {
        _byId.EnsureCapacity(_byId.Count + count);
        _ordered.EnsureCapacity(_ordered.Count + count);
    }

    /// <summary>Visits records that are not deleted, in insertion order.</summary>
    public void ForEach(Action<T> action)
    {
        foreach (var r in _ordered)
            if (!r.isDeleted) action(r);
    }

    public void ForEachEnabled(Action<T> action) => ForEach(action);
}

/// <summary>Records keyed by a text, in insertion order. Unlike <see cref="Listahan{T}"/>, iteration includes deleted records.</summary>
public sealed class ListahanStr<T> where T : GenericObject
{
    private readonly Dictionary<string, T> _byKey = new(StringComparer.Ordinal);
    private readonly List<T> _ordered = new();

    public ListahanStr(string? table = null) => Table = table ?? typeof(T).Name;

    public string Table { get; }

    public int Count => _ordered.Count;

    public IReadOnlyList<T> All => _ordered;

    public void Add(string key, T record)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(record);
        if (!_byKey.TryAdd(key, record)) throw new DuplicateRecordException(Table, key);
        _ordered.Add(record);
    }

    public T? Item(string? key) => key != null && _byKey.TryGetValue(key, out var r) ? r : null;

    public void ForEach(Action<T> action)
    {
        foreach (var r in _ordered) action(r);
    }
}
