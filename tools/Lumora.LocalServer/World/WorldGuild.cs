namespace Lumora.LocalServer.World;

/// <summary>One student organization the stand-in keeps: its members by character id and its allies.</summary>
public sealed class WorldGuild
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public byte School;
    public int Rank;
    public string Notice = "";
    public readonly Dictionary<int, WorldGuildMember> Members = new();
    public readonly List<int> Allies = new();
    /// <summary>The President of the bot guild is a bot, always there to answer.</summary>
    public bool IsBotGuild;

    /// <summary>Rank E holds 10, each rank five more.</summary>
    public int MaxMembers => Rank * 5 + 10;

    public WorldGuildMember? President => Members.Values.FirstOrDefault(m => m.Position == 6);
}
