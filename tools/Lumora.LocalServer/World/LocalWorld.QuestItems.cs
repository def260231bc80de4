using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>The items a finished quest step hands out, into the backpack with an owned-item update (26) each.</summary>
public sealed partial class LocalWorld
{
    private void RewardItems(WorldFighter p, WorldQuest quest, WorldQuestStep step)
    {
        foreach (var (equipmentId, count) in step.Items)
        {
            if (count <= 0 || _catalogue.Category(equipmentId) is not { } category) continue;
            // Wearables are one item each; anything else comes as one stack.
            bool single = category.equipmentType is CatalogueCategory.Equipable or CostumeGroup;
            int pieces = single ? count : 1;
            byte quantity = single ? (byte)1 : (byte)Math.Min(count, byte.MaxValue);
            for (int i = 0; i < pieces; i++)
            {
                int id = Backpack.Add(p.Id, equipmentId, quantity, Math.Max(1, p.BackpackSlots) * Rules.BackpackSize);
                if (id < 0)
                {
                    // The step is done either way (a kill ends it); what did not fit is said, never dropped silently.
                    Refuse(p, "quest " + quest.Id + ": reward item " + equipmentId + " not given: backpack full");
                    break;
                }
                if (OwnedItem(p.Id, equipmentId, id, quantity) is { } item) Send(p, MessageTypes.updateequip, new EquipmentMessage(item));
            }
        }
    }
}
