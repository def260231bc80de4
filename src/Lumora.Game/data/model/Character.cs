using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Model;
using Multiplayer;
using Newtonsoft.Json;
using Service;

namespace Model;

[Flags]
public enum PlayerStatus { None = 0, Invulnerable = 2, Silenced = 4, Invisible = 8 }

/// <summary>A player character, the local player's own or another player's.</summary>
public partial class Character : CharacterDescription
{
    public const int KeyLevel = 0, KeyExp = 1, KeyHealth = 2, KeyMana = 3;

    [JsonProperty("isAuthenticator")] public bool isAuthenticator;
    [JsonProperty("triggerBuffs")] public List<CharacterBuff> triggerBuffs = new();
    [JsonProperty("backPackSize")] public byte backPackSize = 1;
    [JsonProperty("life_points")] public byte life_points;
    [JsonProperty("profile_id")] public int profile_id;
    [JsonProperty("gold")] public int gold;
    [JsonProperty("school_id")] public byte school_id;
    [JsonProperty("map_id")] public short map_id;
    [JsonProperty("current_mana")] public short current_mana;
    [JsonIgnore] public short powerUp;
    [JsonProperty("isDeleted")] public bool isDeleted;
    /// <summary>Ranked-duel points, read whole (not cut to 16 bits).</summary>
    [JsonProperty("mmr_points")] public int mmrPoints;
    [JsonProperty("mmr_creditpoints")] public float mmrCreditPoints;
    [JsonIgnore] private int _exp;
    [JsonProperty("faceId")] public byte faceId;
    [JsonProperty("hairStyleId")] public byte hairStyleId;
    [JsonProperty("hasOwnFace")] public bool hasOwnFace;
    [JsonProperty("guildSettings")] public GuildSettings? guildSettings;
    [JsonProperty("mails")] public Mail? mails;
    [JsonProperty("quests")] public List<CharacterQuest> quests = new();
    [JsonProperty("savePoint")] public CharacterPosition? savePoint;
    [JsonProperty("backPoint")] public CharacterPosition? backPoint;
    [JsonIgnore] private MoveMessage? _moveMessage;
    [JsonIgnore] public float evasion;
    [JsonIgnore] public float acurracy = 90f;
    [JsonIgnore] public float critRate;
    [JsonIgnore] public byte fire, electric, ice, poison;
    [JsonProperty("skills")] public List<CharacterSkill> skills = new();
    [JsonProperty("emotes")] public List<CharacterEmote> emotes = new();
    [JsonIgnore] public PlayerStatus playerStatus;

    // Keys the client only reads; a created character's body leaves them out.
    public bool ShouldSerializetriggerBuffs() => false;
    public bool ShouldSerializegold() => false;
    public bool ShouldSerializemap_id() => false;
    public bool ShouldSerializecurrent_mana() => false;
    public bool ShouldSerializecurrent_mp() => false;
    public bool ShouldSerializemmrPoints() => false;
    public bool ShouldSerializemmrCreditPoints() => false;
    public bool ShouldSerializeexp() => false;
    public bool ShouldSerializeguildSettings() => false;
    public bool ShouldSerializemails() => false;
    public bool ShouldSerializequests() => false;
    public bool ShouldSerializesavePoint() => false;
    public bool ShouldSerializebackPoint() => false;
    public bool ShouldSerializeskills() => false;
    public bool ShouldSerializeemotes() => false;

    [JsonIgnore] public School? school => Database.Instance?.schools.Item(school_id);
    [JsonIgnore] public HairStyle? hairStyle => Database.Instance?.hairStyles.Item(hairStyleId);

    /// <summary>Made on first read from the id and the current position, then kept.</summary>
    [JsonIgnore]
    public MoveMessage moveMessage => _moveMessage ??= new MoveMessage
    {
        id = id,
        x = position?.x ?? 0f,
        y = position?.y ?? 0f,
        z = position?.z ?? 0f,
    };

    /// <summary>Current mana; writing it tells the hub (key 3).</summary>
    [JsonProperty("current_mp")]
    public short current_mp
    {
        get => current_mana;
        set
        {
            current_mana = value;
            gameEvent.BroadCast(KeyMana, value);
        }
    }

    /// <summary>Stored experience; writing it sets the level and tells nobody.</summary>
    [JsonProperty("exp")]
    public int exp
    {
        get => _exp;
        set => SetLevel(value);
    }

    // Class base values grow with the level; the character's own points add on top.
    public override short GetStrength() => (short)(strength + (hero?.GetBaseStr(level) ?? 0));
    public override short GetAgility() => (short)(agility + (hero?.GetBaseAgi(level) ?? 0));
    public override short GetIntelligence() => (short)(intelligence + (hero?.GetBaseInt(level) ?? 0));
    public override short GetVit() => (short)(vit + (hero?.GetBaseVit(level) ?? 0));
    public override float GetWalkingSpeed() => hero?.walkSpeed ?? 0f;
    public override float GetRunningSpeed() => hero?.runningSpeed ?? 0f;

    /// <summary>Adds or spends mana, kept between 0 and the maximum.</summary>
    public void AddMp(short mp)
    {
        int sum = current_mana + mp;
        int max = Math.Max(0, (int)mana);
        current_mp = (short)Math.Clamp(sum, 0, max);
    }

    // ---------- level and experience ----------

    /// <summary>The total experience at which level x ends.</summary>
    public static int MaxExp(int x) => unchecked(45 * x * (x + 1) * (2 * x + 1));

    /// <summary>Stores the experience and raises the level when it reached the current level's end; never lowers it.</summary>
    public bool SetLevel(int exp)
    {
        _exp = exp;
        if (exp < MaxExp(level)) return false;
        int q = exp / 90;
        int g = (int)MathF.Floor(MathF.Pow(q, 0.33333f));
        if (g < 2) g = 1;
        level = (short)(exp >= MaxExp(g) ? g + 1 : g);
        return true;
    }

    /// <summary>On a level-up: level, full health, full mana; then the experience, always last.</summary>
    public void SetExp(int exp)
    {
        if (SetLevel(exp))
        {
            gameEvent.BroadCast(KeyLevel, level);
            current_health = health;
            current_mp = mana;
        }
        gameEvent.BroadCast(KeyExp, _exp);
    }

    // ---------- merit ----------

    /// <summary>
    /// Raw 0..20 read as 0..−20 and 21..32 as 11..0; beyond that the points keep falling and stop at
    /// −128 instead of wrapping back to positive (a heavily punished player would read as Normal).
    /// </summary>
    [JsonIgnore]
    public sbyte lifePoints
    {
        get
        {
            int r = life_points;
            int lp = r <= 20 ? -r : 32 - r;
            return (sbyte)Math.Max(lp, sbyte.MinValue);
        }
    }

    public MeritStatus GetMeritStatus()
    {
        int lp = lifePoints;
        if (lp >= 0) return MeritStatus.Normal;
        if (lp >= -4) return MeritStatus.Average;
        if (lp >= -9) return MeritStatus.High;
        return MeritStatus.Punished;
    }

    // ---------- backpack ----------

    /// <summary>Slots of each backpack (main and costume).</summary>
    public int GetBackPackSize() => (Database.Instance?.backpackSize ?? 48) * backPackSize;

    private static bool IsCostume(CharacterEquipment item) =>
        Database.Instance?.equipments.Item(item.equipment_id)?.equipmentType == EquipmentType.Costume;

    /// <summary>Costume items for Costume, every other item otherwise; worn ones count.</summary>
    public List<CharacterEquipment> GetEquipmentsByBackpackType(EquipmentType type)
    {
        bool costume = type == EquipmentType.Costume;
        var list = new List<CharacterEquipment>();
        if (equipments == null) return list;
        foreach (var e in equipments)
            if (e != null && IsCostume(e) == costume) list.Add(e);
        return list;
    }

    public bool IsBackPackFull(int size) => GetEquipmentsByBackpackType(EquipmentType.Equipable).Count + size > GetBackPackSize();

    public bool IsCostumeBackpackFull(int size) => GetEquipmentsByBackpackType(EquipmentType.Costume).Count + size > GetBackPackSize();

    /// <summary>The smallest free slot of that backpack; −1 when every slot is taken, so nothing lands on an occupied slot.</summary>
    public int GetAvailableEquipmentIndex(EquipmentType type)
    {
        int capacity = GetBackPackSize();
        if (capacity <= 0) return -1;
        var taken = new bool[capacity];
        foreach (var e in GetEquipmentsByBackpackType(type))
        {
            int i = e.index;
            if (i >= 0 && i < capacity) taken[i] = true;
        }
        for (int x = 0; x < capacity; x++)
            if (!taken[x]) return x;
        return -1;
    }

    public bool CanEquip(Equipment equipment)
    {
        ArgumentNullException.ThrowIfNull(equipment);
        if (equipment.equipmentType == EquipmentType.Costume) return true;
        var e = equipment.equipable;
        if (e == null) return false;
        if (level < e.requiredLevel) return false;
        var itemHero = e.hero;
        if (itemHero != null && itemHero.id != hero_id) return false;
        return e.statsType switch
        {
            SkillStats.Etc => true,
            SkillStats.Agi => GetAgility() >= e.requiredStats,
            SkillStats.Int => GetIntelligence() >= e.requiredStats,
            SkillStats.Str => GetStrength() >= e.requiredStats,
            _ => false,
        };
    }

    /// <summary>Unspent skill points: the level, plus what finished quests gave, minus what learned skills took.</summary>
    [JsonIgnore]
    public int skillPoints
    {
        get
        {
            long points = level;
            if (quests != null)
                foreach (var q in quests)
                {
                    if (q?.characterQuestType != CharacterQuestType.Done) continue;
                    var objectives = q.quest?.quests;
                    if (objectives == null) continue;
                    foreach (var o in objectives)
                        if (o != null) points += o.skillPoints;
                }
            if (skills != null)
                foreach (var s in skills)
                    if (s != null) points -= s.skillPoint;
            return (int)Math.Clamp(points, int.MinValue, int.MaxValue);
        }
    }

    // ---------- set-up and appearance ----------

    /// <summary>The own character and the selection screens.</summary>
    public void Initialize() => animations = hero?.mainAnimation ?? new CharacterAnimationDescription();

    /// <summary>Another player's character.</summary>
    public void LoadFromOther() => animations = hero?.mainAnimation ?? new CharacterAnimationDescription();

    /// <summary>Dresses a character being created in its class's and school's starting items, for the preview.</summary>
    public void Build()
    {
        var h = hero ?? throw new InvalidOperationException("No class record " + hero_id + ".");
        var s = school ?? throw new InvalidOperationException("No school record " + school_id + ".");
        equipments ??= new List<CharacterEquipment>();
        foreach (var item in h.equipments)
        {
            if (item == null) continue;
            CharacterEquipment owned = item.equipmentType == EquipmentType.Equipable && item.equipable?.type == EquipableType.Weapon
                ? new CharacterEquipmentWeapon()
                : new CharacterEquipment();
            owned.equipment_id = item.id;
            owned.isEquiped = true;
            equipments.Add(owned);
        }
        foreach (var item in s.defaultEquipments)
        {
            if (item == null) continue;
            var owned = new CharacterEquipment { equipment_id = item.id };
            owned.isEquiped = true;
            equipments.Add(owned);
        }
        animations = h.mainAnimation ?? new CharacterAnimationDescription();
    }

    /// <summary>The body model of the character's gender, its skinned meshes given the face style's material.</summary>
    public SceneObject? Instantiate()
    {
        var body = gender;
        var template = body?.gameObject;
        if (template == null) return null;
        var go = template.Instantiate(null);
        InGame.FarBody.Attach(go);
        Debug.Log("faceId " + faceId);
        var material = Database.Instance?.faceStyles.Item(faceId)?.GetByGender(body).Material;
        InGame.CharacterLooks.Apply(go, this, material);
        return go;
    }

    // ---------- other players, from the init message ----------

    public void Generate(InitReceivedMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        id = message.id;
        if (message.reinitMessage != null) Generate(message.reinitMessage);
        if (message.initGeneralMessage != null) Generate(message.initGeneralMessage);
        if (message.initGuildMessage != null) Generate(message.initGuildMessage);
    }

    public void Generate(ReinitMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        current_health = message.hp;
        level = message.level;
        powerUp = message.powerUp;
        life_points = message.lifePoints;
        position = message.position;
    }

    public void Generate(InitGeneralMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        gender_id = message.gender_id;
        hero_id = message.hero_id;
        isGm = message.isGm;
        hairStyleId = message.hairStyleId;
        faceId = message.faceId;
        school_id = message.school_id;
        name = message.name;
        isFakeHealth = true;
        skills = new List<CharacterSkill>();
        if (message.passives != null)
            foreach (var p in message.passives)
                if (p != null) skills.Add(new CharacterSkill { skill_id = p.skillId, level = p.level });
    }

    public void Generate(InitGuildMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.hasGuild)
        {
            // The same guild keeps what the membership knows beyond the spawn's (position, the local guild).
            if (guildSettings is { } same && same.guild_id == message.guildId) same.alias = message.alias;
            else guildSettings = new GuildSettings { character_id = id, alias = message.alias, guild_id = message.guildId };
            isAuthenticator = message.isAuthenticator;
        }
        else guildSettings = null;
    }

    // ---------- REST ----------

    /// <summary>The character with that id, from the selected game server; the signed-in account's uuid shows it is its own.</summary>
    public static void GetById(int id, Action<APIError?, Character?>? callback)
        => Version.Service().GetByMethod(id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? ""), callback);

    /// <summary>Creates the character for the signed-in account.</summary>
    public void Save(Action<APIError?, Character?>? callback)
        => Version.Service().POST(this, "Create?uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? ""), callback);

    /// <summary>Deletes the character.</summary>
    public void Remove(Action<APIError?, Character?>? callback)
        => Version.Service().POST<Character>(null, "Delete?id=" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "&uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? ""), callback);
}
