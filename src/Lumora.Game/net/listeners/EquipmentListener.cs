using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class EquipmentListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.equip, Equip);
        actions.Add(MessageTypes.equiped, Equiped);
        actions.Add(MessageTypes.unequip, UnEquip);
        actions.Add(MessageTypes.unequipcostume, UnEquipCostume);
        actions.Add(MessageTypes.drop, Drop);
        actions.Add(MessageTypes.destroydrop, DestroyDrop);
        actions.Add(MessageTypes.updateequip, UpdateEquipment);
        actions.Add(MessageTypes.destroyequipment, DestroyEquipment);
        actions.Add(MessageTypes.use, Use);
        actions.Add(MessageTypes.upgrade, Upgrade);
        actions.Add(MessageTypes.openbank, OpenBank);
        actions.Add(MessageTypes.buyiapitem, BuyIappItem);
    }

    private void Equip(DataStreamReader r) => _ = new IntMessage(r);

    private void Equiped(DataStreamReader r)
    {
        int playerId = r.ReadInt(); var item = CharacterEquipment.DeSerializeEquip(r);
    }

    private void UnEquip(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void UnEquipCostume(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void Drop(DataStreamReader r) => _ = new DropMessage(r);

    private void DestroyDrop(DataStreamReader r) => _ = new IntMessage(r);

    private void UpdateEquipment(DataStreamReader r) => _ = new EquipmentMessage(r);

    private void DestroyEquipment(DataStreamReader r) => _ = new IntMessage(r);

    private void Use(DataStreamReader r) => _ = new IntMessage(r);

    private void Upgrade(DataStreamReader r) => _ = new ByteMessage(r);

    private void OpenBank(DataStreamReader r) { }

    private void BuyIappItem(DataStreamReader r) { }
}
