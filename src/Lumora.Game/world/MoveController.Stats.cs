/*
 * Rebuilds a character record's bonus fields from nothing, so a buff or item that is gone needs no
 * undoing. ComputeStats resets the fields, lets the sources add to them in turn, then settles the
 * speed and finishes with health or visibility. Passive skills, enhancing buffs and the duel
 * venue's skills go through Enhanced, while worn items go through AddWorn. All of them write to
 * the same record, so the reset must come first and the speed and status steps last.
 */
using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>
/// A player's derived stats, composed whole on every call from its passive skills, the ranked-duel event's
/// skills, its buffs, its worn items, its power-up and its vehicle. Other players' items count only for
/// their speeds.
/// </summary>
public partial class MoveController
{
    public const float BaseAccuracy = 90f;

    /// <summary>
    /// Nearly every source adds with +=, so a field that gains a new bonus here also needs a line
    /// in the reset below; without it the value would grow on each call. With no record there is
    /// nothing to compose and the call ends.
    /// </summary>
    public override void ComputeStats()
    {
        var record = Character;
        if (record == null) return;
        var db = Database.Instance;
        bool mine = IsMyPlayer();

        unchecked
        {
            record.additionalAttack = 0;
            record.additionalDefense = 0;
            record.additionalEnergy = 0;
            record.extraHealth = 0;
            record.extraMana = 0;
        }
        record.acurracy = BaseAccuracy;
        record.evasion = 0f;
        record.critRate = 0f;
        record.magicArmor = 0f;
        // Both speeds start at 1 and the sources add increments: items giving 0.2 and 0.1 make
        // 1.3.
        record.attackSpeed = 1f;
        record.movementSpeed = 1f;
        record.negativeMovementSpeed = 0f;
        // Cleared before the buffs because they only OR their flags in; a flag from an ended buff
        // would otherwise stay set.
        record.playerStatus = PlayerStatus.None;
        record.fire = record.ice = record.electric = record.poison = 0;

        foreach (var owned in record.skills)
        {
            var skill = owned?.skill;
            // A null entry or skill also compares unequal to Passive and is skipped here, so owned
            // is not null below.
            if (skill?.skillType != SkillType.Passive) continue;
            var level = LevelOf(skill, owned!.level);
            if (level?.passive != null) Enhanced(level.passive);
        }

        EventSkills(record, db);

        foreach (var entry in record.buffs)
            if (entry != null) ComputeBuff(entry);
        foreach (var entry in record.triggerBuffs)
            if (entry != null) ComputeBuff(entry);
        // Trigger buffs' enhancements count once more, up to the first entry without a record.
        foreach (var entry in record.triggerBuffs)
        {
            var buff = entry?.buff;
            if (buff == null) break;
            if (buff.buffType == BuffType.Enhance && buff.Level(entry!.level)?.enhance is { } enhance) Enhanced(enhance);
        }

        Equipable? vehicle = null;
        foreach (var item in record.equipments)
        {
            if (item == null || !item.isEquiped) continue;
            var entry = db?.equipments.Item(item.equipment_id);
            if (entry == null || !entry.IsEquipable() || entry.equipable == null) continue;
            var e = entry.equipable;
            // With several vehicles worn, the last one in the list is kept. Its attack speed stays
            // in the sum below, but its movement speed is replaced after the loop.
            if (e.type == EquipableType.Vehicle) vehicle = e;
            if (mine) AddWorn(record, item, entry.equipmentType, e);
            record.movementSpeed += e.movementSpeed;
            record.attackSpeed += e.attackSpeed;
        }

        // The stored number is one above the table's key: 0 means no power-up, and 3 looks up 2.
        if (record.powerUp != 0 && db?.powerUps.Item((short)(record.powerUp - 1)) is { } power)
        {
            unchecked
            {
                // The fraction is dropped: a real attack of 50 with a multiplier of 0.25 adds 12,
                // not 12.5. Energy uses the same damage multiplier.
                record.additionalAttack += (short)(int)(record.realAttack * power.damageMultiplier);
                record.additionalEnergy += (short)(int)(record.realEnergy * power.damageMultiplier);
            }
            record.attackSpeed += power.attackSpeed;
            record.movementSpeed += power.movementSpeed;
        }

        // A vehicle sets the speed instead of adding to it, so bonuses from skills, buffs, items
        // and the power-up no longer count. Slowdowns are applied after this and still do: a
        // vehicle of 0.5 with a slowdown of -0.3 gives 1.5, then 1.2.
        if (vehicle != null) record.movementSpeed = vehicle.movementSpeed + 1f;
        record.movementSpeed += record.negativeMovementSpeed;
        // A slowdown larger than the speed stops the player rather than giving a negative speed,
        // and SetSpeeds receives only this final value.
        if (record.movementSpeed <= 0f) record.movementSpeed = 0f;
        SetSpeeds(record, record.movementSpeed);

        if (mine)
        {
            // The cap only lowers health: with a maximum of 450, a current 500 becomes 450 and 300
            // stays. Listeners are told on every call, even when the number is unchanged.
            ushort max = record.health;
            if (record.currentHealth >= max) record.currentHealth = max;
            record.gameEvent.BroadCast(Model.Character.KeyHealth, record.currentHealth);
        }
        else if (IsActive)
        {
            // Reads the status flags, so it has to follow both buff lists.
            SetActive((record.playerStatus & PlayerStatus.Invisible) == 0);
        }
    }

    /// <summary>A <c>Stats</c> buff adds its status flags; an <c>Enhance</c> buff its level's enhancement.</summary>
    public override void ComputeBuff(CharacterBuff entry)
    {
        var buff = entry?.buff;
        if (buff == null || Character is not { } record) return;
        if (buff.buffType == BuffType.Stats) record.playerStatus |= buff.playerStatus;
        else if (buff.buffType == BuffType.Enhance && buff.Level(entry!.level)?.enhance is { } enhance) Enhanced(enhance);
    }

    /// <summary>Evasion, accuracy and mana first; the base then adds the rest, mana once more.</summary>
    public override void Enhanced(Enhance enhance)
    {
        if (enhance == null || Character is not { } record) return;
        record.evasion += enhance.evasion;
        record.acurracy += enhance.hitRate;
        unchecked { record.extraMana += enhance.mana; }
        base.Enhanced(enhance);
    }

    /// <summary>
    /// The level index counts from 0. The cast to uint turns a negative index into a huge one, so
    /// one comparison rejects both ends; a missing list or level gives null and the callers add
    /// nothing.
    /// </summary>
    private static SkillLevel? LevelOf(Skill skill, int index) =>
        skill.skillLevels != null && (uint)index < (uint)skill.skillLevels.Count ? skill.skillLevels[index] : null;

    /// <summary>During a ranked duel, the venue's skills give their first level's passive bonus.</summary>
    private void EventSkills(Model.Character record, Database? db)
    {
        var hub = InGameController.Instance;
        if (hub == null || db == null) return;
        if (!(hub.rankedEnemyId > 0 || hub.rankedEnemyId == record.id)) return;
        if (!hub.eventRunning(InGameEventType.Mmr, false)) return;
        if (!db.InGameEventsDict.TryGetValue(InGameEventType.Mmr, out var ev) || ev?.Maps == null) return;
        // The venue is matched against the local player's map, even when the record being composed
        // is another player's.
        var mapId = hub.moveController?.map?.id;
        if (mapId == null) return;
        InGameEventMap? venue = null;
        foreach (var m in ev.Maps)
            if (m != null && m.map_id == mapId) { venue = m; break; }
        if (venue?.skill_ids == null) return;
        foreach (var position in venue.skill_ids)
        {
            // Listed by position in the document's skill array; a position past its end gives nothing.
            if ((uint)position >= (uint)db.skill.Count) continue;
            var first = db.skill[position] is { } s ? LevelOf(s, 0) : null;
            if (first?.passive != null) Enhanced(first.passive);
        }
    }

    private static void AddWorn(Model.Character record, CharacterEquipment item, EquipmentType kind, Equipable e)
    {
        var t = e.type;
        bool accessory = t is EquipableType.Necklace or EquipableType.Ring or EquipableType.Earing;
        unchecked
        {
            // Tested before the item's type, since a costume can share a type such as Armor and
            // would otherwise fall into the cases below. It gives the table's plain values,
            // without the owned item's elements or the ItemStats results.
            if (kind == EquipmentType.Costume)
            {
                record.additionalDefense += e.armor;
                record.additionalAttack += e.Damage;
                record.additionalEnergy += e.Energy;
                record.magicArmor += e.magicDefense;
                if (accessory) AddAccessory(record, e.equipableAccessories);
                return;
            }
            switch (t)
            {
                // ItemStats combines the owned piece with its table entry. A piece that is not an
                // armour record adds nothing here, though ComputeStats still counts its speeds.
                case EquipableType.Armor or EquipableType.Shoes or EquipableType.Pants or EquipableType.Necklace
                    or EquipableType.Wings or EquipableType.Ring or EquipableType.Earing:
                    if (item is not CharacterEquipmentArmor armor) return;
                    record.fire += armor.fire;
                    record.electric += armor.electric;
                    record.ice += armor.ice;
                    record.poison += armor.poison;
                    record.evasion += ItemStats.Evasion(armor, e);
                    record.additionalDefense += ItemStats.Armor(armor, e);
                    record.magicArmor += ItemStats.MagicDefense(armor, e);
                    record.extraHealth += ItemStats.Health(armor, e);
                    // Only necklaces, rings and earrings also give attack, energy and their
                    // accessory bonuses.
                    if (accessory)
                    {
                        record.additionalAttack += ItemStats.Damage(armor, e);
                        record.additionalEnergy += ItemStats.Energy(armor, e);
                        AddAccessory(record, e.equipableAccessories);
                    }
                    return;
                case EquipableType.Weapon:
                    if (item is not CharacterEquipmentWeapon weapon) return;
                    record.acurracy += ItemStats.HitRate(weapon, e);
                    record.additionalAttack += ItemStats.Damage(weapon, e);
                    record.additionalEnergy += ItemStats.Energy(weapon, e);
                    record.critRate += ItemStats.CritRate(weapon, e);
                    return;
                // A pet's attack and energy come straight from the table entry, so the owned
                // item's own record plays no part.
                case EquipableType.Pet:
                    record.additionalAttack += e.Damage;
                    record.additionalEnergy += e.Energy;
                    return;
            }
        }
    }

    /// <summary>
    /// Shared by costume and ordinary accessories; an entry without accessory data adds nothing.
    /// </summary>
    private static void AddAccessory(Model.Character record, EquipableAccessories? a)
    {
        if (a == null) return;
        record.critRate += a.critRate;
        record.acurracy += a.hitRate;
        record.evasion += a.evasion;
        unchecked { record.extraHealth += a.health; }
        record.magicArmor += a.magicResistance;
    }
}
