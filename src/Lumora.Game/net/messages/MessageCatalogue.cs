namespace Multiplayer;

/// <summary>
/// The protocol's catalogue: every id the client handles, the class its payload is read as and the
/// listener that handles it. It is read off the registrations themselves (the dispatcher's built-ins
/// and every listener's <see cref="MessageListener.Register"/>), so it cannot disagree with them.
/// </summary>
public static class MessageCatalogue
{
    public sealed record Entry(byte Id, MessageRoute.Shape Form, Type? Class, Type Owner);

    /// <summary>Every listener component type, found rather than listed, so a new one cannot be left out.</summary>
    // Declared before the table, which reads it while it is built.
    public static IReadOnlyList<Type> ListenerTypes { get; } = typeof(MessageListener).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(MessageListener)) && !t.IsAbstract)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    private static readonly Entry?[] ById = Build();

    /// <summary>Handled id to the payload class read from it; none for a bare message or one read field by field.</summary>
    public static readonly IReadOnlyDictionary<byte, Type?> Handled = ById.OfType<Entry>().ToDictionary(e => e.Id, e => e.Class);

    /// <summary>Every handled id, in id order.</summary>
    public static IEnumerable<Entry> Entries => ById.OfType<Entry>();

    /// <summary>The entry of <paramref name="id"/>; null for an id the client does not handle.</summary>
    public static Entry? Of(byte id) => ById[id];

    private static Entry?[] Build()
    {
        var entries = new Entry?[256];
        var builtIns = new ActionTable();
        new ActionListener().RegisterBuiltIns(builtIns);
        Collect(entries, builtIns, typeof(ActionListener));
        foreach (var type in ListenerTypes)
        {
            var table = new ActionTable();
            var listener = (MessageListener)Activator.CreateInstance(type)!;
            listener.Register(table);
            Collect(entries, table, type);
        }
        return entries;
    }

    private static void Collect(Entry?[] entries, ActionTable table, Type owner)
    {
        foreach (var id in table.Keys)
        {
            if (entries[id] is { } taken) throw new InvalidOperationException($"message id {id} is registered by both {taken.Owner.Name} and {owner.Name}");
            var route = table[id]!;
            entries[id] = new Entry(id, route.Form, route.Class, owner);
        }
    }
}
