namespace Multiplayer;

/// <summary>A message class the dispatcher can read from a received payload.</summary>
public interface IMessage<TSelf> where TSelf : class, IMessage<TSelf>
{
    /// <summary>Reads exactly the payload, from the cursor behind the id.</summary>
    static abstract TSelf Read(DataStreamReader reader);
}
