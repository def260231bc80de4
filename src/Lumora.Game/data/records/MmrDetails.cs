using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>One ranked-duel tier.</summary>
public class MmrDetails
{
    public string? description;
    /// <summary>The highest points of the tier.</summary>
    public int maxRank;
    public DataAsset<Sprite> img = new();

    [JsonIgnore] public Sprite? sprite => img?.Value;

    public bool IsRankInbound(int points) => points <= maxRank;
}
