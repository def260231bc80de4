using System.Runtime.CompilerServices;

namespace Multiplayer;

/// <summary>One slot of the dispatcher's table: reads a message's payload the way it was registered and calls its handler.</summary>
public abstract class MessageRoute
{
    /// <summary>What a message carries: nothing, fields its handler reads itself, or a message class.</summary>
    public enum Shape { None, Fields, Message }

    public abstract Shape Form { get; }

    /// <summary>The message class the payload is read as; null unless <see cref="Form"/> is <see cref="Shape.Message"/>.</summary>
    public virtual Type? Class => null;

    public abstract void Handle(DataStreamReader reader);

    /// <summary>The delegate the dispatcher calls; a handler that takes the reader is called as it is.</summary>
    internal virtual Action<DataStreamReader> Callable => Handle;

    public override string ToString() => Class?.Name ?? Form.ToString().ToLowerInvariant();

    internal sealed class Typed<T>(Action<T> handler) : MessageRoute where T : class, IMessage<T>
    {
        // Cached once: a static abstract call in shared generic code costs a lookup per message.
        private readonly Func<DataStreamReader, T> _read = T.Read;

        public override Shape Form => Shape.Message;

        public override Type Class => typeof(T);

        public override void Handle(DataStreamReader reader) => handler(_read(reader));
    }

    /// <summary>A route the dispatcher runs as two calls: fill the one instance, then hand it over.</summary>
    internal interface IReused
    {
        Action<DataStreamReader> Fill { get; }
        Action<object> Then { get; }
        object Message { get; }
    }

    /// <summary>A message of plain fields, read into one instance again and again: no allocation per message.</summary>
    internal sealed class Refilled<T>(T message, Action<T> handler) : MessageRoute, IReused where T : class, IMessage<T>, IReusableMessage
    {
        Action<DataStreamReader> IReused.Fill => _fill;

        // Sound because the dispatcher passes only Message, a T: a delegate of a reference-type
        // parameter is called the same way whatever that type.
        Action<object> IReused.Then => Unsafe.As<Action<object>>(handler);

        object IReused.Message => message;

        // A bound delegate: in shared generic code a call through the interface would be an interface dispatch.
        private readonly Action<DataStreamReader> _fill = message.ReadFrom;

        public override Shape Form => Shape.Message;

        public override Type Class => typeof(T);

        public override void Handle(DataStreamReader reader)
        {
            _fill(reader);
            handler(message);
        }
    }

    internal sealed class Bare(Action handler) : MessageRoute
    {
        public override Shape Form => Shape.None;

        public override void Handle(DataStreamReader reader) => handler();
    }

    internal sealed class Fields(Action<DataStreamReader> handler) : MessageRoute
    {
        public override Shape Form => Shape.Fields;

        internal override Action<DataStreamReader> Callable => handler;

        public override void Handle(DataStreamReader reader) => handler(reader);
    }
}
