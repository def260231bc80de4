using Lumora.Game;
using System.Numerics;
using Model;

namespace Multiplayer;

/// <summary>A position on the ground.</summary>
public class Character2DPosition : GenericClass
{
    public float x;
    public float y;

    public Character2DPosition() { }

    public Character2DPosition(DataStreamReader reader)
    {
        x = reader.ReadHalf(CharacterPosition.GroundDivider);
        y = reader.ReadHalf(CharacterPosition.GroundDivider);
    }

    public Vector3 ToVector3() => new(x, 0f, y);

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(CharacterPosition.ToHalf(x, CharacterPosition.GroundDivider));
        writer.WriteShort(CharacterPosition.ToHalf(y, CharacterPosition.GroundDivider));
    }
}

/// <summary>A character placed at a point: the full position form, then the id.</summary>
public class TeleportMessage : CharacterPosition, IMessage<TeleportMessage>
{
    public int id;

    public TeleportMessage() { }

    public static TeleportMessage Read(DataStreamReader reader) => new(reader);

    public TeleportMessage(DataStreamReader reader) : base(reader, false)
    {
        id = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        WriteWire(writer, false);
        writer.WriteInt(id);
    }
}

public class ReceivedMoveMessage
{
    public bool isRun;
    public MoveMessage moveMessage = new();

    public ReceivedMoveMessage() { }

    public ReceivedMoveMessage(DataStreamReader reader)
    {
        isRun = reader.ReadBool();
        moveMessage = new MoveMessage(reader);
    }

    /// <summary>Reads over this entry in place (the batch reuses its entries).</summary>
    public void ReadFrom(DataStreamReader reader)
    {
        isRun = reader.ReadBool();
        moveMessage.ReadFrom(reader);
    }

    public void Write(DataStreamWriter writer)
    {
        writer.WriteBool(isRun);
        moveMessage.WriteWire(writer);
    }
}

/// <summary>
/// A batch of moves that runs to the end of its message, so it is always the last one of a frame.
/// A cut-short last entry is dropped; the complete entries before it stay. The dispatcher refills one
/// batch and its entries for every message, so a batch is valid only during the handler's call.
/// </summary>
public class MovementMessage : IMessage<MovementMessage>, IReusableMessage
{
    public short currentStep;
    public List<ReceivedMoveMessage> moves = new();
    // Entries read before, kept for the next batches; moves holds the first moves.Count of them.
    private readonly List<ReceivedMoveMessage> _entries = new();

    public MovementMessage() { }

    public static MovementMessage Read(DataStreamReader reader) => new(reader);

    public MovementMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        moves.Clear();
        currentStep = reader.ReadShort();
        try
        {
            while (reader.HasNext())
            {
                int at = moves.Count;
                if (at == _entries.Count) _entries.Add(new ReceivedMoveMessage());
                var entry = _entries[at];
                entry.ReadFrom(reader);
                moves.Add(entry);
            }
        }
        catch (Exception e) when (e is ProtocolException or IndexOutOfRangeException or ArgumentException)
        {
            Debug.LogError("MovementMessage: " + e.Message);
            reader.Finish();
        }
    }

    public void Write(DataStreamWriter writer)
    {
        writer.WriteShort(currentStep);
        foreach (var m in moves) m.Write(writer);
    }
}
