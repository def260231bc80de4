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

    /// <summary>
    /// An owned item new or changed (26): the equipment window merges it into the backpack of its kind (the held
    /// item keeps its slot, worn flag and stall price); a scene without the window merges it into the model the
    /// same way. Then the spinner hides.
    /// </summary>
    public static CharacterEquipment? UpdateOwned(Client client, EquipmentMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);
        var item = message.characterEquipment;
        CharacterEquipment? stored = null;
        if (item != null)
        {
            if (InGameController.Instance?.equipmentManager is { } hub) stored = hub.UpdateEquipment(item);
            else if ((InGameController.Instance?.moveController?.Character ?? client.character) is { } owner) stored = Backpack.Merge(owner, item, out _);
        }
        StaticItems.Instance?.spinner?.SetActive(false);
        return stored;
    }
}
