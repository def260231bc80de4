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
    // What the dispatcher calls, side by side so one bounds check finds all three.
    private readonly Hop[] _hops = new Hop[256];
    private int _count;

    /// <summary>
    /// A route taken apart for the loop: <see cref="Read"/> reads the payload (or is the whole handler),
    /// then <see cref="Then"/>, if set, gets <see cref="Message"/>. A reused message's handler is held as
    /// taking any object; it is only ever called with its own route's instance, so the call stays typed.
    /// </summary>
    private struct Hop
    {
        public Action<DataStreamReader>? Read;
        public Action<object>? Then;
        public object? Message;
    }

    public MessageRoute? this[byte id] => _slots[id];

    public int Count => _count;

    /// <summary>
    /// Hands every message of the stretch to its handler; the cursor stands on the first id. Returns
    /// false at an id without a handler, which <paramref name="id"/> then names, as it names the id
    /// being handled when a handler throws. Kept free of exception handling so the loop stays in registers.
    /// </summary>
    internal bool Dispatch(DataStreamReader reader, ref byte id)
    {
        var hops = _hops;
        do
        {
            byte at = reader.ReadByte();
            id = at;
            ref Hop hop = ref hops[at];
            var read = hop.Read;
            if (read == null) return false;
            read(reader);
            hop.Then?.Invoke(hop.Message!);
        } while (reader.HasNext());
        return true;
    }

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

    /// <summary>As <see cref="On{TMessage}"/>, with the reception stamp of the message's reader.</summary>
    public void OnStamped<TMessage>(byte id, Action<TMessage, float> handler) where TMessage : class, IMessage<TMessage>
    {
        ArgumentNullException.ThrowIfNull(handler);
        Put(id, new StampedRoute<TMessage>(handler));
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
        _hops[id] = route is MessageRoute.IReused reused
            ? new Hop { Read = reused.Fill, Then = reused.Then, Message = reused.Message }
            : new Hop { Read = route.Callable };
        _count++;
    }
}
