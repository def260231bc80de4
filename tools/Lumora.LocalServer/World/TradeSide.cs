namespace Lumora.LocalServer.World;

/// <summary>One player's half of a trade: the items and gold offered, and whether it locked and accepted.</summary>
public sealed class TradeSide(WorldFighter player)
{
    public const int MaxItems = 10;

    public WorldFighter Player { get; } = player;
    /// <summary>Instance ids offered, in the order they were added.</summary>
    public List<int> Items { get; } = new();
    public int Gold;
    public bool Locked;
    public bool Accepted;
}
