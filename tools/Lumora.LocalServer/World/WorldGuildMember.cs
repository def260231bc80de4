namespace Lumora.LocalServer.World;

/// <summary>One member of a guild the stand-in keeps.</summary>
public sealed class WorldGuildMember
{
    public required int Id { get; init; }
    public string Name = "";
    public int Exp;
    public byte Position;
    public string Alias = "";
}
