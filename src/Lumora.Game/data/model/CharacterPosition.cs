using Lumora.Game;
using System.Numerics;
using Multiplayer;
using Newtonsoft.Json;

namespace Model;

/// <summary>A point in a map as the protocol carries it; <c>w</c> is the time since the mover's last report.</summary>
public class CharacterPosition : GenericClass
{
    public const float GroundDivider = 10f;
    public const float HeightDivider = 1750f;

    public float x;
    public float y;
    public float z;
    [JsonIgnore] public float w;

    public CharacterPosition() { }

    public CharacterPosition(Vector3 v) => SetVector(v);

    /// <summary>The compressed form packs x and z into halves; the full form sends them as floats. y is always a half.</summary>
    public CharacterPosition(DataStreamReader reader, bool isHalf)
    {
        x = isHalf ? reader.ReadHalf(GroundDivider) : reader.ReadFloat();
        y = reader.ReadHalf(HeightDivider);
        z = isHalf ? reader.ReadHalf(GroundDivider) : reader.ReadFloat();
    }

    public void SetVector(Vector3 v)
    {
        x = v.X; y = v.Y; z = v.Z;
    }

    public Vector3 ToVector3() => new(x, y, z);

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteFloat(x);
        writer.WriteFloat(y);
        writer.WriteFloat(z);
        writer.WriteFloat(w);
    }

    /// <summary>Writes the wire form the server uses (halves); for the stand-in server and tests.</summary>
    public void WriteWire(DataStreamWriter writer, bool isHalf)
    {
        if (isHalf) writer.WriteShort(ToHalf(x, GroundDivider)); else writer.WriteFloat(x);
        writer.WriteShort(ToHalf(y, HeightDivider));
        if (isHalf) writer.WriteShort(ToHalf(z, GroundDivider)); else writer.WriteFloat(z);
    }

    public static short ToHalf(float value, float divider)
    {
        float scaled = MathF.Round(value * divider);
        return (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }
}

/// <summary>A compressed position with the id of the character that moved.</summary>
public class MoveMessage : CharacterPosition
{
    public int id;

    public MoveMessage() { }

    public MoveMessage(DataStreamReader reader) : base(reader, true)
    {
        id = reader.ReadInt();
    }

    /// <summary>Reads the compressed form and the id over this message.</summary>
    public void ReadFrom(DataStreamReader reader)
    {
        x = reader.ReadHalf(GroundDivider);
        y = reader.ReadHalf(HeightDivider);
        z = reader.ReadHalf(GroundDivider);
        id = reader.ReadInt();
    }

    public void WriteWire(DataStreamWriter writer)
    {
        WriteWire(writer, true);
        writer.WriteInt(id);
    }
}
