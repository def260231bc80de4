namespace Multiplayer;

/// <summary>
/// A message that does not fit its frame or datagram, or bytes that cannot start a frame.
/// Dispatch catches it and drops the rest of the frame; the connection client disconnects on
/// frames that cannot be framed at all.
/// </summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}
