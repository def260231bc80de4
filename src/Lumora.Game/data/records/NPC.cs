using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

[Flags]
public enum NPCType
{
    None = 0, Guild = 1, SavePoint = 2, Bus = 4, Locker = 8, Gm = 16, USB = 32, Event = 64, Vendor = 128, Billboard = 256,
}

/// <summary>A non-player character (<c>Database.nPCs</c>).</summary>
public class NPC : GenericObject
{
    public const string TableName = "npc";

    public NPCType npcType;
    public List<NPCEquipment> equipments = new();
    public List<NarratorStory> stories = new();
    public short narratorId;
    public short hero_id;
    public DataAsset<ITemplate> dgameObject = new();
    public bool isEvent;
    public short event_id = -1;

    [JsonIgnore] public Narrator? narrator => Database.Instance?.narrators.Item(narratorId);
    [JsonIgnore] public Hero? hero => Database.Instance?.heroes.Item(hero_id);
    [JsonIgnore] public GameEvent? gameEvent => Database.Instance?.gameEvents.Item(event_id);
    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;

    /// <summary>An event NPC stands only while its event's window holds the clock; a missing event keeps it away.</summary>
    [JsonIgnore]
    public bool isValid => EventWindow.IsValid(isDeleted, isEvent, gameEvent);
}

/// <summary>One shop entry of an NPC.</summary>
public class NPCEquipment
{
    public short equipment_id = -1;
    public bool isEvent;
    public short event_id = -1;
    public float ttl;
    /// <summary>Position in its shop list.</summary>
    public byte index;

    [JsonIgnore] public Equipment? equipment => Database.Instance?.equipments.Item(equipment_id);
    [JsonIgnore] public GameEvent? gameEvent => Database.Instance?.gameEvents.Item(event_id);
}

/// <summary>The look of player vendor stalls: a map and an NPC carried inline.</summary>
public class Vendor
{
    public Map? map;
    public NPC? npc;
}
