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
    public static Dictionary<ElementType, Buff> ElementBuffs { get; internal set; } = new();

    public PlayerStatus playerStatus;
    public BuffType buffType;
    public bool isNegative;
    public ElementType elementType;
    public List<BuffLevel> buffLevels = new();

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

public class BuffLevel
{
    public byte ttl;
    [JsonIgnore] public Buff? buff;
}
