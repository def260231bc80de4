using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>What players wear: from their owned items, changed by their 18, 21 and 107, seen by the others of their map and channel.</summary>
public sealed partial class LocalWorld
{
    private const byte CostumeGroup = 7;

    /// <summary>A character's worn items in the short form others see; items the catalogue lacks are left out.</summary>
    private List<CharacterEquipment> WornOf(int characterId)
    {
        var worn = new List<CharacterEquipment>();
        if (_accounts == null) return worn;
        foreach (var owned in _accounts.Items.Worn(characterId))
            if (_catalogue.WornItem(owned.EquipmentId, owned.Level) is { } item) worn.Add(item);
        return worn;
    }

    /// <summary>Message 18: the player puts on an item it owns, taking off what that slot held; 18 back, 16 to the others.</summary>
    public void Equip(GameSession session, int itemId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            var items = _accounts.Items;
            var item = items.Item(p.Id, itemId);
            if (item == null || _catalogue.Category(item.EquipmentId) is not { } c
                || (c.equipmentType != CatalogueCategory.Equipable && c.equipmentType != CostumeGroup))
            {
                Refuse(p, "equip " + itemId + ": not an item it can wear");
                return;
            }
            if (ItemLocked(p.Id, itemId) is { } locked) { Refuse(p, "equip " + itemId + ": " + locked); return; }
            if (WhyNotWear(p, item, c) is { } why)
            {
                Refuse(p, "equip " + itemId + ": " + why);
                return;
            }
            int swapped = 0;
            foreach (var other in items.Worn(p.Id))
                if (other.Id != item.Id && _catalogue.Category(other.EquipmentId) is { } oc
                    && oc.equipmentType == c.equipmentType && oc.equipableType == c.equipableType
                    && items.Unequip(p.Id, other.Id)) swapped = other.Id;
            items.Equip(p.Id, item.Id);
            p.Worn = WornOf(p.Id);
            Restat(p);
            p.Session?.SendFrames(Frame(MessageTypes.equip, new IntMessage(item.Id)));
            if (_catalogue.WornItem(item.EquipmentId, item.Level) is { } seen) TellOthers(p, Equiped(p.Id, seen));
            TellCharge(p, item.Id);
            if (swapped != 0) TellCharge(p, swapped);
        }
    }

    /// <summary>Messages 21 and 107: the player takes off what a slot of its equipment (or costume) shows; the same message, with its id, to it and the others.</summary>
    public void Unequip(GameSession session, byte slot, bool costume)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            // A punished player keeps its gear on, but may always get off a ride.
            if (LocalAccounts.IsPunished(_accounts.LifePoints(p.Id)) && (costume || slot != VehicleSlot))
            {
                Refuse(p, "unequip slot " + slot + ": community service first");
                return;
            }
            byte group = costume ? CostumeGroup : CatalogueCategory.Equipable;
            int freed = 0;
            foreach (var worn in _accounts.Items.Worn(p.Id))
                if (_catalogue.Category(worn.EquipmentId) is { } c && c.equipmentType == group && c.equipableType == slot
                    && _accounts.Items.Unequip(p.Id, worn.Id)) freed = worn.Id;
            if (freed == 0) return;
            p.Worn = WornOf(p.Id);
            Restat(p);
            var frame = Frame(costume ? MessageTypes.unequipcostume : MessageTypes.unequip, new ByteIntMessage(slot, p.Id));
            p.Session?.SendFrames(frame);
            TellOthers(p, frame);
            TellCharge(p, freed);
        }
    }

    /// <summary>An owned item as the client's own-item form carries it (message 26), from its stored row; none for an item the catalogue lacks.</summary>
    public CharacterEquipment? ModelOf(OwnedItem row)
    {
        if (_catalogue.Category(row.EquipmentId) is not { } c) return null;
        var r = row.Rolled;
        CharacterEquipment item;
        switch (StaticRecords.KindOf(c))
        {
            case CharacterEquipmentKind.Armor:
                item = new CharacterEquipmentArmor
                {
                    level = (byte)(row.Level & 15), rv = r.Roll / 30f, fire = r.Fire, ice = r.Ice, poison = r.Poison, electric = r.Electric,
                    evasion = r.Evasion, hp = r.Hp, magicDefense = r.MagicDefense,
                };
                break;
            case CharacterEquipmentKind.Weapon:
                item = new CharacterEquipmentWeapon
                {
                    level = (byte)(row.Level & 15), rv = r.Roll / 30f, hitRate = r.HitRate, critRate = r.CritRate,
                    element = (Lumora.Game.ElementType)r.Element, elementLevel = r.ElementLevel,
                };
                break;
            case CharacterEquipmentKind.Energy:
                item = new CharacterEquipmentEnergy { energy = (ushort)Math.Clamp(row.Energy, 0, ushort.MaxValue) };
                break;
            default:
                item = new CharacterEquipment();
                break;
        }
        item.id = row.Id;
        item.equipment_id = row.EquipmentId;
        item.quantity = row.Quantity;
        item.expiration = row.Expiration;
        item.hasExpiration = row.Expiration != 0;
        return item;
    }

    /// <summary>
    /// Why the player may not put the item on, as the client also checks: a punished character wears the
    /// community-service reward only; the level the item asks; its class; the slots the player's map bans.
    /// </summary>
    private string? WhyNotWear(WorldFighter p, OwnedItem item, CatalogueCategory c)
    {
        if (LocalAccounts.IsPunished(_accounts!.LifePoints(p.Id)) && item.EquipmentId != _catalogue.CommunityServiceReward) return "community service first";
        if (_catalogue.Wear(item.EquipmentId) is { } wear)
        {
            if (p.Numbers.Level < wear.RequiredLevel) return "level " + p.Numbers.Level + " below " + wear.RequiredLevel;
            if (wear.HeroId != 0 && wear.HeroId != p.Hero) return "another class's item";
        }
        if (_catalogue.Map(p.MapId) is { } map && map.BannedSlots.Contains(c.equipableType)) return "slot " + c.equipableType + " banned on map " + p.MapId;
        if (WhyNotRide(item, c) is { } dry) return dry;
        return null;
    }

    /// <summary>Message 16: a player id, then the item in the short form.</summary>
    private static byte[] Equiped(int playerId, CharacterEquipment item)
    {
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.equiped);
        w.WriteInt(playerId);
        item.SerializeEquip(w);
        w.WriteLength();
        return w.ToArray();
    }
}
