namespace Multiplayer;

/// <summary>
/// A message class whose handler also gets the reception stamp of its reader, for handlers that
/// judge a message by when it arrived. A message of plain fields is read into one kept instance.
/// </summary>
internal sealed class StampedRoute<T> : MessageRoute where T : class, IMessage<T>
{
    private readonly Func<DataStreamReader, T> _read = T.Read;
    private readonly Action<T, float> _handler;
    private readonly T? _kept;

    public StampedRoute(Action<T, float> handler)
    {
        _handler = handler;
        if (typeof(IReusableMessage).IsAssignableFrom(typeof(T))) _kept = (T)Activator.CreateInstance(typeof(T))!;
    }

    public override Shape Form => Shape.Message;

    public override Type Class => typeof(T);

    public override void Handle(DataStreamReader reader)
    {
        float stamp = reader.received;
        T message;
        if (_kept != null)
        {
            ((IReusableMessage)_kept).ReadFrom(reader);
            message = _kept;
        }
        else message = _read(reader);
        _handler(message, stamp);
    }
}
