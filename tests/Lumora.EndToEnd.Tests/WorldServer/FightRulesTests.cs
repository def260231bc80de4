/*
 * Checks the fight rules as plain calculations: no client connects and no world is ticked. Random
 * rolls and the current time are passed in as arguments, so an outcome can be stated exactly. Two
 * theories draw their rows from the Blows and Pickups tables, where most rows change one condition
 * against a base case. Two other tests build their rules from the sample database document,
 * because health, skills and loot come from its records.
 */
using System.Numerics;
using Lumora.LocalServer.World;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>The world's fight rules on their own: blows, reach, levels, rewards, loot, aggression, the clock.</summary>
public sealed class FightRulesTests
{
    /// <summary>
    /// Both fighters are level 10, so the miss chance stays at its base of 0.10, and the knight's
    /// plain blow on the crab is 20 attack less 2 defence, 18.
    /// </summary>
    private static readonly FighterNumbers Knight = new(10, 20, 4, 100, 10, 2f);
    private static readonly FighterNumbers Crab = new(10, 8, 2, 60, 0, 1.5f);

    /// <summary>
    /// A critical takes the damage left after defence: 18 × 1.5 is 27, and the magic one is (20 +
    /// 10 − 2) × 1.5 = 42. The multiplier acts on attack first, 20 × 2 − 2 = 38, where doubling the
    /// result would give 36. For level 1 against level 11 the miss chance is 0.30, so a roll of
    /// 0.29 misses.
    /// </summary>
    public static TheoryData<string, FighterNumbers, FighterNumbers, int, float, bool, (float, float, float), (bool, HitType, short)> Blows => new()
    {
        // name, attacker, defender, bonus, multiplier, magic, (miss, crit, spread rolls), (missed, type, damage)
        { "a plain hit is attack less defence", Knight, Crab, 0, 1f, false, (0.5f, 0.5f, 0.5f), (false, HitType.Normal, 18) },
        { "the spread's low end", Knight, Crab, 0, 1f, false, (0.5f, 0.5f, 0f), (false, HitType.Normal, 16) },
        { "the spread's high end", Knight, Crab, 0, 1f, false, (0.5f, 0.5f, 0.999f), (false, HitType.Normal, 20) },
        { "a critical hit is half again", Knight, Crab, 0, 1f, false, (0.5f, 0.05f, 0.5f), (false, HitType.Critical, 27) },
        { "a skill adds its damage as magic", Knight, Crab, 10, 1f, true, (0.5f, 0.5f, 0.5f), (false, HitType.Magic, 28) },
        { "a magic critical", Knight, Crab, 10, 1f, true, (0.5f, 0.0f, 0.5f), (false, HitType.CriticalMagic, 42) },
        { "a power-up multiplies before defence", Knight, Crab, 0, 2f, false, (0.5f, 0.5f, 0.5f), (false, HitType.Normal, 38) },
        { "a miss below the miss chance", Knight, Crab, 0, 1f, false, (0.09f, 0.0f, 0.5f), (true, HitType.Normal, 0) },
        { "no miss at the chance itself", Knight, Crab, 0, 1f, false, (0.10f, 0.5f, 0.5f), (false, HitType.Normal, 18) },
        { "at least 1 against a wall of armour", Crab, Knight with { Defense = 500 }, 0, 1f, false, (0.5f, 0.5f, 0.5f), (false, HitType.Normal, 1) },
        { "a much higher defender is missed more", Crab with { Level = 1 }, Knight with { Level = 11 }, 0, 1f, false, (0.29f, 0.5f, 0.5f), (true, HitType.Normal, 0) },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_blow_misses_hits_or_crits_by_its_rolls_and_does_attack_minus_defence(string name, FighterNumbers a, FighterNumbers d, int bonus,
        float multiplier, bool magic, (float Miss, float Crit, float Spread) rolls, (bool Missed, HitType Type, short Damage) expected)
    {
        var o = Combat.Resolve(a, d, bonus, multiplier, magic, rolls.Miss, rolls.Crit, rolls.Spread);
        // The comparison sits inside Assert.True so that a failure shows the row's name and the
        // whole outcome.
        Assert.True(expected == (o.Missed, o.Type, o.Damage), name + ": " + o);
    }

    /// <summary>
    /// The rows fit 0.10 plus 0.02 for each level the defender leads: five levels up give 0.20, two
    /// levels down give 0.06. The last two rows reach the bounds, 0.05 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0.10f)]
    [InlineData(10, 15, 0.20f)]
    [InlineData(10, 8, 0.06f)]
    [InlineData(40, 1, 0.05f)]
    [InlineData(1, 60, 0.5f)]
    public void The_miss_chance_grows_with_the_defenders_lead_within_bounds(int attacker, int defender, float chance)
        => Assert.Equal(chance, Combat.MissChance(attacker, defender), 4);

    /// <summary>
    /// With a range of 2 the limit is 3.5, which itself still counts as in reach. The last point is
    /// 30 up but only about 2.83 away on the ground, so it passes.
    /// </summary>
    [Fact]
    public void Reach_is_the_range_and_a_slack_on_the_ground_whatever_the_height()
    {
        Assert.True(Combat.InReach(Vector3.Zero, new Vector3(3.5f, 0, 0), 2f));
        Assert.False(Combat.InReach(Vector3.Zero, new Vector3(3.6f, 0, 0), 2f));
        Assert.True(Combat.InReach(Vector3.Zero, new Vector3(2, 30, 2), 2f));
    }

    [Fact]
    public void The_numbers_are_the_clients_own_a_players_health_is_what_rest_serves_a_crabs_what_the_client_builds()
    {
        var catalogue = new WorldCatalogue(FightStackFixture.Document);
        var rules = catalogue.Rules;
        foreach (short level in new short[] { 1, 5, 20 })
        {
            var knight = Combat.Player(rules.Hero(1), level);
            // FullHealth takes experience, not a level. MaxExp(level - 1) is where a level begins,
            // and level 1 begins at 0, so it needs its own case.
            Assert.Equal(catalogue.FullHealth(1, level == 1 ? 0 : Model.Character.MaxExp(level - 1)), knight.MaxHealth);
        }
        // Sand crab, level 3, vit 10: raised by its band to 25; the client's description gives (3 × 4.2 + 25) × 1.7.
        var crab = Combat.Monster(rules.Mob(1)!);
        // The 62 fits whole-number steps: 3 × 4.2 is 12.6, cut to 12; plus 25 is 37; times 1.7 is
        // 62.9, cut to 62.
        Assert.Equal((3, 62, 1.5f), (crab.Level, crab.MaxHealth, crab.Range));
        // Buffs add to attack and defence.
        var guarded = Combat.Player(rules.Hero(1), 5, bonusDamage: 5, bonusArmor: 2);
        var plain = Combat.Player(rules.Hero(1), 5);
        Assert.Equal((plain.Attack + 5, plain.Defense + 2), (guarded.Attack, guarded.Defense));
    }

    /// <summary>
    /// The pairs 269/270 and 8099/8100 stand on both sides of a threshold: reaching the figure
    /// exactly gives the new level. The largest int shows the cap at 60.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(269, 1)]
    [InlineData(270, 2)]
    [InlineData(8099, 4)]
    [InlineData(8100, 5)]
    [InlineData(int.MaxValue, 60)]
    public void The_level_follows_the_experience_by_the_clients_table(int exp, short level) => Assert.Equal(level, Progression.LevelOf(exp));

    [Fact]
    public void Rewards_grow_with_the_level_and_the_experience_never_wraps()
    {
        Assert.Equal((100, 400, 800), (Progression.ExpFor(3), Progression.ExpFor(13), Progression.ExpFor(13, 2f)));
        Assert.Equal((6, 8), (Progression.GoldFor(3, 0), Progression.GoldFor(3, 0.999)));
        // A plain int sum would overflow to a negative number here, which would throw the
        // character back to level 1; the sum stops at int.MaxValue instead.
        Assert.Equal(int.MaxValue, Progression.Add(int.MaxValue - 5, 100));
    }

    /// <summary>
    /// Aggression 0 does not provoke even at equal levels, and 2 ignores a gap of 59. Aggression 1
    /// depends on the player's lead: 10 levels still provoke, 11 do not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false)]
    [InlineData(2, 1, 60, true)]
    [InlineData(1, 20, 30, true)]
    [InlineData(1, 20, 31, false)]
    public void A_monster_picks_a_fight_by_its_aggression_and_the_level_gap(int aggressive, int mobLevel, int playerLevel, bool provoked)
        => Assert.Equal(provoked, LocalWorld.Provokes(aggressive, mobLevel, playerLevel));

    /// <summary>
    /// The base drop lies at the origin of map 1, belongs to player 7 and fell at second 100, so
    /// the times in the rows below are read against 100.
    /// </summary>
    private static GroundLoot Loot(int owner = 7, double at = 100) => new()
    {
        Id = 1, Owner = owner, EquipmentId = 14, Quantity = 1, MapId = 1, Position = Vector3.Zero, DroppedAt = at,
    };

    /// <summary>
    /// Time limits take effect at the exact second: at 110 the drop is free to strangers, and at
    /// 130 it is gone even for its owner. Owner 0 means nobody owns it. A full backpack matters
    /// only when the item goes there, which is why gold still passes.
    /// </summary>
    public static TheoryData<string, GroundLoot, int, Vector3, short, double, bool, bool, LootRefusal> Pickups => new()
    {
        // name, loot, picker, where, map, now, backpack full, goes to the backpack, refusal
        { "the owner at once", Loot(), 7, new Vector3(1, 0, 1), 1, 100, false, true, LootRefusal.None },
        { "a stranger within 10 s", Loot(), 8, Vector3.Zero, 1, 109.9, false, true, LootRefusal.NotOwner },
        { "a stranger after 10 s", Loot(), 8, Vector3.Zero, 1, 110, false, true, LootRefusal.None },
        { "anyone, an ownerless drop", Loot(owner: 0), 8, Vector3.Zero, 1, 100, false, true, LootRefusal.None },
        { "too far", Loot(), 7, new Vector3(3.1f, 0, 0), 1, 100, false, true, LootRefusal.TooFar },
        { "another map", Loot(), 7, Vector3.Zero, 2, 100, false, true, LootRefusal.TooFar },
        { "a full backpack", Loot(), 7, Vector3.Zero, 1, 100, true, true, LootRefusal.BackpackFull },
        { "gold into a full backpack", Loot(), 7, Vector3.Zero, 1, 100, true, false, LootRefusal.None },
        { "after its 30 s", Loot(), 7, Vector3.Zero, 1, 130, false, true, LootRefusal.Gone },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_pick_up_is_the_owners_for_10_s_within_reach_and_needs_room_for_items(string name, GroundLoot loot, int picker, Vector3 at, short map,
        double now, bool full, bool toBackpack, LootRefusal refusal)
        => Assert.True(refusal == LootRules.Check(loot, picker, at, map, now, full, toBackpack), name);

    [Fact]
    public void The_day_clock_starts_at_the_hour_asked_and_runs_at_the_real_pace()
    {
        var now = new DateTime(2026, 12, 26, 10, 15, 0, DateTimeKind.Utc);
        // The clock reads the time through the lambda, which captures the variable, so assigning
        // now moves the clock. Starting at 22, nine hours later is 31, which wraps to 7.
        var night = new DayClock(22, () => now);
        Assert.Equal((22.0, false), (night.Hour, night.IsDay));
        now = now.AddHours(9);
        Assert.Equal((7.0, true), (night.Hour, night.IsDay));
        // Without a starting hour the clock gives the supplied time unchanged.
        Assert.Equal(now.Ticks, new DayClock(null, () => now).Ticks());
        Assert.Throws<ArgumentOutOfRangeException>(() => new DayClock(24));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DayClock(double.NaN));
    }

    [Fact]
    public void Records_without_levels_or_times_take_plain_defaults_and_loot_tables_join_a_monsters_own_drops()
    {
        // A fresh document is built because the fight fixture's own empties lootParent, and the
        // joined loot table could not be seen there.
        var doc = JObject.Parse(Lumora.ContentBuilder.DatabaseDocument.Build());
        // A skill record without levels: a default level keeps it usable.
        foreach (var s in (JArray)doc["skill"]!) if ((int)s["id"]! == 1) s["skillLevels"] = new JArray();
        var rules = new WorldRules(doc);
        var skill = rules.Skill(1)!;
        Assert.Equal(SkillRules.DefaultLevel, skill.Level(1));
        Assert.Equal(WorldRules.DefaultPowerUpSeconds, rules.PowerUp(1)!.Ttl);
        // Crab, level 3: its own potion, then the shore table's potion and gold (levels 1 to 10).
        Assert.Equal(new short[] { 14, 14, 23 }, rules.Mob(1)!.Loots.Select(l => l.ItemId));
        Assert.Equal(WorldRules.GoldKind, rules.Item(23)!.Value.Kind);
        Assert.Equal(1, rules.Item(22)!.Value.PowerUp);
        // The knight's first attack clip hits 12 frames of 1/30 s in.
        Assert.Equal(0.4f, rules.FirstHitSeconds(1, 0), 4);
        // Mana costs are pinned as whole numbers, since the world subtracts them from a
        // character's mana.
        Assert.Equal(2, SkillRules.ManaCost(0, 10));
        Assert.Equal(9, SkillRules.ManaCost(2, 25));
    }
}
