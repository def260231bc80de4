using InGame;
using Lumora.Engine;
using Model;
using UI;

namespace Multiplayer;

/// <summary>The client side of drops on the ground (23, 24) and of an owned item new or changed (26).</summary>
public static class LootDrops
{
    public static Loot? Drop(DropMessage message) => Client.Instance is { } c ? Drop(c, message) : null;

    public static void DestroyDrop(int id) { if (Client.Instance is { } c) DestroyDrop(c, id); }

    public static CharacterEquipment? UpdateOwned(EquipmentMessage message) => Client.Instance is { } c ? UpdateOwned(c, message) : null;

    /// <summary>A notice for a drop already on the ground moves that loot; otherwise a new loot is made from the template.</summary>
    public static Loot? Drop(Client client, DropMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);
        int id = message.characterEquipment.id;
        if (client.loots.TryGetValue(id, out var known))
        {
            if (known != null && known.IsAlive)
            {
                known.dropMessage = message;
                return known;
            }
            client.loots.Remove(id);
        }
        var scene = client.Scene;
        var hub = StaticItems.Instance;
        var parent = InGameController.Instance?.moveController?.Transform.Parent;
        var o = hub?.loot?.Instantiate(parent) ?? new SceneObject(scene, "Loot", parent);
        var loot = o.GetComponent<Loot>() ?? o.AddComponent<Loot>();
        loot.dropMessage = message;
        client.loots[id] = loot;
        var root = client.worldManager?.Transform ?? hub?.worldManager;
        if (root != null) o.Transform.SetParent(root, true);
        return loot;
    }

    public static void DestroyDrop(Client client, int id)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!client.loots.Remove(id, out var loot)) return;
        if (loot != null && loot.IsAlive) Component.Destroy(loot.SceneObject);
    }

    /// <summary>Puts the item into the local player's list in place of the entry with its id (or adds it), then hides the spinner.</summary>
    public static CharacterEquipment? UpdateOwned(Client client, EquipmentMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);
        var item = message.characterEquipment;
        var owner = InGameController.Instance?.moveController?.Character ?? client.character;
        if (item != null && owner != null)
        {
            owner.equipments ??= new List<CharacterEquipment>();
            int at = -1;
            for (int i = 0; i < owner.equipments.Count; i++)
                if (owner.equipments[i]?.id == item.id) { at = i; break; }
            if (at >= 0) owner.equipments[at] = item;
            else owner.equipments.Add(item);
        }
        StaticItems.Instance?.spinner?.SetActive(false);
        return item;
    }
}
