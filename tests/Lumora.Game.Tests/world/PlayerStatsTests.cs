/*
 * Checks the sums that ComputeStats writes into a character's record. A test puts buffs, skills,
 * worn items or a power-up into the record of a player or monster in its own FightWorld, calls
 * ComputeStats and compares the outcome with figures worked out by hand from the world's small
 * database. The calculation starts again from base values when it runs, so bonuses do not pile up
 * from one call to the next. Players are recomputed on each call, monsters just once in
 * StatThrottle calls.
 */
using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The player's stats composed from skills, buffs, items, power-ups and vehicles, and the monster step.</summary>
public sealed class PlayerStatsTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The level is a zero-based index into the buff's levels, so 0 is its first. The time of a
    /// million seconds lies far ahead of the test clock, which gets no further than seconds.
    /// </summary>
    private CharacterBuff Entry(short buff, byte level = 0) => new() { buff = _w.Buff(buff), buffId = (byte)buff, level = level, time = 1e6f };

    /// <summary>
    /// Changes the item it is given and hands the same one back, so a caller can choose the
    /// subclass and preset its own values first. Without isEquiped the item would add nothing.
    /// </summary>
    private static CharacterEquipment Worn(CharacterEquipment item, short equipmentId)
    {
        item.equipment_id = equipmentId;
        item.isEquiped = true;
        return item;
    }

    [Fact]
    public void A_bare_player_has_the_base_figures()
    {
        var player = _w.Local();
        var r = player.Character!;
        // Stale values on purpose: the checks below pass only if ComputeStats puts them back to
        // the base figures and does not add to them.
        r.additionalAttack = 9; r.critRate = 4; r.playerStatus = PlayerStatus.Silenced; r.fire = 3;
        player.ComputeStats();
        Assert.Equal((90f, 0f, 0f, 0f), (r.acurracy, r.evasion, r.critRate, r.magicArmor));
        Assert.Equal((1f, 1f, 0f), (r.attackSpeed, r.movementSpeed, r.negativeMovementSpeed));
        Assert.Equal((0, 0, 0, 0, 0), (r.additionalAttack, r.additionalDefense, r.additionalEnergy, r.extraHealth, r.extraMana));
        Assert.Equal(PlayerStatus.None, r.playerStatus);
        Assert.Equal(0, r.fire);
    }

    [Fact]
    public void An_enhance_buff_and_the_same_as_trigger_buff_count_three_times_with_mana_twice_each()
    {
        var player = _w.Local();
        var r = player.Character!;
        // An entry among the buffs counts once and one among the trigger buffs twice, as these are
        // gone through in two passes. So damage is 3 × 5 = 15, mana 3 × 2 × 7 = 42, accuracy 90 +
        // 3 × 4 = 102 and movement speed 1 + 3 × 0.2 = 1.6.
        r.buffs.Add(Entry(1));
        r.triggerBuffs.Add(Entry(1));
        player.ComputeStats();
        Assert.Equal(15, r.additionalAttack);
        Assert.Equal(9, r.additionalDefense);
        Assert.Equal(60, r.extraHealth);
        Assert.Equal(42, r.extraMana);
        Assert.Equal(6f, r.evasion, 4);
        Assert.Equal(102f, r.acurracy, 4);
        Assert.Equal(1.3f, r.attackSpeed, 4);
        Assert.Equal(1.6f, r.movementSpeed, 4);
        Assert.Equal(3f, r.magicArmor, 4);
    }

    [Fact]
    public void The_second_trigger_pass_stops_at_an_entry_without_a_record()
    {
        var player = _w.Local();
        var r = player.Character!;
        // No buff record is set here. The first pass skips such an entry and still counts Might
        // after it, the second ends at it, so 5 is added once and not twice. The order of the two
        // entries is what the test turns on.
        r.triggerBuffs.Add(new CharacterBuff { buffId = 99 });
        r.triggerBuffs.Add(Entry(1));
        player.ComputeStats();
        Assert.Equal(5, r.additionalAttack);
    }

    /// <summary>
    /// On foot the bonuses add up: 1 + 0.2 from Might + 0.25 from the Charm = 1.45, and 0.5 more
    /// with the power-up. The Board replaces them all with its own 0.5, giving 1.5. Slow then takes
    /// off 0.7, leaving 0.8, or 3 at its second level, where the result is held at 0. A slow of -1
    /// means no such buff.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1, 1.45f)]
    [InlineData(false, true, -1, 1.95f)]
    [InlineData(true, true, -1, 1.5f)]
    [InlineData(true, true, 0, 0.8f)]
    [InlineData(true, false, 1, 0f)]
    public void A_vehicle_replaces_every_speed_bonus_and_only_slowing_still_counts(bool vehicle, bool powerUp, int slow, float expected)
    {
        var player = _w.Local();
        var r = player.Character!;
        r.buffs.Add(Entry(1));
        r.equipments.Add(Worn(new CharacterEquipment(), 10));
        if (vehicle) r.equipments.Add(Worn(new CharacterEquipmentEnergy(), 14));
        // The value 2 selects the power-up record with id 1, the one in the database.
        if (powerUp) r.powerUp = 2;
        if (slow >= 0) r.buffs.Add(Entry(2, (byte)slow));
        player.ComputeStats();
        Assert.Equal(expected, r.movementSpeed, 4);
        Assert.Equal(r.movementSpeed, player.animatorMovementSpeed);
    }

    [Fact]
    public void A_power_up_adds_its_share_of_the_stat_attack_and_energy_cut_toward_zero()
    {
        var player = _w.Local();
        var r = player.Character!;
        r.powerUp = 2;
        // Half of 5.8 is 2.9 and half of 2.8 is 1.4; the fractions are dropped, which leaves 2 and
        // 1.
        player.ComputeStats();
        // Strength 10 gives 5.8 attack, intelligence 10 gives 2.8 energy; half of each.
        Assert.Equal((2, 1), (r.additionalAttack, r.additionalEnergy));
        Assert.Equal(1.25f, r.attackSpeed, 4);
        // No record belongs to 9, so the power-up adds nothing, and the earlier bonus is gone as
        // well.
        r.powerUp = 9;
        player.ComputeStats();
        Assert.Equal((0, 0), (r.additionalAttack, r.additionalEnergy));
    }

    [Fact]
    public void Passive_skills_add_their_current_level_and_other_skills_nothing()
    {
        var player = _w.Local();
        var r = player.Character!;
        // Level 1 is the second entry of Toughness, worth 2. Strike is not a passive type, so its
        // 50 is left out, and level 7 lies past the two levels that exist and adds nothing.
        r.skills.Add(new CharacterSkill { skill_id = 1, level = 1 });
        r.skills.Add(new CharacterSkill { skill_id = 2, level = 1 });
        r.skills.Add(new CharacterSkill { skill_id = 1, level = 7 });
        player.ComputeStats();
        Assert.Equal(2, r.additionalAttack);
    }

    [Fact]
    public void During_a_ranked_duel_the_venue_skills_give_their_first_level_by_position_in_the_skill_array()
    {
        var player = _w.Local();
        // The map's id has to equal the map_id of the event below, since that is how the venue's
        // skills are found.
        player.map = new Map { id = 4 };
        _w.Db.InGameEventsDict[InGameEventType.Mmr] = new InGameEvent
        {
            type = InGameEventType.Mmr,
            Maps = { new InGameEventMap { map_id = 4, skill_ids = { 0, 1, 40 } } },
        };
        _w.Hub.eventRunning = (t, _) => t == InGameEventType.Mmr;
        player.ComputeStats();
        Assert.Equal(0, player.Character!.additionalAttack);
        // The running event on the right map is not enough, as the 0 above shows; the skills count
        // once a ranked enemy is set.
        _w.Hub.rankedEnemyId = 7;
        player.ComputeStats();
        // Position 0 is Toughness (1 at its first level), position 1 Strike (50); 40 is past the end.
        Assert.Equal(51, player.Character.additionalAttack);
    }

    [Fact]
    public void Worn_items_of_each_kind_add_their_own_values()
    {
        var player = _w.Local();
        var r = player.Character!;
        // Plain items add their own values and those of their accessories: accuracy is 90 + 5 = 95
        // and magic armor 1.5 + 0.5 = 2.
        r.equipments.Add(Worn(new CharacterEquipment(), 10));
        player.ComputeStats();
        Assert.Equal((6, 4, 2, 10), (r.additionalAttack, r.additionalDefense, r.additionalEnergy, r.extraHealth));
        Assert.Equal((3f, 95f, 2f, 2f), (r.critRate, r.acurracy, r.evasion, r.magicArmor));

        r.equipments.Clear();
        // An armor instance brings values of its own on top of the database record, so magic armor
        // becomes 1.5 + 0.5 + 1 = 3.
        r.equipments.Add(Worn(new CharacterEquipmentArmor { evasion = 2, magicDefense = 1, fire = 5, ice = 1 }, 11));
        player.ComputeStats();
        Assert.Equal((6, 4, 2, 10), (r.additionalAttack, r.additionalDefense, r.additionalEnergy, r.extraHealth));
        Assert.Equal((3f, 95f, 4f, 3f), (r.critRate, r.acurracy, r.evasion, r.magicArmor));
        Assert.Equal((5, 1), (r.fire, r.ice));

        r.equipments.Clear();
        // For a weapon the record's and the instance's rates are added and count twice: critical
        // rate (1 + 2) × 2 = 6, accuracy 90 + (3 + 1) × 2 = 98. The accessory rates of 30 and 50
        // do not enter.
        r.equipments.Add(Worn(new CharacterEquipmentWeapon { hitRate = 1, critRate = 2 }, 12));
        player.ComputeStats();
        Assert.Equal((10, 4, 0), (r.additionalAttack, r.additionalEnergy, r.additionalDefense));
        Assert.Equal((6f, 98f), (r.critRate, r.acurracy));
        Assert.Equal(1.5f, r.attackSpeed, 4);

        // Nine upgrade levels: 10 + (10 + 9).
        r.equipments[0] = Worn(new CharacterEquipmentWeapon { level = 9 }, 12);
        player.ComputeStats();
        Assert.Equal(29, r.additionalAttack);
    }

    [Fact]
    public void An_item_taken_off_brings_health_above_the_new_maximum_down_to_it()
    {
        var player = _w.Local();
        var r = player.Character!;
        var vest = Worn(new CharacterEquipmentArmor { hp = 3 }, 13);
        r.equipments.Add(vest);
        player.ComputeStats();
        Assert.Equal(170 + 33, r.health);
        // Filled up to 203 so that the maximum of 170 without the vest falls below it and the cut
        // has something to do.
        r.current_health = r.health;
        int told = -1;
        // The listener shows that the cut is announced and not just stored; -1 is a start value
        // that no expected health matches.
        r.gameEvent.RegisterListener(Model.Character.KeyHealth, h => told = h);
        vest.isEquiped = false;
        player.ComputeStats();
        Assert.Equal((170, 170), (r.currentHealth, told));
    }

    [Fact]
    public void Another_players_items_add_only_speeds_and_its_veil_hides_it()
    {
        _w.Local();
        var other = _w.Other(2);
        var r = other.Character!;
        r.equipments.Add(Worn(new CharacterEquipment(), 10));
        r.buffs.Add(Entry(1));
        other.ComputeStats();
        // The 5 comes from Might; the Charm's 6 damage is left out for a player who is not the
        // local one. Its speed does count, 1 + 0.2 + 0.25 = 1.45, while its 5 hit rate does not,
        // so accuracy stays at 94.
        Assert.Equal(5, r.additionalAttack);
        Assert.Equal(1.45f, r.movementSpeed, 4);
        Assert.Equal(90f + 4f, r.acurracy);
        Assert.True(other.SceneObject.ActiveSelf);
        r.buffs.Add(Entry(5));
        other.ComputeStats();
        Assert.False(other.SceneObject.ActiveSelf);
        // Index 1 is the Veil, as Might was added first. ComputeStats hides the object but does
        // not show it again, so it is still inactive after the buff has gone.
        r.buffs.RemoveAt(1);
        other.ComputeStats();
        Assert.False(other.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_status_buff_sets_its_flag_until_the_buffs_are_removed()
    {
        var player = _w.Local();
        // ComputeStats is not called here: applying and removing buffs must bring the status up to
        // date themselves.
        player.ApplyBuff(_w.Buff(4), 0, 10, _w.Now, true);
        Assert.Equal(PlayerStatus.Silenced, player.Character!.playerStatus);
        player.RemoveBuffs();
        Assert.Equal(PlayerStatus.None, player.Character.playerStatus);
    }

    [Fact]
    public void An_attack_speed_driven_to_zero_or_below_is_held_at_the_slowest_attack()
    {
        var player = _w.Local();
        // The second level of Slow brings attack speed to 1 - 2 = -1 and movement speed to 1 - 3 =
        // -2. The first is raised to MinAttackSpeed, the second to 0.
        player.Character!.buffs.Add(Entry(2, 1));
        player.ComputeStats();
        Assert.Equal(InGame.Character.MinAttackSpeed, player.Character.attackSpeed);
        Assert.Equal(InGame.Character.MinAttackSpeed, player.animatorAttackSpeed);
        Assert.Equal(0f, player.Character.movementSpeed);

        var mob = _w.Monster(-1);
        mob.character!.buffs.Add(Entry(2, 1));
        // A full round of StatThrottle calls is sure to contain one real calculation; a single
        // call might be skipped.
        for (int i = 0; i < InGame.Character.StatThrottle; i++) mob.ComputeStats();
        Assert.Equal(InGame.Character.MinAttackSpeed, mob.character.attackSpeed);
        Assert.Equal(0f, mob.animatorMovementSpeed);
    }

    [Fact]
    public void A_monster_recomputes_on_every_tenth_call_and_its_buff_bonus_does_not_grow()
    {
        var mob = _w.Monster(-1);
        var r = mob.character!;
        r.buffs.Add(Entry(1));
        // Runs one call short of the throttle, so the buff is in the list but the record must
        // still show the bare values.
        for (int i = 1; i < InGame.Character.StatThrottle; i++) mob.ComputeStats();
        Assert.Equal((0, 1f), (r.additionalAttack, r.movementSpeed));
        mob.ComputeStats();
        Assert.Equal(5, r.additionalAttack);
        Assert.Equal(1.2f, r.movementSpeed, 4);
        // Five more calculations leave the bonuses as they were, since they start from the base
        // and not from the last result. For a monster the buff's mana counts once, 7, where a
        // player gets it twice.
        for (int i = 0; i < 5 * InGame.Character.StatThrottle; i++) mob.ComputeStats();
        Assert.Equal((5, 3, 20, 7), (r.additionalAttack, r.additionalDefense, r.extraHealth, r.extraMana));
        Assert.Equal(1.2f, r.movementSpeed, 4);
    }
}
