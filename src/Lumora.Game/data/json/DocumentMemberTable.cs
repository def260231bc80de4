using Newtonsoft.Json.Serialization;

namespace Lumora.Game;

/// <summary>
/// How the fast path finds a key's member in one record class: the general reader's own members of
/// that class, in its order (ignored ones included), each tied to the fast path's setter of that
/// name. A key is matched exactly first, then ignoring case, to the first member that fits, as the
/// general reader matches it.
/// </summary>
internal sealed class DocumentMemberTable
{
    /// <summary>A member the general reader steps over (ignored, or no such member).</summary>
    public const int Skip = -1;

    /// <summary>A member the fast path has no setter for: the record goes to the general reader.</summary>
    public const int Unhandled = -2;

    private readonly string[] _names;
    private readonly int[] _slots;

    /// <param name="handled">The members the fast path sets, by name; a key's slot is its index here.</param>
    public DocumentMemberTable(Type type, params string[] handled)
    {
        var contract = (JsonObjectContract)LumoraJson.DocumentSerializer.ContractResolver.ResolveContract(type);
        var names = new List<string>();
        var slots = new List<int>();
        foreach (var p in contract.Properties)
        {
            names.Add(p.PropertyName!);
            var at = Array.IndexOf(handled, p.PropertyName);
            slots.Add(p.Ignored ? Skip : at >= 0 && p.Writable ? at : Unhandled);
        }
        _names = names.ToArray();
        _slots = slots.ToArray();
        Type = type;
    }

    public Type Type { get; }

    /// <summary>The members the general reader writes that the fast path does not (kept empty by the tests).</summary>
    public IEnumerable<string> Missing()
    {
        for (var i = 0; i < _names.Length; i++)
            if (_slots[i] == Unhandled) yield return _names[i];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public int Find(ReadOnlySpan<char> key)
    {
        for (var i = 0; i < _names.Length; i++)
            if (key.SequenceEqual(_names[i])) return _slots[i];
        for (var i = 0; i < _names.Length; i++)
            if (key.Equals(_names[i], StringComparison.OrdinalIgnoreCase)) return _slots[i];
        return Skip;
    }
}
