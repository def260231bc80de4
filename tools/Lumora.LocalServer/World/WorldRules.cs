using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>A monster's fighting numbers, raised by its level band as the client raises them.</summary>
public sealed record MobRules(short Id, short Level, short Strength, short Agility, short Intelligence, short Vit, float Range, int Aggressive,
    IReadOnlyList<(short ItemId, double Chance)> Loots)
{
    /// <summary>It strikes from afar with a projectile: its blows land when the shot arrives.</summary>
    public bool Ranged { get; init; }
}

/// <summary>One level of a player skill, as the server decides with it.</summary>
public sealed record SkillLevelRules(float Cooldown, short RequiredLevel, short Targets, short Damage, byte BuffLevel);

/// <summary>A player skill: its kind (Damage 0, Buff 1, Passive 2), the stat it rests on and its buff.</summary>
public sealed record SkillRules(short Id, int Type, int Stats, short HeroId, short BuffId, bool SameLevel, byte BuffLevel, IReadOnlyList<SkillLevelRules> Levels)
{
    /// <summary>Used when a skill record carries no levels, so that a sample skill still works.</summary>
    public static readonly SkillLevelRules DefaultLevel = new(3f, 1, 1, 10, 0);

    public SkillLevelRules Level(int level) => Levels.Count == 0 ? DefaultLevel : Levels[Math.Clamp(level, 0, Levels.Count - 1)];

    /// <summary>Mana cost: (3 for an Int skill, else 1) × (required level / 10 + 1), as the client shows it.</summary>
    public static int ManaCost(int stats, short requiredLevel) => (stats == 2 ? 3 : 1) * (requiredLevel / 10 + 1);
}

/// <summary>One level of a buff: its time to live and what it does.</summary>
public sealed record BuffLevelRules(byte Ttl, float HealHealth, float HealMana, short Damage, short Armor);

/// <summary>A buff: Heal 0, Regen 1, Enhance 2, Revive 3, Stats 4, Teleport 5.</summary>
public sealed record BuffRules(byte Id, int Type, IReadOnlyList<BuffLevelRules> Levels)
{
    public BuffLevelRules? Level(int index) => Levels.Count == 0 ? null : Levels[Math.Clamp(index, 0, Levels.Count - 1)];
}

/// <summary>A power-up: how long it lasts and how it multiplies damage and experience.</summary>
public sealed record PowerUpRules(short Id, float Ttl, float DamageMultiplier, float ExpMultiplier);

/// <summary>What a wearable adds to its wearer's blows and guard: its kind, slot and catalogue damage (grown as the client grows it) and armour.</summary>
public sealed record WearRules(short Id, int Kind, int Slot, short Damage, short Armor, bool Ranged);

/// <summary>A class's base stats and their growth per level.</summary>
public sealed record HeroRules(short Id, short Strength, short Agility, short Intelligence, short Vit,
    float StrRate, float AgiRate, float IntRate, float VitRate, float Range, short[] AttackAnimations);

/// <summary>
/// What the world's fights read of the static database: monsters, skills, buffs, power-ups, classes,
/// items' kinds and the attack clips' first hit times. Missing keys take plain defaults.
/// </summary>
public sealed class WorldRules
{
    /// <summary>Item kinds that never go to the backpack.</summary>
    public const int BoxKind = 5, GoldKind = 6;

    private readonly Dictionary<short, MobRules> _mobs = new();
    private readonly Dictionary<short, SkillRules> _skills = new();
    private readonly Dictionary<byte, BuffRules> _buffs = new();
    private readonly Dictionary<short, PowerUpRules> _powerUps = new();
    private readonly Dictionary<short, HeroRules> _heroes = new();
    private readonly Dictionary<short, (int Kind, short PowerUp)> _items = new();
    private readonly HashSet<short> _teleportCards = new();
    /// <summary>The card type that takes its owner to a friend.</summary>
    public const int TeleportCardType = 5;
    private readonly Dictionary<short, float> _firstHit = new();
    private readonly Dictionary<short, WearRules> _wear = new();

    public WorldRules(JObject doc)
    {
        BackpackSize = (int?)doc["backpackSize"] ?? 48;
        var bands = Table(doc, "mobStatsMultipliers").ToList();
        var lootTables = Table(doc, "lootParent").Where(t => !((bool?)t["isDeleted"] ?? false)).ToList();
        foreach (var m in Table(doc, "mob"))
        {
            short id = (short)(int)m["id"]!;
            short level = (short?)m["level"] ?? 1;
            short str = (short?)m["strength"] ?? 0, agi = (short?)m["agility"] ?? 0, intel = (short?)m["intelligence"] ?? 0, vit = (short?)m["vit"] ?? 0;
            // The client raises a monster's stats once by its level band; the server must fight the same monster.
            var band = bands.FirstOrDefault(b => ((int?)b["min"] ?? 0) <= level && level <= ((int?)b["max"] ?? 0)) ?? bands.LastOrDefault();
            if (band?["multiplier"] is JObject k)
            {
                float l = level;
                str = unchecked((short)(str + (int)(((float?)k["strength"] ?? 0) * l + l * 0.3f)));
                vit = unchecked((short)(vit + (int)(((float?)k["vit"] ?? 0) * l + l * 4.2f)));
                agi = unchecked((short)(agi + (int)(((float?)k["agility"] ?? 0) * l + l * 0.61f)));
                intel = unchecked((short)(intel + (int)(((float?)k["intelligence"] ?? 0) * l + l * 0.3f)));
            }
            var loots = Table(m, "loots").Select(Drop).ToList();
            foreach (var t in lootTables)
                if (((int?)t["min"] ?? 0) <= level && level <= ((int?)t["max"] ?? 0)) loots.AddRange(Table(t, "loots").Select(Drop));
            _mobs.TryAdd(id, new MobRules(id, level, str, agi, intel, vit, (float?)m["range"] ?? 1.5f, (int?)m["aggressiveType"] ?? 0, loots)
            {
                Ranged = !string.IsNullOrEmpty((string?)m["dprojectile"]?["assetPath"]),
            });
        }
        foreach (var s in Table(doc, "skill"))
        {
            if ((bool?)s["isDeleted"] ?? false) continue;
            var levels = Table(s, "skillLevels").Select(l => new SkillLevelRules(
                (float?)l["cooldown"] ?? SkillRules.DefaultLevel.Cooldown, (short?)l["requiredLevel"] ?? 1, (short?)l["target"] ?? 1,
                (short?)l["damage"]?["damage"] ?? 0, (byte?)l["buffLevel"] ?? 0)).ToList();
            _skills.TryAdd((short)(int)s["id"]!, new SkillRules((short)(int)s["id"]!, (int?)s["skillType"] ?? 0, (int?)s["skillStats"] ?? 3,
                (short?)s["hero_id"] ?? 0, (short?)s["buff_id"] ?? 0, (bool?)s["isSameLevel"] ?? false, (byte?)s["buffLevel"] ?? 0, levels));
        }
        foreach (var b in Table(doc, "buff"))
        {
            int bid = (int)b["id"]!;
            if (bid is < 0 or > 255) continue;
            var levels = Table(b, "buffLevels").Select(l => new BuffLevelRules((byte?)l["ttl"] ?? 0,
                (float?)l["heal"]?["health"] ?? 0, (float?)l["heal"]?["mana"] ?? 0,
                (short?)l["enhance"]?["damage"] ?? 0, (short?)l["enhance"]?["armor"] ?? 0)).ToList();
            _buffs.TryAdd((byte)bid, new BuffRules((byte)bid, (int?)b["buffType"] ?? 0, levels));
        }
        foreach (var p in Table(doc, "powerUp"))
        {
            if ((bool?)p["isDeleted"] ?? false) continue;
            float ttl = (float?)p["ttl"] ?? 0;
            float dmg = (float?)p["damageMultiplier"] ?? 0, exp = (float?)p["expMultiplier"] ?? 0;
            _powerUps.TryAdd((short)(int)p["id"]!, new PowerUpRules((short)(int)p["id"]!, ttl > 0 ? ttl : DefaultPowerUpSeconds,
                dmg > 0 ? dmg : 1f, exp > 0 ? exp : 1f));
        }
        foreach (var h in Table(doc, "hero"))
        {
            var attacks = (h["mainAnimation"]?["Attack_ids"] as JArray)?.Select(i => (short)(int)i).ToArray() ?? [];
            _heroes.TryAdd((short)(int)h["id"]!, new HeroRules((short)(int)h["id"]!, (short?)h["strength"] ?? 0, (short?)h["agility"] ?? 0,
                (short?)h["intelligence"] ?? 0, (short?)h["vit"] ?? 0, (float?)h["strGrowthRate"] ?? 0, (float?)h["agiGrowthRate"] ?? 0,
                (float?)h["intGrowthRate"] ?? 0, (float?)h["vitGrowthRate"] ?? 0, (float?)h["range"] ?? 2f, attacks));
        }
        var growth = new Dictionary<(int Hero, int Stats), float>();
        foreach (var h in Table(doc, "hero"))
            foreach (var w in Table(h, "heroWeapons"))
                growth.TryAdd(((int)h["id"]!, (int?)w["skillStats"] ?? 0), (float?)w["damageMultiplier"] ?? 0);
        foreach (var e in Table(doc, "equipment"))
        {
            short id = (short)(int)e["id"]!;
            int kind = (int?)e["equipmentType"] ?? 0;
            _items.TryAdd(id, (kind, (short?)e["box"]?["powerUp_id"] ?? 0));
            if ((int?)e["card"]?["cardType"] == TeleportCardType) _teleportCards.Add(id);
            if (e["equipable"] is not JObject w || (kind != 0 && kind != CostumeKind)) continue;
            short damage = (short?)w["damage"] ?? 0;
            int level = (int?)w["requiredLevel"] ?? 0;
            // An item's damage grows with its required level by its class's weapon rate, as the client shows it.
            if (growth.TryGetValue(((int?)w["hero_id"] ?? 0, (int?)w["statsType"] ?? 0), out var rate))
                damage = unchecked((short)(int)(rate * level + damage));
            _wear.TryAdd(id, new WearRules(id, kind, (int?)w["type"] ?? 0, damage, (short?)w["armor"] ?? 0,
                !string.IsNullOrEmpty((string?)w["equipableWeapon"]?["dprojectile"]?["assetPath"])));
        }
        foreach (var c in Table(doc, "animation"))
        {
            var frames = c["triggerFrames"] as JArray;
            float length = (float?)c["frameLength"] ?? 0;
            if (frames is { Count: > 0 }) _firstHit.TryAdd((short)(int)c["id"]!, (float)frames[0] * length);
        }
    }

    public const float DefaultPowerUpSeconds = 30f;
    /// <summary>How fast the clients fly a projectile, in units a second; a ranged blow lands after the shot's flight.</summary>
    public const float ProjectileSpeed = 20f;

    /// <summary>Whether the weapon a player shows shoots: a costume weapon's kind decides over the equipable one's, as on the client.</summary>
    public bool ShootsFromAfar(IEnumerable<Model.CharacterEquipment> worn)
    {
        WearRules? weapon = null;
        foreach (var item in worn)
        {
            if (item == null || !_wear.TryGetValue(item.equipment_id, out var w) || w.Slot != 6) continue;
            if (weapon == null || w.Kind == CostumeKind) weapon = w;
        }
        return weapon?.Ranged == true;
    }
    public const int CostumeKind = 7;

    /// <summary>
    /// What a player's worn items add to its attack and defense, by the client's own composition: a weapon's
    /// damage, an armour-class item's armour (an accessory's damage too), a costume's both, a pet's damage,
    /// each grown by its upgrade level (the local server rolls no item values).
    /// </summary>
    public (short Damage, short Armor) WornBonus(IEnumerable<Model.CharacterEquipment> worn)
    {
        short damage = 0, armor = 0;
        foreach (var item in worn)
        {
            if (item == null || !_wear.TryGetValue(item.equipment_id, out var w)) continue;
            var stats = item as Model.CharacterEquipmentEquipableStats ?? new Model.CharacterEquipmentEquipableStats();
            bool accessory = w.Slot is 3 or 7 or 8;
            unchecked
            {
                if (w.Kind == CostumeKind)
                {
                    damage += w.Damage;
                    armor += w.Armor;
                }
                else if (w.Slot == 6) damage += InGame.ItemStats.LevelValue(stats, w.Damage);
                else if (w.Slot is 0 or 1 or 2 or 3 or 5 or 7 or 8)
                {
                    armor += InGame.ItemStats.LevelValue(stats, w.Armor);
                    if (accessory) damage += InGame.ItemStats.LevelValue(stats, w.Damage);
                }
                else if (w.Slot == 10) damage += w.Damage;
            }
        }
        return (damage, armor);
    }

    /// <summary>Items a backpack holds per step of its size.</summary>
    public int BackpackSize { get; }

    public MobRules? Mob(short id) => _mobs.GetValueOrDefault(id);
    public SkillRules? Skill(short id) => _skills.GetValueOrDefault(id);
    public BuffRules? Buff(short id) => id is >= 0 and <= 255 ? _buffs.GetValueOrDefault((byte)id) : null;
    public PowerUpRules? PowerUp(short id) => _powerUps.GetValueOrDefault(id);
    public HeroRules? Hero(short id) => _heroes.GetValueOrDefault(id);
    /// <summary>Whether the catalogue item is a card that teleports.</summary>
    public bool IsTeleportCard(short id) => _teleportCards.Contains(id);

    /// <summary>The item's kind (equipment type) and, for a box, its power-up; null for an item the catalogue lacks.</summary>
    public (int Kind, short PowerUp)? Item(short id) => _items.TryGetValue(id, out var i) ? i : null;

    /// <summary>The skills a class may learn, in the database's order.</summary>
    public IEnumerable<SkillRules> SkillsOf(short heroId) => _skills.Values.Where(s => s.HeroId == heroId);

    /// <summary>A class's skills at level 1, in the REST character's form.</summary>
    public JArray StartingSkills(int heroId)
        => new(SkillsOf((short)heroId).Select(s => (object)new JObject { ["skill_id"] = s.Id, ["level"] = 1 }).ToArray());

    /// <summary>When the first hit of a class's attack clip falls (seconds into the clip); hits come then, not at the request.</summary>
    public float FirstHitSeconds(short heroId, byte attackIndex)
    {
        var attacks = Hero(heroId)?.AttackAnimations;
        if (attacks == null || attacks.Length == 0) return 0f;
        return _firstHit.GetValueOrDefault(attacks[attackIndex % attacks.Length]);
    }

    private static (short, double) Drop(JToken t) => ((short)((int?)t["equipment_id"] ?? 0), (double?)t["percentage"] ?? (double?)t["chance"] ?? 0);

    private static IEnumerable<JToken> Table(JToken t, string key) => t[key] as JArray ?? new JArray();
}
