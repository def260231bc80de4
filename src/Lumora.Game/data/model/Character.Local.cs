using Lumora.Game;
using Newtonsoft.Json;

namespace Model;

/// <summary>A skill's place on the bar and when its cooldown ends, on the game clock, as kept on the device.</summary>
public class LocalCharacterSkill
{
    [JsonProperty("index")] public int index;
    [JsonProperty("cooltime")] public DateTime cooltime;
}

/// <summary>The selected vehicle or pet, kept on the device by its item's instance id (0 for none).</summary>
public class LocalEquipment
{
    [JsonProperty("equiped")] public int equiped;
    [JsonIgnore] public CharacterEquipment? equipment;

    public void Initialize(Character character)
    {
        equipment = null;
        if (equiped == 0) return;
        foreach (var e in character.equipments)
            if (e != null && e.id == equiped) { equipment = e; break; }
    }

    public void Refresh()
    {
        if (equipment != null) equiped = equipment.id;
    }
}

/// <summary>
/// What of the own character exists only on this device, per character: backpack slots, the quick-use
/// bar, the skill bar with its cooldowns, the selected vehicle and pet. Each entry is read on its own:
/// a damaged one starts afresh and leaves the others as they were.
/// </summary>
public partial class Character
{
    public const int SkillBarSlots = 16;

    [JsonIgnore] public LocalEquipment? localVehicleEquipment;
    [JsonIgnore] public LocalEquipment? localPetEquipment;
    /// <summary>The device's arrangement has been read back (once per entry into the world).</summary>
    [JsonIgnore] public bool localLoaded;

    /// <summary>
    /// The own character once the server's time has come and the character was fetched, before its player is
    /// built: its animation set, then what this device keeps of it. <paramref name="now"/> is the game clock.
    /// </summary>
    public void IntializeAsync(DateTime now)
    {
        Initialize();
        LoadLocal(now);
    }

    /// <summary>Drops every listener of the character's events, then keeps its arrangement on the device.</summary>
    public void CleanCallBacks(DateTime now)
    {
        gameEvent.RemoveAll();
        SaveLocal(now);
    }

    /// <summary>Restores the device's arrangement; <paramref name="now"/> is the game clock.</summary>
    public void LoadLocal(DateTime now)
    {
        localLoaded = true;
        if (!LoadSkills(now)) PlaceSkillsOnBar();
        LoadQuests();
        LoadEquipments();
        LoadPotions();
        localVehicleEquipment = Entry<LocalEquipment>(LumoraPrefKey.Vehicle);
        localVehicleEquipment?.Initialize(this);
        Debug.Log("Loading PET.....");
        localPetEquipment = Entry<LocalEquipment>(LumoraPrefKey.Pet);
        localPetEquipment?.Initialize(this);
        if (localPetEquipment == null) Debug.Log("No pet selected.");
    }

    /// <summary>
    /// Marks the skills kept on the bar with their slot and the cooldown left (negative when over); false
    /// when this device keeps no bar for the character (or only a damaged one).
    /// </summary>
    public bool LoadSkills(DateTime now)
    {
        var stored = Entry<Dictionary<short, LocalCharacterSkill>>(LumoraPrefKey.Skills);
        if (stored == null || skills == null) return false;
        foreach (var s in skills)
        {
            if (s == null || !stored.TryGetValue(s.skill_id, out var local) || local == null) continue;
            // A slot past the bar (an older or damaged entry) leaves the skill off it.
            if (local.index < 0 || local.index >= SkillBarSlots) continue;
            s.isEquiped = true;
            s.index = local.index;
            s.cooltime = (float)(local.cooltime - now).TotalSeconds;
        }
        return true;
    }

    /// <summary>A bar this device never kept: the learned skills that can go on it, in learning order, in the first slots.</summary>
    public void PlaceSkillsOnBar()
    {
        if (skills == null) return;
        int next = 0;
        foreach (var s in skills)
        {
            if (next >= SkillBarSlots) break;
            if (s == null || s.isEquiped || s.skill is not { } record || record.skillType == SkillType.Passive) continue;
            s.index = next++;
            s.isEquiped = true;
        }
    }

    /// <summary>Links every quest's objectives (the quest log keeps the tracker's own entry).</summary>
    public void LoadQuests()
    {
        if (quests == null) return;
        foreach (var q in quests) q?.Init();
    }

    private void LoadEquipments()
    {
        var stored = Entry<Dictionary<int, int>>(LumoraPrefKey.Equipments) ?? new Dictionary<int, int>();
        if (equipments == null) return;
        foreach (var e in equipments)
        {
            if (e == null) continue;
            var record = Database.Instance?.equipments.Item(e.equipment_id);
            // Only what can be worn stays worn; quick-use items are marked by the potions below.
            e.isEquiped = e.isEquiped && record != null && record.IsEquipable() && CanEquip(record);
            if (stored.TryGetValue(e.id, out var slot)) e.index = slot;
        }
        foreach (var e in equipments)
        {
            if (e == null) continue;
            bool kept = stored.ContainsKey(e.id) && e.index >= 0 && !SlotTaken(e);
            if (!kept) e.index = GetAvailableEquipmentIndex(IsCostume(e) ? EquipmentType.Costume : EquipmentType.Equipable);
        }
    }

    // Another item of the same backpack in the same slot: the main backpack holds every kind but costumes.
    private bool SlotTaken(CharacterEquipment item)
    {
        bool costume = IsCostume(item);
        foreach (var other in equipments)
            if (other != null && other.id != item.id && other.index == item.index && IsCostume(other) == costume) return true;
        return false;
    }

    private void LoadPotions()
    {
        var stored = Entry<Dictionary<int, int>>(LumoraPrefKey.Potions) ?? new Dictionary<int, int>();
        if (equipments == null) return;
        foreach (var e in equipments)
        {
            if (e == null || Database.Instance?.equipments.Item(e.equipment_id)?.canEquipUsable != true) continue;
            e.isEquiped = false;
            if (!stored.TryGetValue(e.id, out var slot)) continue;
            e.isEquiped = true;
            e.equipIndex = slot;
        }
    }

    /// <summary>Writes every entry and flushes the store.</summary>
    public void SaveLocal(DateTime now)
    {
        var bar = SkillBar(now);
        var slots = new Dictionary<int, int>();
        var potions = new Dictionary<int, int>();
        if (equipments != null)
            foreach (var e in equipments)
            {
                if (e == null) continue;
                slots[e.id] = e.index;
                if (e.isEquiped && Database.Instance?.equipments.Item(e.equipment_id)?.canEquipUsable == true) potions[e.id] = e.equipIndex;
            }
        Write(LumoraPrefKey.Equipments, slots);
        Write(LumoraPrefKey.Skills, bar);
        Write(LumoraPrefKey.Potions, potions);
        if (localVehicleEquipment != null)
        {
            localVehicleEquipment.Refresh();
            Write(LumoraPrefKey.Vehicle, localVehicleEquipment);
        }
        if (localPetEquipment != null)
        {
            localPetEquipment.Refresh();
            Write(LumoraPrefKey.Pet, localPetEquipment);
        }
        LumoraPref.Save();
    }

    /// <summary>Only the skill bar, for the bar's own changes.</summary>
    public void SaveSkills(DateTime now)
    {
        Write(LumoraPrefKey.Skills, SkillBar(now));
        LumoraPref.Save();
    }

    // Every learned skill on the bar, once by its static id: its slot and when its cooldown ends.
    private Dictionary<short, LocalCharacterSkill> SkillBar(DateTime now)
    {
        var bar = new Dictionary<short, LocalCharacterSkill>();
        if (skills != null)
            foreach (var s in skills)
                if (s != null && s.isEquiped && s.index >= 0 && s.index < SkillBarSlots)
                    bar[s.skill_id] = new LocalCharacterSkill { index = s.index, cooltime = now.AddSeconds(Math.Max(s.cooltime, 0f)) };
        return bar;
    }

    private T? Entry<T>(LumoraPrefKey key) where T : class
    {
        try { return LumoraPref.GetKey<T>(key, id); }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException)
        {
            // A damaged entry restores nothing of its kind; it is written afresh at the next save.
            Debug.Log("The kept " + key + " of this character could not be read; it starts afresh.");
            return null;
        }
    }

    private void Write<T>(LumoraPrefKey key, T value) => LumoraPref.SetString(key, id, JsonConvert.SerializeObject(value, LumoraJson.Settings));
}
