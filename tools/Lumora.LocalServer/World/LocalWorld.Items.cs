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
                Console.Error.WriteLine("local world: character " + p.Id + " cannot wear item " + itemId);
                return;
            }
            foreach (var other in items.Worn(p.Id))
                if (other.Id != item.Id && _catalogue.Category(other.EquipmentId) is { } oc
                    && oc.equipmentType == c.equipmentType && oc.equipableType == c.equipableType)
                    items.Unequip(p.Id, other.Id);
            items.Equip(p.Id, item.Id);
            p.Worn = WornOf(p.Id);
            Restat(p);
            p.Session?.SendFrames(Frame(MessageTypes.equip, new IntMessage(item.Id)));
            if (_catalogue.WornItem(item.EquipmentId, item.Level) is { } seen) TellOthers(p, Equiped(p.Id, seen));
        }
    }

    /// <summary>Messages 21 and 107: the player takes off what a slot of its equipment (or costume) shows; the same message, with its id, to it and the others.</summary>
    public void Unequip(GameSession session, byte slot, bool costume)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            byte group = costume ? CostumeGroup : CatalogueCategory.Equipable;
            bool any = false;
            foreach (var worn in _accounts.Items.Worn(p.Id))
                if (_catalogue.Category(worn.EquipmentId) is { } c && c.equipmentType == group && c.equipableType == slot)
                    any |= _accounts.Items.Unequip(p.Id, worn.Id);
            if (!any) return;
            p.Worn = WornOf(p.Id);
            Restat(p);
            var frame = Frame(costume ? MessageTypes.unequipcostume : MessageTypes.unequip, new ByteIntMessage(slot, p.Id));
            p.Session?.SendFrames(frame);
            TellOthers(p, frame);
        }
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
