/*
 * Pairs a male and a female variant of one face choice, each with a thumbnail and a material, and
 * picks between them by the character's gender.
 */
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>A face choice (<c>Database.faceStyles</c>).</summary>
public class FaceStyle : GenericObject
{
    public const string TableName = "faceStyle";

    public GenderFaceStyle male = new();
    public GenderFaceStyle female = new();
    /// <summary>Offered at character creation.</summary>
    public bool isFree;

    /// <summary>
    /// Only an exact male match gives the male variant; a null gender falls to female.
    /// </summary>
    public GenderFaceStyle GetByGender(Gender? gender) => gender?.genderType == GenderType.male ? male : female;
}

public class GenderFaceStyle
{
    public DataAsset<Sprite> thumbnail = new();
    public DataAsset<Material> material = new();

    [JsonIgnore] public Sprite? Thumbnail => thumbnail?.Value;
    [JsonIgnore] public Material? Material => material?.Value;
}
