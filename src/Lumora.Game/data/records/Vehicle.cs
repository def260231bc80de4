using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "vehicle" table (<c>Database.vehicles</c>).</summary>
public class Vehicle : GenericObject
{
    public const string TableName = "vehicle";

    /// <summary>The rider's animations while riding.</summary>
    public CharacterAnimationDescription? animationOverride;
    public bool isGender;
    public DataAsset<ITemplate> dgameObject = new();
    public DataAsset<ITemplate> dgameObjectF = new();

    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;
    [JsonIgnore] public ITemplate? gameObjectF => dgameObjectF?.Value;

    public override void OnLoaded() => animationOverride?.OnLoaded(null);
}
