using System.Runtime.CompilerServices;

namespace Multiplayer;

/// <summary>
/// The dispatcher's table, one slot per id. Each registration names the id, the payload's message
/// class and the handler together, so the class read and the class handled cannot differ. Registering
/// an id twice fails, so two listeners can never silently share one.
/// </summary>
public sealed class ActionTable
{
    private readonly MessageRoute?[] _slots = new MessageRoute?[256];
    // What the dispatcher calls: the route's own handler, so a raw handler costs one delegate call as ever.
    private readonly Action<DataStreamReader>?[] _handlers = new Action<DataStreamReader>?[256];
    private int _count;

    public MessageRoute? this[byte id] => _slots[id];

    /// <summary>The callable of <paramref name="id"/>'s route; null for an id without a handler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Action<DataStreamReader>? Handler(byte id) => _handlers[id];

    public int Count => _count;

    /// <summary>
    /// A message whose payload the dispatcher reads as one <typeparamref name="TMessage"/>. A message of
    /// plain fields (<see cref="IReusableMessage"/>) is one instance refilled per message, valid only
    /// during the call.
    /// </summary>
    public void On<TMessage>(byte id, Action<TMessage> handler) where TMessage : class, IMessage<TMessage>
    {
        ArgumentNullException.ThrowIfNull(handler);
        Put(id, Route(handler));
    }

    private static MessageRoute Route<TMessage>(Action<TMessage> handler) where TMessage : class, IMessage<TMessage>
    {
        if (typeof(IReusableMessage).IsAssignableFrom(typeof(TMessage)))
        {
            var refilled = typeof(MessageRoute.Refilled<>).MakeGenericType(typeof(TMessage));
            return (MessageRoute)Activator.CreateInstance(refilled, Activator.CreateInstance(typeof(TMessage)), handler)!;
        }
        return new MessageRoute.Typed<TMessage>(handler);
    }

    /// <summary>A message without a payload.</summary>
    public void On(byte id, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Put(id, new MessageRoute.Bare(handler));
    }

    /// <summary>A message whose few fields its handler reads itself, each exactly once.</summary>
    public void OnFields(byte id, Action<DataStreamReader> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Put(id, new MessageRoute.Fields(handler));
    }

    /// <summary>A handler that reads the message itself, for ids a test or a tool gives its own meaning.</summary>
    public void Add(byte id, Action<DataStreamReader> handler) => OnFields(id, handler);

    public bool ContainsKey(byte id) => _slots[id] != null;

    public IEnumerable<byte> Keys
    {
        get
        {
            for (int i = 0; i < 256; i++) if (_slots[i] != null) yield return (byte)i;
        }
    }

    private void Put(byte id, MessageRoute route)
    {
        if (_slots[id] != null) throw new ArgumentException("message id " + id + " already has a handler", nameof(id));
        _slots[id] = route;
        _handlers[id] = route.Callable;
        _count++;
    }
}
