using Multiplayer;

namespace Model;

/// <summary>One player's stall: its owner, title and place, and for the own stall its items and prices.</summary>
public sealed class Vendor
{
    public int player_id;
    public string title = "";
    public int slot;
    /// <summary>Owned-item id to price.</summary>
    public Dictionary<int, int> prices = new();
    /// <summary>Owned-item id to item.</summary>
    public Dictionary<int, CharacterEquipment> vendorItems = new();

    public Vendor() { }

    /// <summary>
    /// A stall from its opening message. Other players' stall contents come with their sale list; for the
    /// local player's own stall the listed owned items are priced here. An id it does not hold is skipped.
    /// </summary>
    public Vendor(VendorMessage message, Character? localCharacter)
    {
        ArgumentNullException.ThrowIfNull(message);
        player_id = message.playerId;
        title = message.vendorTitle;
        slot = message.slot;
        if (localCharacter == null || localCharacter.id != player_id) return;
        int n = Math.Min(message.charEquipmentIds.Length, message.eqPrices.Length);
        for (int i = n - 1; i >= 0; i--)
        {
            int id = message.charEquipmentIds[i];
            var item = localCharacter.equipments.Find(e => e != null && e.id == id);
            if (item == null) continue;
            item.vendor_price = message.eqPrices[i];
            prices[id] = message.eqPrices[i];
            vendorItems[id] = item;
        }
    }

    /// <summary>A stall from its sale list: every item with its price (a repeated id keeps the later entry, as the list reads it).</summary>
    public Vendor(Multiplayer.VendorSaleMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        player_id = message.vendorID;
        title = message.title;
        foreach (var (id, item) in message.characterEquipments)
        {
            vendorItems[id] = item;
            prices[id] = message.eqPrices.TryGetValue(id, out var p) ? p : item.vendor_price;
        }
    }
}
