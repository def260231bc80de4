namespace Multiplayer;

/// <summary>
/// A message of plain fields that can be read again into the same instance. The dispatcher then
/// keeps one per id and refills it for every message, so its handler gets a message that is valid
/// only during the call: a handler copies the fields it keeps, never the message.
/// </summary>
public interface IReusableMessage
{
    void ReadFrom(DataStreamReader reader);
}
