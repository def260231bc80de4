/*
 * Pairs a male and a female variant of one hair choice, each with a thumbnail and a model
 * template, and selects one by gender.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>A hair choice (<c>Database.hairStyles</c>).</summary>
public class HairStyle : GenericObject
{
    public const string TableName = "hairStyle";

    public GenderHairStyle male = new();
    public GenderHairStyle female = new();
    /// <summary>Offered at character creation.</summary>
    public bool isFree;

    /// <summary>
    /// A null gender does not fail here: the comparison is false, so the female variant is
    /// returned.
    /// </summary>
    public GenderHairStyle GetByGender(Gender? gender) => gender?.genderType == GenderType.male ? male : female;
}

public class GenderHairStyle
{
    public DataAsset<Sprite> thumbnail = new();
    public DataAsset<ITemplate> dgameObject = new();

    /// <summary>
    /// Differs from the serialized field only in its capital letter; JsonIgnore keeps the two apart
    /// in JSON.
    /// </summary>
    [JsonIgnore] public Sprite? Thumbnail => thumbnail?.Value;
    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;
}
