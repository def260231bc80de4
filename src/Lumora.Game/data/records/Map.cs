using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Model;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum MapZoneType { None = 0, Safe = 1, Danger = 2 }
public enum MapRequirementType { FinishQuest = 0, CurrentQuest = 1, Level = 2 }

/// <summary>A map of the world (<c>Database.maps</c>).</summary>
public class Map : GenericObject
{
    public const string TableName = "map";

    public Vector3 position;
    public Vector3 spawnVendor;
    public bool noConsequence;
    public MapZoneType zoneType;
    public DataAsset<ITemplate> dgo = new();
    public DataAsset<Sprite> dmapImage = new();
    public DataAsset<Sprite> dloadingImage = new();
    public bool useSkybox;
    public bool customSkybox;
    public DataAsset<Material> skybox = new();
    public DataAsset<object> dnavMeshData = new();
    /// <summary>Exits; a portal's index is its position here.</summary>
    public List<Portal> portal = new();
    public List<short> busStop_ids = new();
    public List<SpawnMob> spawnMobs = new();
    public List<NPCMap> npc = new();
    public List<BuffMap> BuffMaps = new();
    public List<short> buff_ids = new();
    /// <summary>Worn-slot kinds that may not be equipped here.</summary>
    public HashSet<EquipableType> disabledItem = new();
    public List<MapRequirements> mapRequirements = new();

    [JsonIgnore] public List<BusStop?> busStops = new();
    [JsonIgnore] public List<Buff?> buffs = new();

    [JsonIgnore] public ITemplate? go => dgo?.Value;
    [JsonIgnore] public Sprite? mapImage => dmapImage?.Value;
    [JsonIgnore] public Sprite? loadingImage => dloadingImage?.Value;
    [JsonIgnore] public Material? dskybox => skybox?.Value;
    [JsonIgnore] public object? navMeshData => dnavMeshData?.GetObject();

    public override void OnLoaded()
    {
        var db = Database.Instance;
        if (portal != null)
            foreach (var p in portal)
                if (p != null) p.previousMap = this;
        busStops = new List<BusStop?>();
        if (busStop_ids != null)
            foreach (var id in busStop_ids) busStops.Add(db?.busStops.Item(id));
        buffs = new List<Buff?>();
        if (buff_ids != null)
            foreach (var id in buff_ids) buffs.Add(db?.buffs.Item(id));
    }

    /// <summary>Every requirement met, or a game master.</summary>
    public bool CanEnter(Character character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (mapRequirements == null) return true;
        foreach (var r in mapRequirements)
            if (r != null && !r.IsMet(character)) return character.isGm;
        return true;
    }
}

/// <summary>An exit of a map.</summary>
public class Portal
{
    public Vector3 position;
    public short map_id;

    /// <summary>The map whose portal list holds this one.</summary>
    [JsonIgnore] public Map? previousMap;

    private Portal? _next;

    [JsonIgnore] public Map? map => Database.Instance?.maps.Item(map_id);

    /// <summary>The destination's first portal back to this one's map; searched until found, then kept.</summary>
    [JsonIgnore]
    public Portal? next
    {
        get
        {
            if (_next != null) return _next;
            var back = previousMap;
            var destination = map;
            if (back == null || destination?.portal == null) return null;
            foreach (var p in destination.portal)
                if (p != null && p.map_id == back.id) return _next = p;
            return null;
        }
    }
}

/// <summary>A placement on a map, scanned by the quest guide.</summary>
public class MapObject
{
    public virtual bool Found(GenericObject? record) => false;
    public virtual Vector3 Founded() => Vector3.Zero;
}

public class NPCMap : MapObject
{
    /// <summary>Relative to the map's position.</summary>
    public Vector3 position;
    /// <summary>Euler angles, degrees.</summary>
    public Vector3 rotation;
    public short npc_id;

    [JsonIgnore] public NPC? npc => Database.Instance?.nPCs.Item(npc_id);

    public override bool Found(GenericObject? record) => record is NPC n && n.id == npc_id && npc == n;
    public override Vector3 Founded() => position;
}

public class SpawnMob : MapObject
{
    public short mob_id;
    public List<Vector3> positions = new();

    [JsonIgnore] public Mob? mob => Database.Instance?.mobs.Item(mob_id);

    public override bool Found(GenericObject? record) => record is Mob m && m.id == mob_id && mob == m;

    /// <summary>The first spawn point; the zero vector for a spawn without points.</summary>
    public override Vector3 Founded() => positions is { Count: > 0 } ? positions[0] : Vector3.Zero;
}

public class MapRequirements
{
    public MapRequirementType type;
    public int level;
    public short quest_id;

    [JsonIgnore] public Quest? quest => Database.Instance?.quests.Item(quest_id);

    /// <summary>A quest requirement naming no quest record is never met.</summary>
    public bool IsMet(Character character)
    {
        if (type == MapRequirementType.Level) return character.level >= level;
        var required = quest;
        if (required == null) return false;
        var state = type == MapRequirementType.CurrentQuest ? CharacterQuestType.OnGoing : CharacterQuestType.Done;
        if (character.quests == null) return false;
        foreach (var q in character.quests)
            if (q != null && q.characterQuestType == state && q.quest_id == required.id) return true;
        return false;
    }
}

/// <summary>One buff area placed on a map.</summary>
public class BuffMap
{
    public Vector3 position;
    public Vector3 scale;
    public Vector3 rotation;
    public List<short> buff_ids = new();
}
