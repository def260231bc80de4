using Lumora.Engine;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum SkillStats { Str = 0, Agi = 1, Int = 2, Etc = 3 }

/// <summary>Bones that models and effects hang on, numbered like the engine's humanoid bones.</summary>
public enum LumoraBodyBones
{
    Hips = 0, LeftFoot = 5, RightFoot = 6, Head = 10, LeftLowerArm = 15, RightLowerArm = 16,
    LeftHand = 17, RightHand = 18, UpperChest = 54,
}

/// <summary>Growth factors of the class-bound items of one stat group.</summary>
public class HeroWeapon
{
    public SkillStats skillStats;
    public float energyMultiplier;
    public float damageMultiplier;
    public float armorMultiplier;
}

/// <summary>A playable class (<c>Database.heroes</c>).</summary>
public class Hero : CharacterStats
{
    public const string TableName = "hero";

    public bool idleEquipment;
    public LumoraBodyBones equipmentLocation;
    public short instructor_id;
    public List<short> equipment_ids = new();
    public DataAsset<Sprite> dicon = new();
    public float strGrowthRate;
    public float agiGrowthRate;
    public float intGrowthRate;
    public float vitGrowthRate;
    public List<HeroWeapon> heroWeapons = new();
    public List<CharacterAnimationDescription> secondaryAnimations = new();
    public List<string> statsName = new();

    /// <summary>The starting items of <see cref="equipment_ids"/>, in order; null where no item has the id.</summary>
    [JsonIgnore] public List<Equipment?> equipments = new();

    [JsonIgnore] public Dictionary<SkillStats, HeroWeapon> weaponGrowth = new();

    [JsonIgnore] public NPC? instructor => Database.Instance?.nPCs.Item(instructor_id);

    [JsonIgnore] public Sprite? icon => dicon?.Value;

    public short GetBaseStr(int level) => Grow(strGrowthRate, level, strength);
    public short GetBaseAgi(int level) => Grow(agiGrowthRate, level, agility);
    public short GetBaseInt(int level) => Grow(intGrowthRate, level, intelligence);
    public short GetBaseVit(int level) => Grow(vitGrowthRate, level, vit);

    /// <summary>
    /// The rate is rounded to cents on its double widening, halves to even: 0.125f gives 0.12 and
    /// 0.155f (a little above 0.155) gives 0.16. Then base + rate × level in double, cut toward zero.
    /// </summary>
    public static short Grow(float rate, int level, short baseValue)
    {
        double r = Math.Round((double)rate * 100d, MidpointRounding.ToEven) / 100d;
        double v = r * level + baseValue;
        return unchecked((short)(int)v);
    }

    public override void OnLoaded()
    {
        var db = Database.Instance;
        weaponGrowth = new Dictionary<SkillStats, HeroWeapon>();
        if (heroWeapons != null)
            foreach (var w in heroWeapons)
            {
                if (w == null) continue;
                if (!weaponGrowth.TryAdd(w.skillStats, w))
                    throw new DuplicateRecordException("heroWeapons", w.skillStats.ToString());
            }

        equipments = new List<Equipment?>(equipment_ids?.Count ?? 0);
        if (equipment_ids != null)
            foreach (var id in equipment_ids) equipments.Add(db?.equipments.Item(id));

        mainAnimation?.OnLoaded(null);
        if (secondaryAnimations != null)
            foreach (var set in secondaryAnimations) set?.OnLoaded(null);

        if (statsName == null || statsName.Count != 3) statsName = new List<string> { "", "", "" };
    }
}
