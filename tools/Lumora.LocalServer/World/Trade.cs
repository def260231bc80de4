namespace Lumora.LocalServer.World;

/// <summary>A trade between two players: both sides, each one's view of the other.</summary>
public sealed class Trade(WorldFighter first, WorldFighter second)
{
    public TradeSide First { get; } = new(first);
    public TradeSide Second { get; } = new(second);

    public TradeSide SideOf(int characterId) => First.Player.Id == characterId ? First : Second;

    public TradeSide PartnerOf(int characterId) => First.Player.Id == characterId ? Second : First;

    /// <summary>Any change to an offer undoes both locks and acceptances: nobody accepts what they did not see.</summary>
    public void Unlock()
    {
        First.Locked = Second.Locked = false;
        First.Accepted = Second.Accepted = false;
    }
}
