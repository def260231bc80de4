namespace Lumora.Game;

/// <summary>One ranked-duel tier.</summary>
public class MmrDetails
{
    public string? description;
    public int maxRank;
}
