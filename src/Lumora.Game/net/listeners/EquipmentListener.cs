/*
 * Turns item messages into calls on the local player's equipment manager, on another player's
 * figure or on LootDrops. The two unequip messages are split by a pair of tests: IsLocal leads to
 * the manager, OtherPlayer to a figure in the client's registry, and an id that passes neither is
 * dropped. Managers are looked up anew for each message, and a missing one just skips its call.
 */
using Lumora.Game;
using Model;

namespace Multiplayer;

/// <summary>Items: worn equipment, drops, item updates, use, upgrades, the bank and shop purchases.</summary>
public sealed class EquipmentListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<IntMessage>(MessageTypes.equip, Equip);
        on.OnFields(MessageTypes.equiped, Equiped);
        on.On<ByteIntMessage>(MessageTypes.unequip, UnEquip);
        on.On<ByteIntMessage>(MessageTypes.unequipcostume, UnEquipCostume);
        on.On<DropMessage>(MessageTypes.drop, Drop);
        on.On<IntMessage>(MessageTypes.destroydrop, DestroyDrop);
        on.On<EquipmentMessage>(MessageTypes.updateequip, UpdateEquipment);
        on.On<IntMessage>(MessageTypes.destroyequipment, DestroyEquipment);
        on.On<IntMessage>(MessageTypes.use, Use);
        on.On<ByteMessage>(MessageTypes.upgrade, Upgrade);
        on.On(MessageTypes.openbank, OpenBank);
        on.On(MessageTypes.buyiapitem, BuyIappItem);
    }

    private void Equip(IntMessage message) => InGame.InGameController.Instance?.equipmentManager?.Equip(message.value);

    private void Equiped(DataStreamReader r)
    {
        // The reader is positional, so the player id has to be read before the item. Both are read
        // before the player is looked up.
        int playerId = r.ReadInt(); var item = CharacterEquipment.DeSerializeEquip(r);
        if (OtherPlayer(playerId) is not { } player) return;
        player.Wear(item);
        var record = Database.Instance?.equipments.Item(item.equipment_id);
        // The null-forgiving mark relies on IsRide being false for a missing record.
        if (InGame.EquipedManager.IsRide(record)) InGame.VehicleManager.Equipped(record!.equipable, player);
    }

    private void UnEquip(ByteIntMessage message)
    {
        // Here int1 is the wearer and byte1 the slot. The null key stands for a plain item, where
        // the costume handler passes a key made from the slot.
        if (IsLocal(message.int1)) InGame.InGameController.Instance?.equipmentManager?.UnEquip((EquipableType)message.byte1, null);
        else if (OtherPlayer(message.int1) is { } player) player.TakeOff(EquipmentType.Equipable, (EquipableType)message.byte1);
    }

    private void UnEquipCostume(ByteIntMessage message)
    {
        var slot = (EquipableType)message.byte1;
        if (IsLocal(message.int1)) InGame.InGameController.Instance?.equipmentManager?.UnEquip(slot, InGame.EquipmentManager.CostumeKey(slot));
        else if (OtherPlayer(message.int1) is { } player) player.TakeOff(EquipmentType.Costume, slot);
    }

    /// <summary>
    /// False while the local controller is missing or dead. The id then goes on to OtherPlayer,
    /// which refuses the local player's figure.
    /// </summary>
    private static bool IsLocal(int id) => InGame.InGameController.Instance?.moveController is { IsAlive: true } me && me.CharacterId == id;

    /// <summary>A live other player; the local player's own items go through the equipment window.</summary>
    private static InGame.MoveController? OtherPlayer(int id)
    {
        var client = Client.Instance;
        // An entry that is null, dead or the local player's counts as not found, so callers need a
        // single null test.
        if (client == null || !client.players.TryGetValue(id, out var p) || p == null || !p.IsAlive || p.IsMyPlayer()) return null;
        return p;
    }

    private void Drop(DropMessage message) => LootDrops.Drop(message);

    private void DestroyDrop(IntMessage message) => LootDrops.DestroyDrop(message.value);

    private void UpdateEquipment(EquipmentMessage message)
    {
        // The tutorial sees the item before UpdateOwned merges it into the owner's items.
        InGame.InGameController.Instance?.narratorManager?.StartEquipUsableTutorial(message.characterEquipment);
        LootDrops.UpdateOwned(message);
    }

    private void DestroyEquipment(IntMessage message) => InGame.InGameController.Instance?.equipmentManager?.DestroyEquipment(message.value);

    private void Use(IntMessage message) => InGame.InGameController.Instance?.equipmentManager?.Use(message.value);

    private void Upgrade(ByteMessage message) => InGame.InGameController.Instance?.equipmentManager?.upgradeManager?.Upgraded((Lumora.Game.UpgradeResultType)message.value);

    private void OpenBank() => InGame.InGameController.Instance?.equipmentManager?.bankManager?.Refresh(true, true);

    private void BuyIappItem() => InGame.InGameController.Instance?.equipmentManager?.bankManager?.Bought();
}
