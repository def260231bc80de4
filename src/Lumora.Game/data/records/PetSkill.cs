/*
 * Holds a pet skill's kind, cooldown and assets; Pet.OnLoaded looks these records up by id.
 */
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum PetSkillType { Damage = 0, Buff = 1, Loot = 2 }

/// <summary>Static record of the "petSkill" table (<c>Database.petSkills</c>).</summary>
public class PetSkill : GenericObject
{
    public const string TableName = "petSkill";

    public DataAsset<Sprite> icon = new();
    public PetSkillType skillType;
    public DataAsset<object> animation = new();
    /// <summary>Seconds.</summary>
    public float coolDown;

    /// <summary>
    /// Goes through the serialized icon reference on every read; null when that reference is null.
    /// </summary>
    [JsonIgnore] public Sprite? Icon => icon?.Value;
}
