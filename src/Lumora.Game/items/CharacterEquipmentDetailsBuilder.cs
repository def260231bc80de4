/*
 * Builds the tooltip text of one owned item in the inherited details string; text is appended, so
 * the order of calls is the order of the lines. The constructor finds the catalogue record, stores
 * the item, runs the inherited ShowInformation and adds the price after it. The overrides choose
 * between figures computed from the owned item and the inherited catalogue lines, going by
 * equipment type, slot and the item's runtime class. In the lines built here, an equipped item
 * gives a comparison figure only if it is of the matching class. The countdown is separate:
 * SetExpiration returns a delegate that writes to a label, not to details.
 */
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// An owned item's tooltip: the catalogue tooltip with the upgrade level in the name, a weapon's element, the
/// stats grown by the item's level and roll against their base, the element buff, resistances, the charge of a
/// ride or pet, the selling (or stall) price, and a countdown for a timed item.
/// </summary>
public class CharacterEquipmentDetailsBuilder : EquipmentDetailsBuilder
{
    private readonly CharacterEquipment _characterEquipment;

    public CharacterEquipmentDetailsBuilder(CharacterEquipment characterEquipment)
        : base(ItemRecords.Of(characterEquipment) ?? throw new ArgumentException("An item the catalogue lacks.", nameof(characterEquipment)))
    {
        // Set before ShowInformation because the overrides read this field; in a virtual call made
        // by the base constructor it would still be null.
        _characterEquipment = characterEquipment;
        ShowInformation();
        SetPrice();
    }

    /// <summary>The name line's colour tag for an upgrade level: orange up to 7, yellow from 8 (levels past 9 too).</summary>
    public static string LevelColour(int level) => level <= 7 ? "orange" : "yellow";

    protected override void SetInfo()
    {
        int level = _characterEquipment.GetLevel();
        // Level 0 leaves the name bare; level 8 of an item named Sword gives a yellow Sword(+8).
        details += level == 0
            ? "\n" + equipment.name
            : "\n<color=" + LevelColour(level) + ">" + equipment.name + "(+" + level.ToString(Inv) + ")</color>";
        details += _characterEquipment.GetExtraName();
        SetEquipmentType(equipment);
    }

    // Armour-kind slots; a style item is a plain item and gets the catalogue's lines.
    private static bool IsArmourSlot(EquipableType t) => t is >= EquipableType.Armor and <= EquipableType.Wings and not EquipableType.Style
        or EquipableType.Ring or EquipableType.Earing;

    /// <summary>
    /// Armour figures need both an ordinary equipable and an item of the armour class. Failing
    /// that, costumes and pieces such as styles use the inherited lines, while weapons, rides and
    /// pets get none.
    /// </summary>
    protected override void SetArmor(Equipable equipable, CharacterEquipment? equipedItem)
    {
        if (equipment.equipmentType != EquipmentType.Equipable || _characterEquipment is not CharacterEquipmentArmor item)
        {
            // A costume, or an item without armour values (a style piece): the catalogue's lines.
            if (equipment.equipmentType != EquipmentType.Equipable || !IsWeaponLike(equipable.type)) base.SetArmor(equipable, equipedItem);
            return;
        }
        if (!IsArmourSlot(equipable.type)) return;
        // The cast leaves other null for an equipped item of another class, which means no
        // comparison; its catalogue record is needed too, because ItemStats computes from both.
        var other = equipedItem as CharacterEquipmentArmor;
        var otherDef = ItemRecords.Of(other)?.equipable;
        SetStats("Defense", equipable.armor, ItemStats.Armor(item, equipable), other != null && otherDef != null ? (int?)ItemStats.Armor(other, otherDef) : null);
        // The base here is the item's own magicDefense, not a catalogue value as for Defense.
        SetStats("Magic Defense", (float)item.magicDefense, ItemStats.MagicDefense(item, equipable),
            other != null && otherDef != null ? (float?)ItemStats.MagicDefense(other, otherDef) : null, false);
        SetStats("HP", HealthBase(item, equipable), ItemStats.Health(item, equipable), other != null && otherDef != null ? (int?)ItemStats.Health(other, otherDef) : null);
        // Evasion goes in as both base and current value, so the two never differ.
        float evasion = ItemStats.Evasion(item, equipable);
        SetStats("Evasion", evasion, evasion, other != null && otherDef != null ? (float?)ItemStats.Evasion(other, otherDef) : null, false);
    }

    // Weapons, rides and pets have no armour lines.
    private static bool IsWeaponLike(EquipableType t) => t is EquipableType.Weapon or EquipableType.Vehicle or EquipableType.Pet;

    /// <summary>
    /// Integer arithmetic that multiplies before dividing: hp 10 at required level 5 gives 50 / 3 =
    /// 16, plus 10, so 26. Dividing first would lose more and give 25.
    /// </summary>
    private static int HealthBase(CharacterEquipmentArmor item, Equipable e) => item.hp * e.requiredLevel / 3 + item.hp;

    protected override void SetDamage(Equipable equipable, CharacterEquipment? equipedItem)
    {
        if (equipment.equipmentType != EquipmentType.Equipable)
        {
            base.SetDamage(equipable, equipedItem);
            return;
        }
        var otherDef = ItemRecords.Of(equipedItem)?.equipable;
        // The when guard covers all three jewellery types; jewellery or a weapon whose item is of
        // another class drops to default and the inherited lines.
        switch (equipable.type)
        {
            case EquipableType.Necklace or EquipableType.Ring or EquipableType.Earing when _characterEquipment is CharacterEquipmentArmor item:
            {
                var other = equipedItem as CharacterEquipmentArmor;
                bool compared = other != null && otherDef != null;
                SetStats("Damage", equipable.Damage, ItemStats.Damage(item, equipable), compared ? (int?)ItemStats.Damage(other!, otherDef!) : null);
                SetStats("Energy", equipable.Energy, ItemStats.Energy(item, equipable), compared ? (int?)ItemStats.Energy(other!, otherDef!) : null);
                break;
            }
            case EquipableType.Weapon when _characterEquipment is CharacterEquipmentWeapon item:
            {
                var other = equipedItem as CharacterEquipmentWeapon;
                bool compared = other != null && otherDef != null;
                SetStats("Damage", equipable.Damage, ItemStats.Damage(item, equipable), compared ? (int?)ItemStats.Damage(other!, otherDef!) : null);
                SetStats("Energy", equipable.Energy, ItemStats.Energy(item, equipable), compared ? (int?)ItemStats.Energy(other!, otherDef!) : null);
                // The two rates pass no separate base, only the item's figure and the equipped
                // weapon's.
                SetStats("Hit. Rate", ItemStats.HitRate(item, equipable), compared ? (float?)ItemStats.HitRate(other!, otherDef!) : null, false);
                SetStats("Crit. Rate", ItemStats.CritRate(item, equipable), compared ? (float?)ItemStats.CritRate(other!, otherDef!) : null, false);
                break;
            }
            default:
                base.SetDamage(equipable, equipedItem);
                break;
        }
    }

    protected override void SetOtherAttributes(Equipment equipment, CharacterEquipment? equipedItem)
    {
        // Both calls run for costumes too: SetRV looks only at the roll, and SetBuff returns by
        // itself for anything but an equipable weapon.
        SetRV();
        SetBuff(equipedItem);
        if (equipment.equipmentType != EquipmentType.Equipable) return;
        SetResistances(equipment.equipable, equipedItem);
        if (equipment.equipable.type is EquipableType.Vehicle or EquipableType.Pet) SetEnergy();
    }

    /// <summary>The roll as a percentage with two decimals: 0.05 reads 5.00%, 0.005 reads .50%.</summary>
    public void SetRV()
    {
        float rv = _characterEquipment.GetRV();
        // Only an exact zero drops the line; a tiny roll such as 0.00001 still prints, as .00%.
        if (rv == 0f) return;
        details += "\nRV: " + (rv * 100f).ToString("#.00", Inv) + "%";
    }

    public void SetBuff(CharacterEquipment? equipedItem)
    {
        if (equipment.equipmentType != EquipmentType.Equipable || equipment.equipable.type != EquipableType.Weapon) return;
        if (_characterEquipment is not CharacterEquipmentWeapon weapon || weapon.element == ElementType.None) return;
        // Title and type come before the lookup, so an element without a matching buff or level
        // still shows its type and then stops.
        SetTitle("Element", true);
        details += "\nType: " + weapon.GetExtraName();
        var (buff, level) = ElementLevel(weapon);
        if (buff == null || level == null) return;
        var (otherBuff, other) = equipedItem is CharacterEquipmentWeapon w ? ElementLevel(w) : (null, null);
        // Duration is compared whatever kinds the two buffs are; the figures below are compared
        // only when both buffs are of the same kind.
        SetStats("Duration", level.ttl, other?.ttl);
        if (buff.buffType == BuffType.Heal)
        {
            bool has = other != null && otherBuff?.buffType == BuffType.Heal;
            SetStats("HP Regen %", level.heal.health * 100f, has ? other!.heal.health * 100f : (float?)null, true);
            SetStats("MP Regen %", level.heal.mana * 100f, has ? other!.heal.mana * 100f : (float?)null, true);
        }
        if (buff.buffType == BuffType.Enhance)
        {
            bool has = other != null && otherBuff?.buffType == BuffType.Enhance;
            var e = level.enhance;
            var o = has ? other!.enhance : null;
            SetStats("Damage", (float)e.damage, o == null ? null : (float?)o.damage, true);
            SetStats("Armor", (float)e.armor, o == null ? null : (float?)o.armor, true);
            SetStats("Health", (float)e.health, o == null ? null : (float?)o.health, true);
            // Speeds and the spell multiplier are fractions shown as percentages, 0.25 becoming
            // 25; damage, armor and health go in unscaled.
            SetStats("Movement Speed %", e.movementSpeed * 100f, o == null ? null : (float?)o.movementSpeed * 100f, true);
            SetStats("Attack Speed %", e.attackSpeed * 100f, o == null ? null : (float?)o.attackSpeed * 100f, true);
            SetStats("Spell Multiplier %", e.spellMultiplier * 100f, o == null ? null : (float?)o.spellMultiplier * 100f, true);
        }
    }

    // The element's buff and the level the weapon's element level names; none where either is missing.
    private static (Lumora.Game.Buff? Buff, BuffLevel? Level) ElementLevel(CharacterEquipmentWeapon weapon)
    {
        if (weapon.element == ElementType.None || !Lumora.Game.Buff.ElementBuffs.TryGetValue(weapon.element, out var buff)) return (null, null);
        // The buff can come back with a null level, so callers must test the level before reading
        // it.
        return (buff, buff.Level(weapon.elementLevel));
    }

    public void SetResistances(Equipable equipable, CharacterEquipment? equipedItem)
    {
        if (!IsArmourSlot(equipable.type) || _characterEquipment is not CharacterEquipmentArmor item) return;
        // A zero sum ends here, before the title; one non-zero value, say ice 3, sends all four
        // rows, zeros included.
        if (item.fire + item.electric + item.ice + item.poison == 0) return;
        var other = equipedItem as CharacterEquipmentArmor;
        SetTitle("Resistance", true);
        SetStats("Fire", item.fire, other?.fire);
        SetStats("Electric", item.electric, other?.electric);
        SetStats("Ice", item.ice, other?.ice);
        SetStats("Poison", item.poison, other?.poison);
    }

    /// <summary>The charge of a ride or pet: 65535 is 100.00%.</summary>
    public void SetEnergy()
    {
        if (_characterEquipment is not CharacterEquipmentEnergy e) return;
        // Dividing by a float keeps the fraction: a charge of 32768 prints as 50.00%, and an empty
        // one as 0.00%.
        details += "\n<color=\"blue\">Energy:</color> " + (e.energy / 65535f * 100f).ToString("0.00", Inv) + "%";
    }

    /// <summary>No price for an item that cannot be dropped; the stall price for a listed one.</summary>
    public void SetPrice()
    {
        // Returning before SetTitle keeps an empty Price heading out of the tooltip.
        if (equipment.isNonDrop) return;
        SetTitle("Price", true);
        int amount = _characterEquipment.isVendSell ? _characterEquipment.vendor_price : equipment.sellingPrice;
        details += "\n<color=\"yellow\">Selling Price:</color> " + string.Format(Inv, "{0:N0}", amount);
    }

    /// <summary>The countdown of a timed item, run by the popup every quarter second: it reads the item and the game clock each time.</summary>
    public Action SetExpiration(ExpiryCountdown? label)
    {
        // The delegate holds the item itself, not a copied expiry, so a later change to its
        // expiration shows at the next run.
        var item = _characterEquipment;
        return () =>
        {
            if (label == null) return;
            // Zero or below counts as untimed, and clearing on each run also wipes a countdown
            // left in the label.
            if (item.expiration <= 0)
            {
                label.Clear();
                return;
            }
            var now = Multiplayer.Client.Instance?.localTime ?? GameClock.Now;
            // The remaining time in ticks; once the expiry has passed this is zero or negative and
            // goes to the label as it is.
            label.Show(item.expiration - now.Ticks);
        };
    }
}
