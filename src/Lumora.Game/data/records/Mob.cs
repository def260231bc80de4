using Lumora.Engine;
using Lumora.Engine.Rendering;
using Model;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum AggressiveType { None = 0, LowLevel = 1, Always = 2 }

/// <summary>A monster record (<c>Database.mobs</c>).</summary>
public class Mob : CharacterStats
{
    public const string TableName = "mob";

    public DataAsset<ITemplate> dgameObject = new();
    public bool isOptimized;
    public DataAsset<ITemplate> optimizedDgameObject = new();
    public DataAsset<object> dprojectile = new();
    public DataAsset<Sprite> dlogo = new();
    /// <summary>Own drops, followed at install by the rows of every loot table covering the level.</summary>
    public List<Loot> loots = new();
    public AggressiveType aggressiveType;
    public bool isBoss;
    public short boss_id;
    public bool isEvent;
    public short event_id = -1;

    [JsonIgnore] public Mob? boss => Database.Instance?.mobs.Item(boss_id);
    [JsonIgnore] public GameEvent? gameEvent => Database.Instance?.gameEvents.Item(event_id);
    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;

    /// <summary>Forgets both cached models; the next spawn loads them again.</summary>
    public void Unload()
    {
        dgameObject?.Unload();
        optimizedDgameObject?.Unload();
        _vertexClips = null;
        _vertexClipsRead = false;
    }

    private Lumora.Engine.Animation.VertexAnimationSet? _vertexClips;
    private bool _vertexClipsRead;

    /// <summary>The light model's baked clips, read once from beside it (<see cref="InGame.MobVertexClips"/>).</summary>
    [JsonIgnore]
    public Lumora.Engine.Animation.VertexAnimationSet? vertexClips
    {
        get
        {
            if (_vertexClipsRead) return _vertexClips;
            _vertexClipsRead = true;
            return _vertexClips = InGame.MobVertexClips.Read(optimizedDgameObject?.AssetPath);
        }
    }
    [JsonIgnore] public ITemplate? optimizedGameObject => optimizedDgameObject?.Value;
    [JsonIgnore] public object? projectile => dprojectile?.Template;
    [JsonIgnore] public Sprite? logo => dlogo?.Value;

    /// <summary>False when deleted; an event monster only while its event exists and its window holds the clock.</summary>
    [JsonIgnore]
    public bool isValid => EventWindow.IsValid(isDeleted, isEvent, gameEvent);

    public bool GetIsOptimized() =>
        isOptimized && Device.Settings.instance?.developerSettings?.optimized == true && optimizedDgameObject?.GetObject() != null;

    /// <summary>Raises the stats once by the level band's multipliers. No band at all leaves them as read.</summary>
    public override void OnLoaded()
    {
        mainAnimation?.OnLoaded(isOptimized ? mainShaderAnimation : null);

        var rows = Database.Instance?.mobStatsMultipliers;
        if (rows == null || rows.Count == 0) return;
        MobStatsMultiplerLevel? row = null;
        foreach (var r in rows)
            if (r != null && r.min <= level && level <= r.max) { row = r; break; }
        row ??= rows[^1];
        var m = row?.multiplier;
        if (m == null) return;

        float l = level;
        strength = unchecked((short)(strength + (int)(m.strength * l + l * 0.3f)));
        vit = unchecked((short)(vit + (int)(m.vit * l + l * 4.2f)));
        agility = unchecked((short)(agility + (int)(m.agility * l + l * 0.61f)));
        intelligence = unchecked((short)(intelligence + (int)(m.intelligence * l + l * 0.3f)));
    }

    /// <summary>A fresh fighter description for a spawned monster, at full health.</summary>
    public CharacterDescription Initialize()
    {
        var d = new CharacterDescription
        {
            level = level,
            strength = strength,
            agility = agility,
            intelligence = intelligence,
            vit = vit,
            Range = range,
            name = name,
            walkSpeed = walkSpeed,
            runningSpeed = runningSpeed,
            projectile = projectile,
            animations = mainAnimation ?? new CharacterAnimationDescription(),
        };
        d.current_health = d.health;
        return d;
    }
}

/// <summary>Monster stat multipliers for the levels min to max.</summary>
public class MobStatsMultiplerLevel
{
    public MobStatsMultiplier multiplier = new();
    public byte min;
    public byte max;
}

public class MobStatsMultiplier
{
    public float strength;
    public float agility;
    public float intelligence;
    public float vit;
}
