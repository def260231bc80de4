/*
 * Describes a costume set as one model and a list of covering pieces per gender, with assets kept
 * in serialized DataAsset fields and read through unserialized properties.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>A costume set (<c>Database.equipmentSets</c>).</summary>
public class EquipmentSet : GenericObject
{
    public const string TableName = "equipmentSet";

    public EquipmentSetGender maleGender = new();
    public EquipmentSetGender femaleGender = new();
}

public class EquipmentSetGender
{
    public DataAsset<ITemplate> dgameObject = new();
    public List<EquipmentSetChild> equipmentSetChildren = new();

    /// <summary>
    /// Reads the asset again on each access, so replacing dgameObject takes effect at once; a null
    /// holder gives null.
    /// </summary>
    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;
}

public class EquipmentSetChild
{
    /// <summary>Body-part indices the piece covers.</summary>
    public List<int> indeces = new();
    public DataAsset<Sprite> dlogo = new();
    public SkinType skin;

    [JsonIgnore] public Sprite? logo => dlogo?.Value;
}
