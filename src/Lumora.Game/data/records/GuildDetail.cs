using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum GuildPosition { Member = 0, AcademicOfficer = 1, PublicRelation = 2, Treasurer = 3, Secretary = 4, VicePresident = 5, President = 6 }

/// <summary>Description and badge of one guild position; the list is indexed by position.</summary>
public class GuildDetail
{
    public string? description;
    public DataAsset<Sprite> guildImage = new();

    [JsonIgnore] public Sprite? sprite => guildImage?.Value;
}
