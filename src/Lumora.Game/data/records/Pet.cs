using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "pet" table (<c>Database.pets</c>).</summary>
public class Pet : GenericObject
{
    public const string TableName = "pet";

    /// <summary>The companion's model.</summary>
    public DataAsset<ITemplate> dgameObject = new();

    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;

    public override void OnLoaded() { }
}
