using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "vehicle" table (<c>Database.vehicles</c>).</summary>
public class Vehicle : GenericObject
{
    public const string TableName = "vehicle";

    /// <summary>The animations that replace the rider's.</summary>
    public CharacterAnimationDescription? animationOverride;
    public bool isGender;
    public DataAsset<ITemplate> dgameObject = new();
    public DataAsset<ITemplate> dgameObjectF = new();

    /// <summary>The female model only for a gendered vehicle; the common one otherwise.</summary>
    public ITemplate? GetGameObject(GenderType rider) =>
        isGender && rider == GenderType.female ? dgameObjectF?.Value : dgameObject?.Value;

    public override void OnLoaded() => animationOverride?.OnLoaded(null);
}
