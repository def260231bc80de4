using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum GenderType { male = 0, female = 1 }

/// <summary>One gender with its body model; the database holds one as <c>male</c> and one as <c>female</c>.</summary>
public class Gender
{
    public GenderType genderType;
    public DataAsset<ITemplate> dGameObject = new();
    public DataAsset<ITemplate> legacyGameObject = new();

    [JsonIgnore] public ITemplate? gameObject => dGameObject?.Value;
}
