using Lumora.Game;
using Model;
using Multiplayer;
using Newtonsoft.Json;

namespace Lumora.Game.Model;

/// <summary>The data of any living fighter, a player character or a monster, with its derived maxima.</summary>
public class CharacterDescription : GenericModel
{
    private GameEvents<int>? _gameEvent;

    /// <summary>Changes of this character: 0 level, 1 experience, 2 current health, 3 current mana.</summary>
    [JsonIgnore] public GameEvents<int> gameEvent => _gameEvent ??= new GameEvents<int>();

    /// <summary>Sent as an empty object when a character is created.</summary>
    [JsonProperty("gameEvent")] private object GameEventBody => new Dictionary<string, object>();

    [JsonProperty("hero_id")] public byte hero_id;
    [JsonProperty("name")] public string? name;
    [JsonProperty("strength")] public short strength;
    [JsonProperty("agility")] public short agility;
    [JsonProperty("intelligence")] public short intelligence;
    [JsonProperty("vit")] public short vit;
    [JsonProperty("isGm")] public bool isGm;
    [JsonProperty("gender_id")] public byte gender_id;
    [JsonProperty("walkSpeed")] public float walkSpeed;
    [JsonProperty("runningSpeed")] public float runningSpeed;
    [JsonProperty("equipments")] public List<CharacterEquipment> equipments = new();
    [JsonProperty("buffs")] public List<CharacterBuff> buffs = new();
    [JsonIgnore] public float Range;
    [JsonIgnore] public short level;
    [JsonIgnore] public short extraHealth;
    [JsonIgnore] public short extraMana;
    [JsonIgnore] public ushort currentHealth;
    [JsonProperty("isFakeHealth")] public bool isFakeHealth;
    [JsonIgnore] public CharacterAnimationDescription animations = new();
    [JsonIgnore] public object? projectile;
    [JsonIgnore] public float movementSpeed = 1f;
    [JsonIgnore] public float negativeMovementSpeed;
    [JsonIgnore] public float attackSpeed = 1f;
    [JsonProperty("position")] public CharacterPosition? position;
    [JsonIgnore] public short additionalAttack;
    [JsonIgnore] public short additionalDefense;
    [JsonIgnore] public short additionalEnergy;
    [JsonIgnore] public float magicArmor;

    [JsonIgnore] public Hero? hero => Database.Instance?.heroes.Item(hero_id);

    [JsonIgnore] public Gender? gender => gender_id == 0 ? Database.Instance?.male : Database.Instance?.female;

    public void LoadEquipments(List<CharacterEquipment> list) => equipments = list;
}
