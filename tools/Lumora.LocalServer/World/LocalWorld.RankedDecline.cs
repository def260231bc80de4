namespace Lumora.LocalServer.World;

public sealed partial class LocalWorld
{
    /// <summary>What a player loses for declining a paired match at the ready step (the client says "mmr deducted").</summary>
    public const int RankedDeclinePoints = RankedLossPoints;

    /// <summary>The decliner's points in its class drop (never below 0), kept with a history row naming the opponent; credits stay.</summary>
    private void DeductForDecline(WorldFighter p, WorldFighter foe)
    {
        if (p.Kind != FighterKind.Player || _accounts == null) return;
        var old = _accounts.Ranks.Standing(p.Id, p.Hero);
        _accounts.Ranks.Record(p.Id, p.Hero, foe.Id, foe.Name, old, (Math.Max(0, old.Points - RankedDeclinePoints), old.Credits));
    }
}
