using Lumora.Engine;
using Lumora.Engine.Rendering;
using Model;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum ElementType { None = 0, Fire = 1, Electric = 2, Ice = 3, Poison = 4 }

public enum BuffType { Heal = 0, Regen = 1, Enhance = 2, Revive = 3, Stats = 4, Teleport = 5 }

/// <summary>A buff or debuff (<c>Database.buffs</c>).</summary>
public class Buff : GenericObject
{
    public const string TableName = "buff";

    /// <summary>The buff of each weapon element, filled by the post-load steps of the installed database.</summary>
    public static Dictionary<ElementType, Buff> ElementBuffs
    {
        get => GameContext.Current?.elementBuffs ?? new Dictionary<ElementType, Buff>();
        internal set => GameContext.Required.elementBuffs = value;
    }

    public PlayerStatus playerStatus;
    public BuffType buffType;
    public bool isNegative;
    public ElementType elementType;
    public DataAsset<ITemplate> dbuffEffect = new();
    public DataAsset<Sprite> dthumbnail = new();
    public List<BuffLevel> buffLevels = new();

    [JsonIgnore] public ITemplate? buffEffect => dbuffEffect?.Value;
    [JsonIgnore] public Sprite? thumbnail => dthumbnail?.Value;

    /// <summary>A buff that is not negative and not a heal: the own HUD ends it a second early.</summary>
    [JsonIgnore] public bool isTimedPositive => !isNegative && buffType != BuffType.Heal;

    /// <summary>The level the server names; none for a level the record does not have.</summary>
    public BuffLevel? Level(int level) => buffLevels != null && (uint)level < (uint)buffLevels.Count ? buffLevels[level] : null;

    public override void OnLoaded()
    {
        if (buffLevels != null)
            foreach (var level in buffLevels)
                if (level != null) level.buff = this;
        if (elementType == ElementType.None) return;
        if (!(Database.PreparingElementBuffs ?? ElementBuffs).TryAdd(elementType, this))
            throw new DuplicateRecordException("ElementBuffs", elementType.ToString());
    }
}

/// <summary>A buff's values at one level.</summary>
public class BuffLevel
{
    public byte ttl;
    public Heal heal = new();
    public Enhance enhance = new();
    [JsonIgnore] public Buff? buff;

    // Log lines carry only the part the buff's type uses.
    public bool ShouldSerializeheal() => buff?.buffType == BuffType.Heal;
    public bool ShouldSerializeenhance() => buff?.buffType == BuffType.Enhance;
}

public class Heal
{
    public float health;
    public float mana;
}
