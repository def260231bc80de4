namespace Multiplayer;

/// <summary>The base of every payload; a bare instance is the payload of a message without one.</summary>
public class GenericClass
{
    /// <summary>Appends the payload to an outgoing message.</summary>
    public virtual void Deserialize(DataStreamWriter writer) { }
}
