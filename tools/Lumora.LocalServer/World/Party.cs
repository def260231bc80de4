namespace Lumora.LocalServer.World;

/// <summary>A party the server keeps: its members in order (the first leads) and its loot rule.</summary>
public sealed class Party
{
    /// <summary>A party holds at most this many.</summary>
    public const int MaxMembers = 8;
    /// <summary>The largest loot rule (free items, gold to the leader).</summary>
    public const byte MaxRule = 5;

    public readonly List<WorldFighter> Members = new();
    public byte Rule;

    public WorldFighter Leader => Members[0];
    public bool IsFull => Members.Count >= MaxMembers;
}
