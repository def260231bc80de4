using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "narrator" table (<c>Database.narrators</c>): the actor who tells a story.</summary>
public class Narrator : GenericObject
{
    public const string TableName = "narrator";

    /// <summary>The narrator actor's model, loaded from its bundle on first use.</summary>
    public DataAsset<ITemplate> dgameObject = new();

    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;
}
