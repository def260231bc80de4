/*
 * Turns anonymous objects into the JSON tables and single records of the sample. Writes tells
 * whether a key has a table here, WriteTable writes that table, and WriteSingles writes the
 * records named in SingleKeys; both write into a JsonWriter that the caller supplies. Each table
 * key leads to a builder, here or in another Sample class, which assembles its rows with small
 * helpers such as Item, Map and Mob. Property names become JSON keys as they stand, and rows refer
 * to one another by plain id numbers, so a renumbered row must be changed wherever it is named.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.ContentBuilder;

/// <summary>
/// Hand-made records of the sample world: classes, looks, animation sets, an item of every kind and
/// slot, two maps far apart joined by portals with their NPCs, spawns and loot, monsters and their
/// skills. The small document takes these tables and top-level records from here.
/// </summary>
public static class SampleWorld
{
    /// <summary>
    /// Maps a table's JSON name to the method that builds its rows. The values are functions, so
    /// rows are built anew on each write and not when the class loads. Three tables pass through a
    /// second step that adds to the rows made here: heroes through SamplePets.Owners, maps through
    /// SampleScenery.Dress and NPCs through SampleTutorials.WithStories. Keys are compared
    /// ordinally, so "Mob" does not find "mob".
    /// </summary>
    private static readonly Dictionary<string, Func<object[]>> Tables = new(StringComparer.Ordinal)
    {
        ["animation"] = Animations,
        ["emote"] = Emotes,
        ["buff"] = SampleBuffs.Buffs,
        ["coinEquipment"] = CoinEquipments,
        ["saleEquipment"] = SaleEquipments,
        ["equipment"] = Equipments,
        ["equipmentSet"] = EquipmentSets,
        ["hero"] = () => SamplePets.Owners(Heroes()),
        ["map"] = () => SampleScenery.Dress(Maps()),
        ["meshEffect"] = MeshEffects,
        ["mob"] = Mobs,
        ["npc"] = () => SampleTutorials.WithStories(Npcs()),
        ["lootParent"] = LootTables,
        ["mobSkill"] = MobSkills,
        ["hairStyle"] = HairStyles,
        ["faceStyle"] = FaceStyles,
        ["vehicle"] = SampleGearRecords.Vehicles,
        ["pet"] = SamplePets.Pets,
        ["petSkill"] = SamplePets.PetSkills,
        ["busStop"] = SampleQuests.BusStops,
        ["quest"] = SampleQuests.Quests,
        ["skill"] = SampleSkills.Skills,
        ["tutorial"] = SampleTutorials.Tutorials,
        ["narrator"] = SampleTutorials.Narrators,
    };

    /// <summary>Top-level single records, written in place of the generic ones.</summary>
    public static readonly string[] SingleKeys = { "male", "female", "vendor", "equipmentLevel", "presetAnimations", "mobStatsMultipliers" };

    /// <summary>
    /// Answers for tables alone: "mob" gives true, while "male", a single record, gives false and
    /// has to be looked up in SingleKeys. Ask this before WriteTable, which throws on a key that is
    /// not in the map.
    /// </summary>
    public static bool Writes(string key) => Tables.ContainsKey(key);

    /// <summary>
    /// Writes one property, the key with its array of rows, so the writer must stand inside an open
    /// object.
    /// </summary>
    public static void WriteTable(JsonWriter w, string key)
    {
        // The name goes out before the lookup, so an unknown key leaves a property without a value
        // in the output when the exception is thrown.
        w.WritePropertyName(key);
        // Builds the whole table in memory before writing it. Rows may be anonymous objects or
        // JObjects, as Item and WithStories return; both end up as plain JSON objects.
        JArray.FromObject(Tables[key]()).WriteTo(w);
    }

    /// <summary>
    /// Writes the six records in the order of SingleKeys. Nothing ties that list to these calls, so
    /// a record added or removed here must be changed there too, or a caller that goes by the list
    /// will skip or double a key.
    /// </summary>
    public static void WriteSingles(JsonWriter w)
    {
        // The two body records differ in genderType, 0 for male and 1 for female, and in their
        // model paths.
        Single(w, "male", new { genderType = 0, dGameObject = A("models/body/male.glb"), legacyGameObject = A("models/body/male_legacy.glb") });
        Single(w, "female", new { genderType = 1, dGameObject = A("models/body/female.glb"), legacyGameObject = A("models/body/female_legacy.glb") });
        // The stall map and its keeper are nested whole in this record and share the id 90, which
        // neither Npcs nor the maps written out in Maps use. The keeper borrows model 7, so the
        // path is models/npcs/npc7.glb, and as the type 128 is not 0 the shop list stays empty.
        Single(w, "vendor", new { map = Map(90, "Stall Row", 0, 0, new object[0], new object[0], new object[0]), npc = Npc(90, "Stall Keeper", 128, 0, model: 7) });
        // Level colours are told apart by their place in the array, so their order matters. The
        // element entries carry an elementType instead: 1 is the number that the Ember Stone, item
        // 18, writes for its own element.
        Single(w, "equipmentLevel", new
        {
            texture = A("ui/upgrade/levels.png"),
            element = A("ui/upgrade/elements.png"),
            EquipmentLevelDatas = new object[]
            {
                new { Color = new { x = 1.0, y = 1.0, z = 1.0, w = 1.0 } },
                new { Color = new { x = 0.2, y = 0.6, z = 1.0, w = 1.0 } },
                new { Color = new { x = 1.0, y = 0.5, z = 0.0, w = 1.0 } },
            },
            EquipmentElementDatas = new object[]
            {
                new { elementType = 1, EquipmentLevelDatas = new object[] { new { name = "Ember", EquipmentLevelData = new { Color = new { x = 1.0, y = 0.25, z = 0.0, w = 1.0 } } } } },
                new { elementType = 3, EquipmentLevelDatas = new object[] { new { name = "Frost", EquipmentLevelData = new { Color = new { x = 0.5, y = 0.8, z = 1.0, w = 1.0 } } } } },
            },
        });
        // The same clips as the melee classes use: Idle, Walk, Run and Dying, with Slash (8) and
        // Thrust (9) as attacks.
        Single(w, "presetAnimations", Set(1, 2, 3, 4, new[] { 8, 9 }));
        // The bands join without gap or overlap: 1 to 20, 21 to 40, 41 to 60. The sample monsters
        // fall into all three, for example Sand Crab at level 3, Ember Bat at 25 and Magma King at
        // 45. A monster above level 60 would need a further band.
        Single(w, "mobStatsMultipliers", new object[]
        {
            new { min = 1, max = 20, multiplier = new { strength = 0.5, agility = 0.25, intelligence = 0.25, vit = 1.0 } },
            new { min = 21, max = 40, multiplier = new { strength = 0.75, agility = 0.5, intelligence = 0.5, vit = 1.5 } },
            new { min = 41, max = 60, multiplier = new { strength = 1.0, agility = 0.75, intelligence = 0.75, vit = 2.0 } },
        });
    }

    /// <summary>
    /// Writes one named value; like WriteTable it needs the writer inside an open object.
    /// </summary>
    private static void Single(JsonWriter w, string key, object value)
    {
        w.WritePropertyName(key);
        // JToken is used because the value may be an array, as for mobStatsMultipliers;
        // JObject.FromObject would throw on that one.
        JToken.FromObject(value).WriteTo(w);
    }

    /// <summary>
    /// The shape of an asset reference in these records: an object with one assetPath, not a bare
    /// string.
    /// </summary>
    private static object A(string path) => new { assetPath = path };

    /// <summary>
    /// The numbers are ids from Animations. The second idle, walk and run repeat the first ones,
    /// and 5, 6 and 7 are fixed as Victory, Loser and Select Idle, so moving those names in
    /// Animations changes each set built here.
    /// </summary>
    private static object Set(int idle, int walk, int run, int dying, int[] attacks) => new
    {
        Idle_id = idle, Walk_id = walk, Run_id = run, Dying_id = dying, Idle2_id = idle, Walk2_id = walk, Run2_id = run,
        Victory_id = 5, Loser_id = 6, Idle_Selection_id = 7, Attack_ids = attacks,
    };

    /// <summary>
    /// Positions and rotations share this shape. Map, Place and Spawn pass 0 for y, which keeps
    /// things on the ground plane, and a turn is given as the y part of a rotation.
    /// </summary>
    internal static object V(double x, double y, double z) => new { x, y, z };

    /// <summary>Two actions, a dance and a sticker on the sample's clips; the last one is deleted.</summary>
    private static object[] Emotes() => new object[]
    {
        new { id = 1, name = "Wave", isDeleted = false, animation_id = 5, is_loop = false, emote_type = 0, dthumbnail = A("ui/emote/1.png") },
        new { id = 2, name = "Shrug", isDeleted = false, animation_id = 6, is_loop = false, emote_type = 0, dthumbnail = A("ui/emote/2.png") },
        new { id = 3, name = "Twirl", isDeleted = false, animation_id = 5, is_loop = true, emote_type = 1, dthumbnail = A("ui/emote/3.png") },
        new { id = 4, name = "Star", isDeleted = false, animation_id = 5, is_loop = false, emote_type = 2, dthumbnail = A("ui/emote/4.png") },
        new { id = 5, name = "Old Jig", isDeleted = true, animation_id = 13, is_loop = false, emote_type = 1, dthumbnail = A("ui/emote/5.png") },
        // Learnt from an emote card and a dance card: the stand-in does not give them to a new character.
        new { id = 6, name = "Bow", isDeleted = false, animation_id = 6, is_loop = false, emote_type = 0, dthumbnail = A("ui/emote/6.png") },
        new { id = 7, name = "Sway", isDeleted = false, animation_id = 5, is_loop = true, emote_type = 1, dthumbnail = A("ui/emote/7.png") },
    };

    /// <summary>
    /// Thirteen clips from the name list, followed by those of SampleGearRecords.Animations. The
    /// appended ones bring their own ids, which must not fall in 1 to 13.
    /// </summary>
    private static object[] Animations()
    {
        // A name's place gives its id, counted from 1: Victory is 5, Slash 8, Cast 10, Bite 11,
        // Stomp 12. Sets, emotes and monster skills use these numbers, so a name put in the middle
        // shifts the meaning of the later ones. Index 7, Slash, is also where the clips with
        // effect, sound and trigger frames begin.
        string[] names = { "Idle", "Walk", "Run", "Dying", "Victory", "Loser", "Select Idle", "Slash", "Thrust", "Cast", "Bite", "Stomp", "Old Dance" };
        // Two examples: "Select Idle" has index 6, so it gets id 7, anims/selectidle.anim and a
        // second clip anims/selectidle_f.anim. "Slash" has index 7, so it gets id 8,
        // anims/slash.anim, effects/slash.asset, sounds/slash.wav and the trigger frames 12 and
        // 18.
        return names.Select((n, i) => (object)new
        {
            // The last name is the deleted one. A name added at the end would take over that mark
            // and bring "Old Dance" back, although the deleted emote 5 still uses clip 13.
            id = i + 1, name = n, isDeleted = i == names.Length - 1,
            danimationClip = A("anims/" + n.Replace(" ", "").ToLowerInvariant() + ".anim"),
            dgirlAnimationClip = A(i < 7 ? "anims/" + n.Replace(" ", "").ToLowerInvariant() + "_f.anim" : ""),
            animationEffect = A(i >= 7 ? "effects/" + n.ToLowerInvariant() + ".asset" : ""),
            daudioClip = A(i >= 7 ? "sounds/" + n.ToLowerInvariant() + ".wav" : ""),
            frameLength = 1.0 / 30,
            triggerFrames = i >= 7 ? new[] { 12.0, 18.0 } : System.Array.Empty<double>(),
        }).Concat(SampleGearRecords.Animations()).ToArray();
    }

    /// <summary>
    /// Growth and stats are read by place as strength, agility, intelligence, vitality; fewer than
    /// four values throw. A statsType of 2 makes a caster: range 8 instead of 2, the Cast clip (10)
    /// as attack, and idleEquipment off. A statsType of 3 gets a single heroWeapons entry, while
    /// the others get one for their own stat and a weaker one for 3. The icon path comes from the
    /// name, so Knight needs ui/classes/knight.png and a renamed class needs a renamed icon.
    /// </summary>
    private static object Hero(int id, string name, bool deleted, double[] growth, short[] stats, int[] items, int statsType, int instructor) => new
    {
        id, name, isDeleted = deleted,
        range = statsType == 2 ? 8.0 : 2.0,
        strength = stats[0], agility = stats[1], intelligence = stats[2], vit = stats[3],
        walkSpeed = 2.5, runningSpeed = 6.0,
        mainAnimation = Set(1, 2, 3, 4, statsType == 2 ? new[] { 10 } : new[] { 8, 9 }),
        // The weapon's set (index 0): the same two swings for melee classes, the cast for the mage.
        secondaryAnimations = new[] { Set(1, 2, 3, 4, statsType == 2 ? new[] { 10 } : new[] { 8, 9 }) },
        idleEquipment = statsType != 2, equipmentLocation = 54, instructor_id = instructor,
        equipment_ids = items,
        dicon = A("ui/classes/" + name.ToLowerInvariant() + ".png"),
        strGrowthRate = growth[0], agiGrowthRate = growth[1], intGrowthRate = growth[2], vitGrowthRate = growth[3],
        heroWeapons = statsType == 3
            ? new object[] { new { skillStats = 3, damageMultiplier = 0.5, energyMultiplier = 0.5, armorMultiplier = 0.5 } }
            : new object[]
            {
                new { skillStats = statsType, damageMultiplier = 1.5, energyMultiplier = 0.25, armorMultiplier = 1.0 },
                new { skillStats = 3, damageMultiplier = 0.5, energyMultiplier = 0.5, armorMultiplier = 0.5 },
            },
        statsName = new[] { "Might", "Grace", "Wit" },
    };

    /// <summary>
    /// Ids 1 to 3 are the hero numbers that SampleSkills.IdsOf and the hero_id of weapons go by,
    /// and the statsType (0, 2, 1) agrees with the one SampleSkills.Skills gives each class. The
    /// first item of each set is the class weapon, 1, 12 or 29, and its Wear entry names the same
    /// hero; items 2, 3 and 4 are the shared school clothes.
    /// </summary>
    private static object[] Heroes() => new[]
    {
        Hero(1, "Knight", false, new[] { 1.25, 0.75, 0.5, 2.0 }, new short[] { 6, 4, 2, 12 }, new[] { 1, 2, 3, 4 }, 0, 1),
        Hero(2, "Mage", false, new[] { 0.5, 0.75, 1.5, 1.25 }, new short[] { 2, 4, 7, 8 }, new[] { 12, 2, 3, 4 }, 2, 2),
        Hero(3, "Rogue", false, new[] { 0.75, 1.5, 0.5, 1.5 }, new short[] { 3, 7, 3, 9 }, new[] { 29, 2, 3, 4 }, 1, 2),
        Hero(4, "Bard", true, new[] { 0.5, 0.5, 0.5, 0.5 }, new short[] { 1, 1, 1, 1 }, new[] { 1 }, 3, 1),
    };

    /// <summary>
    /// One helper serves faces and hair: the part "face" gives a material, and any other text gives
    /// a hair model. The cast to object is needed because the two branches are different anonymous
    /// types. For id 2, a face uses materials/faces/m2.mat and f2.mat, and hair uses
    /// models/hair/m2.glb and f2.glb.
    /// </summary>
    private static object Style(int id, string name, bool free, bool deleted, string part) => new
    {
        id, name, isDeleted = deleted, isFree = free,
        male = part == "face"
            ? (object)new { thumbnail = A("ui/faces/m" + id + ".png"), material = A("materials/faces/m" + id + ".mat") }
            : new { thumbnail = A("ui/hair/m" + id + ".png"), dgameObject = A("models/hair/m" + id + ".glb") },
        female = part == "face"
            ? (object)new { thumbnail = A("ui/faces/f" + id + ".png"), material = A("materials/faces/f" + id + ".mat") }
            : new { thumbnail = A("ui/hair/f" + id + ".png"), dgameObject = A("models/hair/f" + id + ".glb") },
    };

    /// <summary>
    /// Covers the cases a reader of the table must tell apart: 1 and 2 are free, 3 exists but is
    /// not free, and 4 is deleted.
    /// </summary>
    private static object[] FaceStyles() => new[] { Style(1, "Calm", true, false, "face"), Style(2, "Bold", true, false, "face"), Style(3, "Sly", false, false, "face"), Style(4, "Old", false, true, "face") };

    /// <summary>
    /// Follows the same pattern as the faces. The two tables number their rows separately, so hair
    /// 1 and face 1 are unrelated.
    /// </summary>
    private static object[] HairStyles() => new[] { Style(1, "Short", true, false, "hair"), Style(2, "Long", true, false, "hair"), Style(3, "Braid", false, false, "hair"), Style(4, "Old", false, true, "hair") };

    /// <summary>
    /// Makes the equipable part of an item. The slot number in type decides the extras: 3 adds mana
    /// regeneration, 4 a hat model for each gender, 5 wings, 7 health regeneration and 8 adds 20
    /// health. Energy is half the damage in whole numbers, so the daggers' 7 gives 3. A hero of 0
    /// ties the piece to no class. The parameter sets fills the list that school clothes carry,
    /// while set fills the single id that the festival pieces carry.
    /// </summary>
    private static object Wear(int type, int statsType, int level, int hero, short damage = 0, short armor = 0, object? weapon = null,
        bool school = false, int[]? sets = null, int set = 0, int foreign = 0) => new
    {
        damage, energy = (short)(damage / 2), armor, hitRate = 2, critRate = 1, movementSpeed = 0.0, attackSpeed = 0.0, expMultipler = 0.0,
        magicDefense = 0.0, evasion = 0.0, requiredLevel = level, statsType, type, isSchoolBase = school, hero_id = hero,
        equipmentStyle = new { isGender = type == 4, dgameObject = A(type == 4 ? "models/style/hat.glb" : type == 5 ? "models/style/wings.glb" : ""), dgameObjectF = A(type == 4 ? "models/style/hat_f.glb" : "") },
        equipableWeapon = weapon ?? new { weaponTypeId = 0, range = 0.0 },
        equipableAccessories = new { manaRegen = type == 3 ? 0.5 : 0.0, healthRegen = type == 7 ? 0.5 : 0.0, critRate = 0, hitRate = 0.0, evasion = 0.0, health = type == 8 ? 20 : 0, magicResistance = 0.0 },
        equipmentSet_ids = sets ?? System.Array.Empty<int>(),
        equipmentSet_id = set,
        foreign_id = foreign,
    };

    /// <summary>
    /// A range above 3 makes the weapon ranged: it gets a projectile and overrides the wearer's
    /// clips with a set that attacks with Cast (10). The staff at 8.0 is ranged; the sword at 2.0
    /// and the daggers at 1.5 are not. The flag overrideAnimation and the set animationOverride
    /// rest on the same test, so they agree.
    /// </summary>
    private static object Weapon(int weaponType, double range, string model) => new
    {
        dprojectile = A(range > 3 ? "effects/bolt.prefab" : ""),
        weaponTypeId = weaponType, range, animationIndex = 0, overrideAnimation = range > 3,
        animationOverride = range > 3 ? Set(1, 2, 3, 4, new[] { 10 }) : null,
        weaponObjects = new object[] { new { isGender = false, dgameObject = A(model), dgameObjectF = A(""), equipedLocation = 18 } },
    };

    /// <summary>
    /// Builds a record in three layers: the common fields, the equipable part if there is one, then
    /// the extra fields for its kind. Later layers win over earlier ones.
    /// </summary>
    private static object Item(int id, string name, int kind, int price, string text, object? wear = null, object? extra = null, bool deleted = false)
    {
        // Several fields follow from kind: 6, gold, is marked isNonDrop, kinds 1, 4, 5 and 8 can
        // be used, and kinds 0 and 7, gear and costumes, have a second logo. Item 13 is kind 7, so
        // it names both ui/items/13.png and ui/items/13_f.png.
        var o = JObject.FromObject(new
        {
            id, name, isDeleted = deleted, equipmentType = kind, price, isNonDrop = kind == 6, description = text,
            canEquipUsable = kind is 1 or 4 or 5 or 8, dlogo = A("ui/items/" + id + ".png"), dFlogo = A(kind == 0 || kind == 7 ? "ui/items/" + id + "_f.png" : ""),
        });
        // Without wear the key is left out altogether, not written as null, so a potion has no
        // equipable property.
        if (wear != null) o["equipable"] = JToken.FromObject(wear);
        // Copies each extra property to the top level of the record and replaces one of the same
        // name. The Capture Card relies on this: kind 4 sets canEquipUsable to true, and its extra
        // turns it back to false. Copying earlier would lose that.
        if (extra != null)
            foreach (var p in JObject.FromObject(extra).Properties()) o[p.Name] = p.Value;
        return o;
    }

    /// <summary>
    /// Ids are written by hand, with gaps and not in rising order (53 comes after 55), so a new
    /// item needs an unused id and its place does not matter. Heroes, shops, loot and bundles name
    /// items by these ids. Links also go outwards: the scrolls 16 and 30 name skills 1 and 61, the
    /// scooter and the pup carry a foreign_id of 1, and the festival pieces 13, 47 and 48 belong to
    /// equipment set 3.
    /// </summary>
    private static object[] Equipments() => new[]
    {
        Item(1, "Wooden Sword", 0, 0, "A practice blade.", Wear(6, 0, 0, 1, damage: 10, weapon: Weapon(1, 2.0, "models/weapons/sword.glb"))),
        Item(2, "School Shirt", 0, 0, "The shirt of your school.", Wear(0, 3, 1, 0, armor: 4, school: true, sets: new[] { 1, 1, 2, 3, 2 })),
        Item(3, "School Shoes", 0, 0, "Light shoes.", Wear(1, 3, 1, 0, armor: 1, school: true, sets: new[] { 1, 1, 2, 3, 2 })),
        Item(4, "School Pants", 0, 0, "Sturdy pants.", Wear(2, 3, 1, 0, armor: 2, school: true, sets: new[] { 1, 1, 2, 3, 2 })),
        Item(5, "Jade Necklace", 0, 0, "Calms the mind.", Wear(3, 2, 10, 0)),
        Item(6, "Straw Hat", 0, 0, "Shade for long walks.", Wear(4, 3, 5, 0)),
        Item(7, "Paper Wings", 0, 0, "They flutter.", Wear(5, 3, 15, 0)),
        Item(8, "Copper Ring", 0, 0, "A plain band.", Wear(7, 1, 10, 0)),
        Item(9, "Shell Earing", 0, 0, "Sounds of the sea.", Wear(8, 3, 20, 0)),
        Item(10, "Scooter", 0, 0, "Rides fast.", Wear(9, 3, 10, 0, foreign: 1)),
        Item(11, "Pup", 0, 0, "A loyal friend.", Wear(10, 3, 1, 0, foreign: 1)),
        Item(12, "Oak Staff", 0, 0, "Channels light.", Wear(6, 2, 0, 2, damage: 8, weapon: Weapon(2, 8.0, "models/weapons/staff.glb"))),
        Item(13, "Festival Robe", 7, 1000, "Worn for the harvest festival.", Wear(0, 3, 1, 0, set: 3)),
        Item(14, "Red Potion", 1, 12, "Restores health.", extra: new { pots = new { hp = 50, mp = 0 } }),
        Item(15, "Blue Potion", 1, 15, "Restores mana.", extra: new { pots = new { hp = 0, mp = 30 } }),
        Item(16, "Scroll of Strike", 2, 0, "Teaches a skill. ", extra: new { scroll = new { skill_id = 1 } }),
        Item(17, "Armor Stone", 3, 200, "Strengthens armour.", extra: new { upgrade = new { upgradeType = 0, elementType = 0, level = 1 } }),
        Item(18, "Ember Stone", 3, 400, "Adds fire.", extra: new { upgrade = new { upgradeType = 2, elementType = 1, level = 2 } }),
        Item(19, "Ward Charm", 3, 500, "Protects an upgrade.", extra: new { upgrade = new { upgradeType = 3, elementType = 0, level = 1 } }),
        Item(20, "Travel Card", 4, 100, "Teleports you.", extra: new { card = new { cardType = 5, inGameEventType = 0 } }),
        Item(21, "Oblivion Card", 4, 300, "Forget your stats.", extra: new { card = new { cardType = 11, oblivion = new { oblivionType = 1 } } }),
        Item(22, "Mystery Box", 5, 250, "What is inside?", extra: new { box = new { powerUp_id = 1 } }),
        Item(23, "Gold", 6, 1, "Coins."),
        Item(24, "Starter Bundle", 8, 50, "Potions for the road.", extra: new
        {
            bundle = new { equipments = new object[] { new { equipment_id = 14, equipmentCount = 5, isExpiration = false, ttl = 0 }, new { equipment_id = 15, equipmentCount = 5, isExpiration = false, ttl = 0 } } },
        }),
        Item(25, "Shop Coupon", 9, 10, "Ten off."),
        Item(26, "Battery", 10, 30, "Charges a ride.", extra: new { food = new { foodType = 0 } }),
        Item(27, "Pet Treat", 10, 30, "A tasty bite.", extra: new { food = new { foodType = 2 } }),
        Item(28, "Rusty Key", 1, 5, "Opens nothing now.", extra: new { pots = new { hp = 1, mp = 0 } }, deleted: true),
        Item(29, "Twin Daggers", 0, 0, "Quick blades.", Wear(6, 1, 0, 3, damage: 7, weapon: Weapon(3, 1.5, "models/weapons/daggers.glb"))),
        Item(30, "Scroll of Meditation", 2, 0, "Teaches a skill any class may learn. ", extra: new { scroll = new { skill_id = 61 } }),
        Item(45, "Skill Card", 4, 150, "An instructor trades it for a scroll of its rank.", extra: new { card = new { cardType = 7 } }),
        Item(46, "Oblivion Card E", 4, 600, "Forget your class and your stat points.", extra: new { card = new { cardType = 11, oblivion = new { oblivionType = 4 } } }),
        // Costume pieces beside the festival robe, one a costume slot, and the community service's reward.
        Item(47, "Festival Sandals", 7, 400, "Light steps for the parade.", Wear(1, 3, 1, 0, set: 3)),
        Item(48, "Festival Trousers", 7, 500, "Embroidered at the hem.", Wear(2, 3, 1, 0, set: 3)),
        Item(49, "Party Hat", 7, 300, "A paper crown.", Wear(4, 3, 1, 0)),
        Item(50, "Ribbon Wings", 7, 800, "Streamers on the wind.", Wear(5, 3, 1, 0)),
        Item(51, "Toy Blade", 7, 250, "It squeaks.", Wear(6, 3, 1, 0)),
        Item(52, "Service Vest", 0, 0, "Worn while serving the community.", Wear(0, 3, 1, 0, armor: 1)),
        Item(54, "Bus Card", 4, 50, "Rides the town's bus from stop to stop.", extra: new { card = new { cardType = 0 } }),
        Item(55, "Name Card", 4, 500, "Choose a new name.", extra: new { card = new { cardType = 13 } }),
        Item(53, "Driftwood Club", 0, 0, "Any student can swing it.", Wear(6, 3, 1, 0, damage: 6, weapon: Weapon(1, 2.0, "models/weapons/sword.glb"))),
        Item(56, "Backpack Card", 4, 800, "One more backpack page.", extra: new { card = new { cardType = 14 } }),
        Item(57, "Start Card", 4, 100, "Back to where it all began.", extra: new { card = new { cardType = 4 } }),
        Item(58, "Back Card", 4, 100, "Back to where you last fell.", extra: new { card = new { cardType = 2 } }),
        // The locker card opens the account's locker anywhere; the style cards change the face or the hair once.
        Item(70, "Locker Card", 4, 200, "Opens your locker wherever you are.", extra: new { card = new { cardType = 8 } }),
        Item(71, "Face Card", 4, 400, "Choose a new face.", extra: new { card = new { cardType = 17 } }),
        Item(72, "Hair Card", 4, 400, "Choose a new hair style.", extra: new { card = new { cardType = 18 } }),
        // One emote, one dance learnt; the ticket joins the ranked duels of the ranked event; the capture card, carried,
        // lets any member take a war map at its terminal (it is not used up or used from the backpack).
        Item(73, "Emote Card", 4, 400, "Learn a new emote.", extra: new { card = new { cardType = 19 } }),
        Item(74, "Dance Card", 4, 400, "Learn a new dance.", extra: new { card = new { cardType = 20 } }),
        Item(75, "Ranked Ticket", 4, 100, "Find a ranked duel during the ranked event.", extra: new { card = new { cardType = 15, inGameEventType = 5 } }),
        Item(76, "Capture Card", 4, 300, "Installs your organization at a war map's terminal.", extra: new { card = new { cardType = 12 }, canEquipUsable = false }),
    };

    /// <summary>
    /// Makes sets 1 to 4; the second argument of Range is a count, not an upper bound. The items
    /// above name sets 1, 2 and 3.
    /// </summary>
    private static object[] EquipmentSets() => Enumerable.Range(1, 4).Select(i => (object)new
    {
        // The fourth set is the deleted one. Raising the count adds live sets after it and leaves
        // that mark on 4.
        id = i, name = "Set " + i, isDeleted = i == 4,
        maleGender = SetGender("m", i),
        femaleGender = SetGender("f", i),
    }).ToArray();

    /// <summary>
    /// The indeces of the four children cover 0 to 4 once each, with the body taking both 0 and 1.
    /// For g "f" and i 3 the model is models/sets/set3_f.glb and the body logo
    /// ui/sets/set3_f_body.png.
    /// </summary>
    private static object SetGender(string g, int i) => new
    {
        dgameObject = A("models/sets/set" + i + "_" + g + ".glb"),
        equipmentSetChildren = new object[]
        {
            new { indeces = new[] { 0, 1 }, dlogo = A("ui/sets/set" + i + "_" + g + "_body.png"), skin = 1 },
            new { indeces = new[] { 2 }, dlogo = A("ui/sets/set" + i + "_" + g + "_legs.png"), skin = 2 },
            new { indeces = new[] { 3 }, dlogo = A("ui/sets/set" + i + "_" + g + "_feet.png"), skin = 0 },
            new { indeces = new[] { 4 }, dlogo = A(""), skin = 5 },
        },
    };

    /// <summary>
    /// The id is that of the offer and equipment_id that of the item sold; SaleEquipments refers to
    /// the offer. Offer 5, for instance, sells item 10, the scooter, for 150. Offers of type 0 have
    /// a ttl above 0, while those of type 1 have 0 and may sell several at once, such as five
    /// potions. An offer outside an event has an event_id of -1.
    /// </summary>
    private static object[] CoinEquipments() => new object[]
    {
        new { id = 1, name = "Robe for a week", isDeleted = false, coinEquipmentType = 0, price = 120, equipment_id = 13, ttl = 168.0, quantity = 1, isEvent = false, event_id = -1 },
        new { id = 2, name = "Five red potions", isDeleted = false, coinEquipmentType = 1, price = 10, equipment_id = 14, ttl = 0.0, quantity = 5, isEvent = false, event_id = -1 },
        new { id = 3, name = "Wings for a day", isDeleted = false, coinEquipmentType = 0, price = 40, equipment_id = 7, ttl = 12.0, quantity = 1, isEvent = true, event_id = 1 },
        new { id = 4, name = "Retired box", isDeleted = true, coinEquipmentType = 1, price = 99, equipment_id = 22, ttl = 0.0, quantity = 1, isEvent = false, event_id = -1 },
        new { id = 5, name = "A scooter of your own", isDeleted = false, coinEquipmentType = 1, price = 150, equipment_id = 10, ttl = 0.0, quantity = 1, isEvent = false, event_id = -1 },
        new { id = 6, name = "Hair card", isDeleted = false, coinEquipmentType = 1, price = 30, equipment_id = 72, ttl = 0.0, quantity = 1, isEvent = false, event_id = -1 },
    };

    // One sale running for years to come (the scooter at 20 % off), one over, one withdrawn.
    private static object[] SaleEquipments() => new object[]
    {
        new { id = 1, name = "Scooter week", isDeleted = false, CoinEquipment_ids = new[] { 5 }, percentage = 20, schedule = new { start = "2026-01-01 00:00:00", end = "2099-12-31 23:59:59", repeatType = 0 } },
        new { id = 2, name = "New year", isDeleted = false, CoinEquipment_ids = new[] { 2 }, percentage = 50, schedule = new { start = "2026-01-01 00:00:00", end = "2026-01-02 00:00:00", repeatType = 0 } },
        new { id = 3, name = "Withdrawn", isDeleted = true, CoinEquipment_ids = new[] { 1 }, percentage = 90, schedule = new { start = "2026-01-01 00:00:00", end = "2099-12-31 23:59:59", repeatType = 0 } },
    };

    /// <param name="scene">The map whose model, ground and pictures this one reuses; its own id when 0.</param>
    internal static object Map(int id, string name, double x, double z, object[] portals, object[] npcs, object[] spawns,
        object[]? requirements = null, bool deleted = false, int scene = 0) => new
    {
        id, name, isDeleted = deleted,
        position = V(x, 0, z), spawnVendor = V(x + 5, 0, z + 5), noConsequence = id == 1, zoneType = id == 1 ? 1 : 2,
        dgo = A("maps/map" + (scene > 0 ? scene : id) + ".glb"), dmapImage = A("ui/maps/map" + (scene > 0 ? scene : id) + ".png"),
        dloadingImage = A("ui/loading/map" + (scene > 0 ? scene : id) + ".png"),
        useSkybox = true, customSkybox = id == 2, skybox = A(id == 2 ? "materials/sky/cave.mat" : ""),
        dnavMeshData = A("maps/map" + (scene > 0 ? scene : id) + ".nav"),
        portal = portals,
        busStop_ids = id == 1 ? new[] { 1, 2 } : id == 2 ? new[] { 3 } : System.Array.Empty<int>(),
        spawnMobs = spawns,
        npc = npcs,
        BuffMaps = SampleBuffs.Zones(id),
        buff_ids = SampleBuffs.MapBuffs(id),
        disabledItem = id == 2 ? new[] { 9 } : System.Array.Empty<int>(),
        mapRequirements = requirements ?? System.Array.Empty<object>(),
    };

    /// <summary>
    /// The npc number must be an id from Npcs. Harbor Town places 1, 2, 3, 6 and 7 and Ember Cave
    /// places 4; the deleted 5 stands nowhere on these maps.
    /// </summary>
    internal static object Place(int npc, double x, double z, double turn) => new { npc_id = npc, position = V(x, 0, z), rotation = V(0, turn, 0) };

    /// <summary>
    /// Each pair is one spawn point, so Spawn(1, (20, 20), (24, 18)) writes two positions for
    /// monster 1. Points do not include the map's own position: Ember Cave lies at x 2000, yet its
    /// first spawn is written as (10, 10).
    /// </summary>
    internal static object Spawn(int mob, params (double x, double z)[] at) => new { mob_id = mob, positions = at.Select(p => V(p.x, 0, p.z)).ToArray() };

    // The town and the far cave stand 2000 units apart; each has a portal to the other.
    private static object[] Maps() => new[]
    {
        Map(1, "Harbor Town", 0, 0,
            new object[]
            {
                new { position = V(40, 0, 0), map_id = 2 }, new { position = V(-40, 0, 0), map_id = 3 },
                // The event venues along the north wall, open on an event channel while their event runs.
                new { position = V(-12, 0, 44), map_id = SampleEvents.HackathonMap }, new { position = V(-4, 0, 44), map_id = SampleEvents.SurvivalMap },
                new { position = V(4, 0, 44), map_id = SampleEvents.ClashMap }, new { position = V(12, 0, 44), map_id = SampleEvents.TowerMap },
            },
            new object[] { Place(1, 5, 5, 180), Place(2, -5, 5, 90), Place(3, 0, 12, 0), Place(6, -8, -6, 45), Place(7, 8, -6, -45) },
            new object[] { Spawn(1, (20, 20), (24, 18)), Spawn(2, (26, 30)) }),
        Map(2, "Ember Cave", 2000, 0,
            new object[] { new { position = V(-30, 0, 0), map_id = 1 } },
            new object[] { Place(4, 2, 2, 0) },
            new object[] { Spawn(3, (10, 10), (12, 14)), Spawn(4, (30, 30)) },
            new object[] { new { type = 2, level = 5, quest_id = 0 } }),
        Map(3, "Old Pier", -2000, 0,
            new object[] { new { position = V(10, 0, 0), map_id = 1 } },
            System.Array.Empty<object>(), System.Array.Empty<object>(), deleted: true),
    }.Concat(SampleEvents.Venues()).ToArray();

    /// <summary>
    /// A type of exactly 0 gets the shop list, where index gives each entry's place from 0 to 4;
    /// any other type gets an empty one. A model of 0 means the NPC's own id picks the model file.
    /// Each NPC starts with one greeting, and for NPC 1 WithStories puts the captain's story in its
    /// place.
    /// </summary>
    private static object Npc(int id, string name, int type, int hero, bool deleted = false, int model = 0) => new
    {
        id, name, isDeleted = deleted, npcType = type,
        equipments = type == 0
            ? new object[]
            {
                new { equipment_id = 14, isEvent = false, event_id = -1, ttl = 0.0, index = 0 },
                new { equipment_id = 15, isEvent = false, event_id = -1, ttl = 0.0, index = 1 },
                new { equipment_id = 6, isEvent = true, event_id = 1, ttl = 24.0, index = 2 },
                new { equipment_id = 17, isEvent = false, event_id = -1, ttl = 0.0, index = 3 },
                new { equipment_id = 55, isEvent = false, event_id = -1, ttl = 0.0, index = 4 },
            }
            : System.Array.Empty<object>(),
        stories = new object[] { new { id = 1, name = "Greeting", message = name + " nods at you.", narratorId = 0, triggerMessage = 0 } },
        narratorId = 0, hero_id = hero,
        dgameObject = A("models/npcs/npc" + (model > 0 ? model : id) + ".glb"),
        isEvent = false, event_id = -1,
    };

    /// <summary>
    /// Types other than 0 combine as bit flags: Sage Mira's 2 | 8 makes 10, joining the nurse's 2
    /// and the keeper's 8. Captain Ilo is the one row with type 0 and so the one with a shop. Ids 1
    /// and 2 are also the instructor ids that Heroes writes, and the terminal reuses the warden's
    /// model, npc4.glb.
    /// </summary>
    private static object[] Npcs() => new[]
    {
        Npc(1, "Captain Ilo", 0, 1), Npc(2, "Sage Mira", 2 | 8, 2), Npc(3, "Ferry Driver", 4, 0),
        Npc(4, "Cave Warden", 1, 0), Npc(5, "Lost Spirit", 16, 0, deleted: true),
        Npc(6, "Nurse Lani", 2, 0), Npc(7, "Keeper Tomas", 8, 0),
        Npc(SampleEvents.TerminalNpc, "Capture Terminal", 32, 0, model: 4),
    };

    /// <summary>
    /// Stats are read by place as in Hero, so four values are needed. In aggressiveType still is
    /// tested first: a standing monster gets 0 even if it is a boss, a boss gets 2 and the rest 1.
    /// Attacks are the clips 11 and 12, Bite and Stomp. An optimised monster also names a light
    /// model; for id 1 the path is models/mobs/mob1_light.glb, which must stay equal to
    /// SampleVertexAnimation.ModelPath.
    /// </summary>
    private static object Mob(int id, string name, int level, short[] stats, object[] loots, bool boss = false, int bossId = 0,
        bool optimized = false, bool deleted = false, bool still = false) => new
    {
        id, name, isDeleted = deleted, range = boss ? 4.0 : 1.5,
        strength = stats[0], agility = stats[1], intelligence = stats[2], vit = stats[3], level,
        walkSpeed = still ? 0.0 : 1.5, runningSpeed = still ? 0.0 : 4.0,
        mainAnimation = Set(1, 2, 3, 4, new[] { 11, 12 }),
        mainShaderAnimation = new
        {
            Idle = A("baked/mob" + id + "_idle.vat"), Walk = A("baked/mob" + id + "_walk.vat"), Run = A("baked/mob" + id + "_run.vat"),
            Dying = A("baked/mob" + id + "_dying.vat"), Attacks = new[] { A("baked/mob" + id + "_bite.vat") },
        },
        dgameObject = A("models/mobs/mob" + id + ".glb"),
        isOptimized = optimized, optimizedDgameObject = A(optimized ? "models/mobs/mob" + id + "_light.glb" : ""),
        dprojectile = A(boss ? "effects/fireball.prefab" : ""),
        dlogo = A("ui/mobs/mob" + id + ".png"),
        loots, aggressiveType = still ? 0 : boss ? 2 : 1, isBoss = boss, boss_id = bossId, isEvent = false, event_id = -1,
    };

    /// <summary>
    /// The chance is written as a fraction, from 0.05 up to 1.0 in these tables, although the key
    /// is percentage. SaleEquipments uses the same key with whole numbers such as 20.
    /// </summary>
    private static object Drop(int item, double chance) => new { equipment_id = item, percentage = chance };

    /// <summary>
    /// Sand Crab is the one optimised monster, and its id 1 is part of the light model's path, so
    /// the two change together. The Gull's bossId of 4 names the Magma King, the one row marked as
    /// a boss. The deleted Old Crab, 5, has no loot and no spawn in Harbor Town or Ember Cave.
    /// </summary>
    private static object[] Mobs() => new[]
    {
        Mob(1, "Sand Crab", 3, new short[] { 3, 2, 1, 10 }, new[] { Drop(14, 0.25) }, optimized: true),
        Mob(2, "Gull", 6, new short[] { 4, 6, 1, 8 }, new[] { Drop(26, 0.1) }, bossId: 4),
        Mob(3, "Ember Bat", 25, new short[] { 10, 12, 8, 30 }, new[] { Drop(18, 0.05) }),
        Mob(4, "Magma King", 45, new short[] { 40, 20, 30, 200 }, new[] { Drop(7, 0.5), Drop(24, 1.0) }, boss: true),
        Mob(5, "Old Crab", 3, new short[] { 1, 1, 1, 1 }, System.Array.Empty<object>(), deleted: true),
        // The Moro Moro event's towers: they stand and never strike back.
        Mob(SampleEvents.TowerMob, "War Tower", 10, new short[] { 1, 1, 1, 40 }, System.Array.Empty<object>(), still: true),
    };

    /// <summary>
    /// Loot tables stand apart from the loots inside each monster but use the same Drop entries, so
    /// their item numbers must exist in Equipments: 14 and 23 are the red potion and gold. The
    /// third table has min equal to max, 45, which is also the Magma King's level.
    /// </summary>
    private static object[] LootTables() => new object[]
    {
        new { id = 1, name = "Shore drops", isDeleted = false, isMultiple = false, min = 1, max = 10, loots = new[] { Drop(14, 0.2), Drop(23, 0.5) } },
        new { id = 2, name = "Cave drops", isDeleted = false, isMultiple = true, min = 20, max = 50, loots = new[] { Drop(17, 0.1), Drop(15, 0.2) } },
        new { id = 3, name = "Boss drops", isDeleted = false, isMultiple = true, min = 45, max = 45, loots = new[] { Drop(21, 0.05) } },
    };

    /// <summary>
    /// The animation ids 11 and 12 are Bite and Stomp, the same clips that Mob sets as attacks.
    /// Fireball names the projectile that Mob gives to bosses, and it is the one row with a delay
    /// above 0 and a count above 1.
    /// </summary>
    private static object[] MobSkills() => new object[]
    {
        new { id = 1, name = "Pinch", isDeleted = false, animation_id = 11, dprojectile = A(""), projectile_delay = 0.0, damage = 8, count = 1, distance = 1.5 },
        new { id = 2, name = "Fireball", isDeleted = false, animation_id = 12, dprojectile = A("effects/fireball.prefab"), projectile_delay = 0.4, damage = 40, count = 3, distance = 9.0 },
        new { id = 3, name = "Quake", isDeleted = true, animation_id = 12, dprojectile = A(""), projectile_delay = 0.0, damage = 60, count = 1, distance = 5.0 },
    };

    /// <summary>
    /// Each live effect has a priority of its own, 2 for Burn and 1 for Freeze, so the two can be
    /// ranked when both apply; keep the numbers distinct. The indicator is the name in lower case,
    /// written by hand, so a renamed effect does not change it.
    /// </summary>
    private static object[] MeshEffects() => new object[]
    {
        new { id = 1, name = "Burn", isDeleted = false, deffect = A("effects/mesh/burn.asset"), priority = 2, indicator = "burn" },
        new { id = 2, name = "Freeze", isDeleted = false, deffect = A("effects/mesh/freeze.asset"), priority = 1, indicator = "freeze" },
        new { id = 3, name = "Glow", isDeleted = true, deffect = A("effects/mesh/glow.asset"), priority = 0, indicator = "glow" },
    };
}
