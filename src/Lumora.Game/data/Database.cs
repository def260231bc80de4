/*
 * Holds the game's static data in two forms: the lists the reader fills from the document, and the
 * lookup tables derived from them. Control runs from a freshly read object through Prepare, which
 * calls Install to fill the tables and then run the records' post-load steps, and on to Set, which
 * publishes the result in the game context. While Install runs, a thread-static field makes the
 * new database the one that Instance returns on that thread, so the steps can look up sibling
 * records before other threads see them. The tables stay empty until Install has run, so a
 * database that was only read answers no lookups.
 */
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// The static game database: one JSON document from the server, read into this object and
/// installed with <see cref="Set"/>. Every subsystem reads its static data from <see cref="Instance"/>.
/// </summary>
public partial class Database : GenericObject
{
    // The database whose install steps run on this thread; its steps read it as the current one.
    [ThreadStatic] private static Database? _preparing;

    /// <summary>
    /// The installed database; null before the first successful install. On a thread running a
    /// database's install steps (<see cref="Prepare"/>) it is that database.
    /// </summary>
    [JsonIgnore] public static Database? Instance
    {
        // The thread's own database under preparation wins over the context's. While a worker
        // prepares B and the context holds A, the worker reads B here and other threads still read
        // A. With neither a preparation nor a context the result is null.
        get => _preparing ?? GameContext.Current?.database;
        // Writes only to the context, never to the thread-static field, so publishing does not
        // alter what a running preparation sees.
        private set => GameContext.Required.database = value;
    }

    /// <summary>The element-buff table that the install steps on this thread fill, when any.</summary>
    internal static Dictionary<ElementType, Buff>? PreparingElementBuffs => _preparing?._elementBuffs;

    /// <summary>
    /// Null until Prepare starts. The install steps reach it through PreparingElementBuffs, and Set
    /// then hands the same dictionary to Buff.ElementBuffs, so a failed preparation leaves the
    /// published buffs alone.
    /// </summary>
    private Dictionary<ElementType, Buff>? _elementBuffs;
    /// <summary>
    /// Becomes true only once Install has returned without an error; it keeps a second Prepare, or
    /// the one inside Set, from adding the records twice.
    /// </summary>
    private bool _prepared;

    /// <summary>The local player's merit status, or null while there is no local player.</summary>
    public static Func<MeritStatus?> LocalPlayerMeritStatus
    {
        // Callers can invoke the result without a null check: with no context, or no function set
        // in it, they get NoMeritStatus, whose answer is null.
        get => GameContext.Current?.localPlayerMeritStatus ?? NoMeritStatus;
        set => GameContext.Required.localPlayerMeritStatus = value;
    }

    private static readonly Func<MeritStatus?> NoMeritStatus = static () => null;

    // Arrays in document order, deleted records included; installed into the tables in this order.
    public List<Animation> animation = new();
    public List<Buff> buff = new();
    public List<BusStop> busStop = new();
    public List<CoinEquipment> coinEquipment = new();
    public List<Dance> dance = new();
    public List<Emote> emote = new();
    public List<Equipment> equipment = new();
    public List<EquipmentSet> equipmentSet = new();
    /// <summary>
    /// StartUpTables lists hero, school, equipment, hairStyle and faceStyle by these exact
    /// spellings, so renaming one of these fields means changing that list too.
    /// </summary>
    public List<Hero> hero = new();
    public List<Map> map = new();
    public List<MeshEffect> meshEffect = new();
    public List<Mob> mob = new();
    public List<NPC> npc = new();
    public List<PowerUp> powerUp = new();
    public List<Quest> quest = new();
    public List<School> school = new();
    public List<Skill> skill = new();
    public List<LootParent> lootParent = new();
    public List<Announcement> announcement = new();
    public List<MailDescription> mailDescription = new();
    public List<Tutorial> tutorial = new();
    public List<Narrator> narrator = new();
    public List<MobSkill> mobSkill = new();
    public List<GameEvent> gameEvent = new();
    public List<SaleEquipment> saleEquipment = new();
    public List<Pet> pet = new();
    public List<PetSkill> petSkill = new();
    public List<Vehicle> vehicle = new();
    public List<VehicleGear> vehicleGear = new();
    public List<HairStyle> hairStyle = new();
    public List<FaceStyle> faceStyle = new();
    public List<WeaponType> weaponType = new();

    /// <summary>
    /// Of the lists from here on, Install handles feature, badWord and InGameEvents in steps of
    /// their own. It leaves the others untouched, so they have no lookup table and are used as
    /// plain lists.
    /// </summary>
    public List<Feature> feature = new();
    public List<BadWord> badWord = new();
    public List<BadWordLetter> badWordLetter = new();
    public List<InGameEvent> InGameEvents = new();
    public List<MobStatsMultiplerLevel> mobStatsMultipliers = new();
    public List<DataAsset<Lumora.Engine.Rendering.Texture>> loadingScreens = new();
    public List<GuildDetail> guildDetails = new();
    public List<MmrDetails> mmrDetails = new();
    public List<short> upgrades = new();
    public List<short> freeDances = new();

    /// <summary>
    /// The initial value stands when the document omits this member or gives null for it.
    /// </summary>
    public short backpackSize = 48;
    public byte maxLvl;
    /// <summary>
    /// An id into the quests table, resolved by GetCommunityService.
    /// </summary>
    public short communityServiceId;
    /// <summary>
    /// These references have no initial object, so they stay null when the document does not carry
    /// them and readers must allow for that.
    /// </summary>
    public Gender? male;
    public Gender? female;
    public Vendor? vendor;
    public EquipmentLevel? equipmentLevel;
    public CharacterAnimationDescription? presetAnimations;
    public Equipment? gold;

    // Global asset references, created with their kinds so the reader fills them in place.
    public DataAsset<object> levelupEffect = new();
    public DataAsset<object> defaultAttackEffect = new();
    public DataAsset<object> attackEffectIndicator = new();
    public DataAsset<Lumora.Engine.ITemplate> spawnIndicator = new();
    public DataAsset<Lumora.Engine.ITemplate> bossSpawnIndicator = new();
    public DataAsset<Lumora.Engine.ITemplate> mapIndicator = new();
    public DataAsset<Lumora.Engine.ITemplate> portalIndicator = new();
    public DataAsset<Lumora.Engine.ITemplate> home = new();
    public DataAsset<Lumora.Engine.ITemplate> selection = new();
    public DataAsset<Lumora.Engine.Rendering.Material> selectionm = new();
    public DataAsset<object> duelCage = new();
    public DataAsset<PresetData> presetData = new();

    /// <summary>
    /// These shortcuts ask the asset reference again on each access and store nothing here. A null
    /// reference gives null instead of throwing.
    /// </summary>
    [JsonIgnore] public object? dlevelupEffect => levelupEffect?.Template;
    [JsonIgnore] public object? ddefaultAttackEffect => defaultAttackEffect?.Template;
    [JsonIgnore] public object? dattackEffectIndicator => attackEffectIndicator?.Template;
    [JsonIgnore] public Lumora.Engine.ITemplate? dspawnIndicator => spawnIndicator?.Value;
    [JsonIgnore] public Lumora.Engine.ITemplate? dbossSpawnIndicator => bossSpawnIndicator?.Value;
    [JsonIgnore] public Lumora.Engine.ITemplate? dmapIndicator => mapIndicator?.Value;
    [JsonIgnore] public Lumora.Engine.ITemplate? dportalIndicator => portalIndicator?.Value;
    [JsonIgnore] public Lumora.Engine.ITemplate? dhome => home?.Value;
    [JsonIgnore] public Lumora.Engine.ITemplate? dselection => selection?.Value;
    [JsonIgnore] public Lumora.Engine.Rendering.Material? dselectionm => selectionm?.Value;
    [JsonIgnore] public object? dduelCage => duelCage?.GetObject();
    [JsonIgnore] public PresetData? PresetData => presetData?.Value;

    // Derived members, never read from the document.
    [JsonIgnore] public readonly Listahan<Animation> animations = new("animation");
    /// <summary>
    /// The tables are readonly and filled in place by Fill, one per document list. Each is given
    /// the name of its document list, which can differ from the field's own name, as with loots and
    /// "lootParent".
    /// </summary>
    [JsonIgnore] public readonly Listahan<Buff> buffs = new("buff");
    [JsonIgnore] public readonly Listahan<BusStop> busStops = new("busStop");
    [JsonIgnore] public readonly Listahan<CoinEquipment> coinEquipments = new("coinEquipment");
    [JsonIgnore] public readonly Listahan<Dance> dances = new("dance");
    [JsonIgnore] public readonly Listahan<Emote> emotes = new("emote");
    [JsonIgnore] public readonly Listahan<Equipment> equipments = new("equipment");
    [JsonIgnore] public readonly Listahan<EquipmentSet> equipmentSets = new("equipmentSet");
    [JsonIgnore] public readonly Listahan<Hero> heroes = new("hero");
    [JsonIgnore] public readonly Listahan<Map> maps = new("map");
    [JsonIgnore] public readonly Listahan<MeshEffect> meshEffects = new("meshEffect");
    [JsonIgnore] public readonly Listahan<Mob> mobs = new("mob");
    [JsonIgnore] public readonly Listahan<NPC> nPCs = new("npc");
    [JsonIgnore] public readonly Listahan<PowerUp> powerUps = new("powerUp");
    [JsonIgnore] public readonly Listahan<Quest> quests = new("quest");
    [JsonIgnore] public readonly Listahan<School> schools = new("school");
    [JsonIgnore] public readonly Listahan<Skill> skills = new("skill");
    [JsonIgnore] public readonly Listahan<LootParent> loots = new("lootParent");
    [JsonIgnore] public readonly Listahan<Announcement> announcements = new("announcement");
    [JsonIgnore] public readonly Listahan<MailDescription> mailDescriptions = new("mailDescription");
    [JsonIgnore] public readonly Listahan<Tutorial> tutorials = new("tutorial");
    [JsonIgnore] public readonly Listahan<Narrator> narrators = new("narrator");
    [JsonIgnore] public readonly Listahan<MobSkill> mobSkills = new("mobSkill");
    [JsonIgnore] public readonly Listahan<GameEvent> gameEvents = new("gameEvent");
    [JsonIgnore] public readonly Listahan<SaleEquipment> saleEquipments = new("saleEquipment");
    [JsonIgnore] public readonly Listahan<Pet> pets = new("pet");
    [JsonIgnore] public readonly Listahan<PetSkill> petSkills = new("petSkill");
    [JsonIgnore] public readonly Listahan<Vehicle> vehicles = new("vehicle");
    [JsonIgnore] public readonly Listahan<VehicleGear> vehicleGears = new("vehicleGear");
    [JsonIgnore] public readonly Listahan<HairStyle> hairStyles = new("hairStyle");
    [JsonIgnore] public readonly Listahan<FaceStyle> faceStyles = new("faceStyle");
    [JsonIgnore] public readonly Listahan<WeaponType> weaponTypes = new("weaponType");
    /// <summary>
    /// Keyed by the feature's name, unlike the tables above, which hold records by id.
    /// </summary>
    [JsonIgnore] public readonly ListahanStr<Feature> features = new("feature");
    /// <summary>
    /// Holds at most one event per type; Install rejects a document that has two of the same type.
    /// </summary>
    [JsonIgnore] public readonly Dictionary<InGameEventType, InGameEvent> InGameEventsDict = new();

    internal static void ResetForTests()
    {
        // Without a context there is nothing to reset, and going through Required is avoided.
        if (GameContext.Current is not { } context) return;
        context.database = null;
        // A new dictionary replaces the old one instead of clearing it, so a database that still
        // holds the old one keeps its entries.
        context.elementBuffs = new Dictionary<ElementType, Buff>();
    }

    /// <summary>
    /// Looks the quest up on each call, so it needs the quests table filled first. The result can
    /// be null and callers must check it.
    /// </summary>
    public Quest? GetCommunityService() => quests.Item(communityServiceId);

    /// <summary>
    /// Installs a freshly read document. When a step fails (a repeated id, feature name, event type or
    /// element buff) the error passes to the caller and the previous install stays current, so a
    /// retry with a new document starts clean. A database already prepared is only made current.
    /// </summary>
    public static void Set(Database database)
    {
        ArgumentNullException.ThrowIfNull(database);
        // Comes before the assignments below: when it throws, neither the current database nor the
        // published element buffs have changed.
        Prepare(database);
        Instance = database;
        // Prepare creates the dictionary before it can mark a database as prepared, so it is not
        // null here.
        Buff.ElementBuffs = database._elementBuffs!;
        // Runs last, so that whatever it reads from the context is already the new database and
        // its buffs. It is skipped while no manager exists.
        InGameEventManager.Instance?.Init();
    }

    /// <summary>
    /// Runs the install steps (tables, cross references, post-load steps) on the calling thread
    /// without making the database current anywhere else, so a worker can do them while the frame
    /// loop goes on; <see cref="Set"/> then only publishes the result. They touch no scene object.
    /// A failure throws and leaves the current database as it was; the failed one is not to be reused.
    /// </summary>
    public static void Prepare(Database database)
    {
        ArgumentNullException.ThrowIfNull(database);
        if (database._prepared) return;
        // Remembers the value instead of assuming null, so preparations can nest. If a step of A
        // prepares B, Instance gives B during the inner call and A again afterwards.
        var outer = _preparing;
        _preparing = database;
        // Must exist before Install runs, because the steps fill it through PreparingElementBuffs.
        database._elementBuffs = new Dictionary<ElementType, Buff>();
        try
        {
            database.Install();
            database._prepared = true;
        }
        finally
        {
            // Runs on failure as well. Otherwise this thread, which may be a reused worker, would
            // go on seeing the failed database through Instance.
            _preparing = outer;
        }
    }

    /// <summary>
    /// Works in two passes: first every table is filled, then the post-load steps run. Merging the
    /// passes would let a record's step look for records that are not in their tables yet.
    /// </summary>
    private void Install()
    {
        // Filled before any post-load step, so those steps can already find an event by its type.
        if (InGameEvents != null)
            foreach (var e in InGameEvents)
            {
                if (e == null) continue;
                // TryAdd reports a repeated type as an error that names it, where assigning by key
                // would silently keep the last event.
                if (!InGameEventsDict.TryAdd(e.type, e))
                    throw new DuplicateRecordException("InGameEvents", e.type.ToString());
            }

        // The count includes null entries that Fill skips, so it is an upper limit and the list
        // need not grow while it is filled.
        var steps = new List<GenericObject>(CountRecords());
        // The order of these calls is also the order of the post-load steps. With two animations
        // and three buffs, steps 0 and 1 are the animations and steps 2 to 4 the buffs. A new
        // table needs its line here and in CountRecords.
        Fill(animation, animations, steps);
        Fill(buff, buffs, steps);
        Fill(busStop, busStops, steps);
        Fill(coinEquipment, coinEquipments, steps);
        Fill(dance, dances, steps);
        Fill(emote, emotes, steps);
        Fill(equipment, equipments, steps);
        Fill(equipmentSet, equipmentSets, steps);
        Fill(hero, heroes, steps);
        Fill(map, maps, steps);
        Fill(meshEffect, meshEffects, steps);
        Fill(mob, mobs, steps);
        Fill(npc, nPCs, steps);
        Fill(powerUp, powerUps, steps);
        Fill(quest, quests, steps);
        Fill(school, schools, steps);
        Fill(skill, skills, steps);
        Fill(lootParent, loots, steps);
        Fill(announcement, announcements, steps);
        Fill(mailDescription, mailDescriptions, steps);
        Fill(tutorial, tutorials, steps);
        Fill(narrator, narrators, steps);
        Fill(mobSkill, mobSkills, steps);
        Fill(gameEvent, gameEvents, steps);
        Fill(saleEquipment, saleEquipments, steps);
        Fill(pet, pets, steps);
        Fill(petSkill, petSkills, steps);
        Fill(vehicle, vehicles, steps);
        Fill(vehicleGear, vehicleGears, steps);
        Fill(hairStyle, hairStyles, steps);
        Fill(faceStyle, faceStyles, steps);
        Fill(weaponType, weaponTypes, steps);

        // Features go into their table only; they are not added to steps, so no post-load step
        // runs for them here.
        if (feature != null)
            foreach (var f in feature)
                if (f != null) features.Add(f.name ?? "", f);

        if (badWord != null)
            foreach (var w in badWord) w?.OnLoaded();

        // By now all tables are full, so a record may refer to one in a later table, such as an
        // animation to a weapon type. The list must not change during this loop, or the
        // enumeration throws.
        foreach (var r in steps) r.OnLoaded();

        // Runs after the records' own steps, so it can rely on their results; it is skipped when
        // the document has no preset animations.
        presetAnimations?.OnLoaded(null);

        var communityService = GetCommunityService();
        // The condition is evaluated each time it is called, not now, so it follows the player's
        // current status. A null status or Normal gives false, any other status true. The lambda
        // is static and captures nothing, so it does not keep this database alive.
        communityService?.SetShow(static () => LocalPlayerMeritStatus() is { } s && s != MeritStatus.Normal);
    }

    /// <summary>
    /// Only sizes the steps list. A table left out here would cost a reallocation but lose no
    /// record.
    /// </summary>
    private int CountRecords()
    {
        var n = 0;
        n += animation?.Count ?? 0;
        n += buff?.Count ?? 0;
        n += busStop?.Count ?? 0;
        n += coinEquipment?.Count ?? 0;
        n += dance?.Count ?? 0;
        n += emote?.Count ?? 0;
        n += equipment?.Count ?? 0;
        n += equipmentSet?.Count ?? 0;
        n += hero?.Count ?? 0;
        n += map?.Count ?? 0;
        n += meshEffect?.Count ?? 0;
        n += mob?.Count ?? 0;
        n += npc?.Count ?? 0;
        n += powerUp?.Count ?? 0;
        n += quest?.Count ?? 0;
        n += school?.Count ?? 0;
        n += skill?.Count ?? 0;
        n += lootParent?.Count ?? 0;
        n += announcement?.Count ?? 0;
        n += mailDescription?.Count ?? 0;
        n += tutorial?.Count ?? 0;
        n += narrator?.Count ?? 0;
        n += mobSkill?.Count ?? 0;
        n += gameEvent?.Count ?? 0;
        n += saleEquipment?.Count ?? 0;
        n += pet?.Count ?? 0;
        n += petSkill?.Count ?? 0;
        n += vehicle?.Count ?? 0;
        n += vehicleGear?.Count ?? 0;
        n += hairStyle?.Count ?? 0;
        n += faceStyle?.Count ?? 0;
        n += weaponType?.Count ?? 0;
        return n;
    }

    /// <summary>
    /// Adds each record to its lookup table and to the shared steps list, both in document order.
    /// It makes no check for deleted records, so they are installed like the rest.
    /// </summary>
    private static void Fill<T>(List<T>? array, Listahan<T> table, List<GenericObject> steps) where T : GenericObject
    {
        if (array == null) return;
        // Reserves for the whole list, null entries included, so the table may end up with fewer
        // records than reserved.
        table.Reserve(array.Count);
        foreach (var record in array)
        {
            if (record == null) continue;
            // Goes first, so a record the table refuses for a repeated id throws before it is
            // queued for its post-load step.
            table.Add(record);
            steps.Add(record);
        }
    }
}
