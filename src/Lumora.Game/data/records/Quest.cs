using System.Text;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum QuestType { Kill = 0, Talk = 1 }

/// <summary>A quest (<c>Database.quests</c>): its prerequisite, level, event binding and steps.</summary>
public class Quest : GenericObject
{
    public const string TableName = "quest";

    public short required_id;
    public short requiredLvl;
    /// <summary>Listed in the quest tracker; set while the quest is on-going.</summary>
    public bool shouldShowOnPreview;
    /// <summary>The quest's objectives, in order.</summary>
    public List<QuestChild> quests = new();
    public bool isEvent;
    public short event_id = -1;
    public bool isTemporary;

    private Func<bool>? _show;

    [JsonIgnore] public Quest? required => Database.Instance?.quests.Item(required_id);
    [JsonIgnore] public GameEvent? gameEvent => Database.Instance?.gameEvents.Item(event_id);

    /// <summary>False when deleted; an event quest only while its event exists and its schedule holds now.</summary>
    [JsonIgnore]
    public bool isValid => EventWindow.IsValid(isDeleted, isEvent, gameEvent);

    public void SetShow(Func<bool>? rule) => _show = rule;

    /// <summary>The show rule's answer; false when no rule is set.</summary>
    public bool CanShow() => _show != null && _show();
}

/// <summary>One step of a quest: a kill (or collect) objective or a talk objective, with its reward.</summary>
public class QuestChild
{
    public QuestType questType;
    public QuestKill? questKill;
    public QuestTalk? questTalk;
    public string? name;
    public Reward reward = new();
    /// <summary>Skill points the step gives.</summary>
    public int skillPoints;

    [JsonIgnore]
    public string description => questType == QuestType.Kill
        ? questKill?.description ?? ""
        : questTalk?.description ?? "";
}

/// <summary>Kill a number of one monster, or collect an item from it.</summary>
public class QuestKill
{
    public const string UnknownMonster = "an unknown monster";

    public int count;
    public short mob_id;
    public bool isCollect;
    public float percentage;
    public DataAsset<Lumora.Engine.Rendering.Sprite> dtoCollect = new();

    [JsonIgnore] public Mob? mob => Database.Instance?.mobs.Item(mob_id);
    [JsonIgnore] public Lumora.Engine.Rendering.Sprite? toCollect => dtoCollect?.Value;

    [JsonIgnore]
    public string description
    {
        get
        {
            var sb = new StringBuilder(isCollect ? "Collect " : "Last hit ");
            sb.Append(count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            if (isCollect) sb.Append(dtoCollect?.name ?? "").Append(" from ");
            var target = mob;
            // The records give an unknown monster no name.
            sb.Append(target?.name ?? UnknownMonster);
            if (target is { isBoss: true })
            {
                sb.Append("\nYou can hunt this from destiny box(");
                bool first = true;
                var all = Database.Instance?.mob;
                if (all != null)
                    foreach (var m in all)
                    {
                        if (m == null || m.boss != target) continue;
                        if (!first) sb.Append(',');
                        sb.Append(m.name);
                        first = false;
                    }
                sb.Append(')');
            }
            return sb.ToString();
        }
    }
}

/// <summary>Talk to an NPC, maybe handing over or collecting items.</summary>
public class QuestTalk
{
    public const string Instructor = "your Instructor";

    public short npc_id;
    public string? dialouge;
    public List<NarratorStory> stories = new();
    public bool isHandOver;
    public List<QuestTalkCollect> questTalkCollects = new();

    [JsonIgnore] public NPC? npc => Database.Instance?.nPCs.Item(npc_id);

    [JsonIgnore]
    public string description
    {
        get
        {
            var sb = new StringBuilder();
            var items = questTalkCollects;
            if (items is { Count: > 0 })
            {
                sb.Append(isHandOver ? "Hand Over " : "Collect ");
                for (int i = 0; i < items.Count; i++)
                {
                    if (i > 0) sb.Append(i == items.Count - 1 ? "and " : ",");
                    sb.Append(items[i]?.dtoCollect?.name ?? "");
                }
            }
            else sb.Append("Talk");
            sb.Append(" to ").Append(npc?.name ?? Instructor);
            return sb.ToString();
        }
    }
}

/// <summary>An item a talk step hands over or collects.</summary>
public class QuestTalkCollect
{
    public DataAsset<Lumora.Engine.Rendering.Sprite> dtoCollect = new();
    public int count;

    [JsonIgnore] public Lumora.Engine.Rendering.Sprite? toCollect => dtoCollect?.Value;
}

/// <summary>What a step gives: items, experience and gold.</summary>
public class Reward
{
    public List<RewardEquipment> equipments = new();
    public int exp;
    public int gold;
}

/// <summary>One rewarded item, with its lifetime when <see cref="isExpiration"/> is set.</summary>
public class RewardEquipment
{
    public short equipment_id;
    public byte equipmentCount;
    public short ttl;
    public bool isExpiration;

    [JsonIgnore] public Equipment? equipment => Database.Instance?.equipments.Item(equipment_id);
}
