using System.Text;
using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Player stalls as a server decides them. Opening (120) checks every listing rule again: owned, not worn,
/// droppable, not in a trade, at most ten distinct items, prices above 1000, the owner's gold and all prices
/// within the 32-bit limit (summed in 64 bits), more than 9999 gold, a title of letters, digits and spaces that
/// fits the frame. The stall gets the first free slot, is kept in the database (it sells while the owner is
/// offline) and is announced to its map (118) and to whoever enters it; one leaving a map is told to hide its
/// stalls (119) and shown again on its return (125) those it already holds. A sale (123) moves the item and both
/// gold figures in one transaction; closing (121) tells everyone. A listed item is locked like a traded one.
/// </summary>
public sealed partial class LocalWorld
{
    public const int StallSlots = 10, StallMinPrice = 1000, StallOpeningGold = 9999;

    private Stalls? _stallStore;

    private Stalls? StallStore => _accounts == null ? null : _stallStore ??= new Stalls(_accounts.Items);

    /// <summary>Message 120: the player opens its stall, or sends it again after a rename.</summary>
    public void OpenStall(GameSession session, VendorMessage stall)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var store = StallStore;
            if (p == null || store == null) return;
            try
            {
                var listed = new List<(int ItemId, int Price)>();
                for (int i = 0; i < stall.equipmentSize; i++) listed.Add((stall.charEquipmentIds[i], stall.eqPrices[i]));
                if (WhyNotOpen(p, stall.vendorTitle, listed) is { } why) { Refuse(p, "open stall: " + why); Send(p, MessageTypes.vendorclose, new IntMessage(p.Id)); return; }
                var kept = store.Of(p.Id);
                int slot = kept?.Slot ?? FreeStallSlot(store);
                store.Open(p.Id, stall.vendorTitle, slot, p.MapId, listed);
                Send(p, MessageTypes.vendoropen, SaleList(store.Of(p.Id)!));
                var shown = Frame(MessageTypes.initvendor, StallMessage(store.Of(p.Id)!));
                foreach (var other in _present)
                    if (other != p && other.MapId == p.MapId)
                    {
                        other.Session?.SendFrames(shown);
                        other.StallsKnown[p.Id] = stall.vendorTitle;
                    }
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 121: the player closes its stall; everyone hears it.</summary>
    public void CloseStall(GameSession session)
    {
        try
        {
            lock (_gate)
            {
                var p = PlayerOf(session);
                if (p != null && StallStore?.Close(p.Id) == true) TellClosed(p.Id);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 122: the sale list of a stall, to whoever asked; nothing for a stall there is not.</summary>
    public void StallList(GameSession session, int ownerId)
    {
        try
        {
            lock (_gate)
            {
                var p = PlayerOf(session);
                if (p == null || StallStore?.Of(ownerId) is not { } stall) return;
                Send(p, MessageTypes.vendorsale, SaleList(stall));
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 123: the player buys an item from a stall; the seller is credited online or not.</summary>
    public void BuyFromStall(GameSession session, int itemId, int ownerId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var store = StallStore;
            if (p == null || store == null) return;
            try
            {
                if (ownerId == p.Id) { Refuse(p, "buy " + itemId + ": own stall"); return; }
                var stall = store.Of(ownerId);
                var entry = stall?.Items.FirstOrDefault(i => i.ItemId == itemId);
                if (stall == null || entry is not { ItemId: > 0 } e || e.ItemId != itemId) { Refuse(p, "buy " + itemId + ": not listed"); return; }
                if (e.Price <= 0 || e.Price > p.Gold) { Refuse(p, "buy " + itemId + ": not enough gold"); return; }
                var row = _accounts!.Items.Item(ownerId, itemId);
                if (row == null) { Refuse(p, "buy " + itemId + ": gone"); return; }
                var seller = _players.GetValueOrDefault(ownerId);
                int buyerGold = p.Gold - e.Price;
                long sellerGold = seller == null ? 0 : (long)seller.Gold + e.Price;
                if (seller != null && sellerGold > int.MaxValue) { Refuse(p, "buy " + itemId + ": seller's gold limit"); Send(p, MessageTypes.tradefull, new IntMessage(ownerId)); return; }
                var outcome = store.Sell(ownerId, p.Id, itemId, e.Price, buyerGold, seller == null ? null : (int)sellerGold);
                if (outcome != SaleOutcome.Done)
                {
                    Refuse(p, "buy " + itemId + ": " + outcome);
                    if (outcome is SaleOutcome.NoRoom or SaleOutcome.SellerGoldLimit) Send(p, MessageTypes.tradefull, new IntMessage(outcome == SaleOutcome.NoRoom ? p.Id : ownerId));
                    return;
                }
                p.Gold = buyerGold;
                if (_accounts.Items.Item(p.Id, itemId) is { } bought && ModelOf(bought) is { } model) Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
                Send(p, MessageTypes.gold, new IntMessage(p.Gold));
                var sold = Frame(MessageTypes.vendorbuy, new IntIntMessage(ownerId, itemId));
                p.Session?.SendFrames(sold);
                if (seller != null)
                {
                    seller.Gold = (int)sellerGold;
                    seller.Session?.SendFrames(sold);
                    Send(seller, MessageTypes.destroyequipment, new IntMessage(itemId));
                    Send(seller, MessageTypes.gold, new IntMessage(seller.Gold));
                }
                // The last item sold closes the stall.
                if (store.Of(ownerId) is { Items.Count: 0 } && store.Close(ownerId)) TellClosed(ownerId);
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>
    /// A player entering a map learns the stalls on it: a stall its client already holds under the same title is
    /// only shown again (125), any other is announced (118).
    /// </summary>
    private void StallsFor(WorldFighter p)
    {
        var store = StallStore;
        if (store == null) return;
        foreach (var stall in store.All())
        {
            if (stall.MapId != p.MapId || stall.OwnerId == p.Id) continue;
            if (p.StallsKnown.TryGetValue(stall.OwnerId, out var title) && title == stall.Title)
                Send(p, MessageTypes.reinitvendor, new IntMessage(stall.OwnerId));
            else
            {
                Send(p, MessageTypes.initvendor, StallMessage(stall));
                p.StallsKnown[stall.OwnerId] = stall.Title;
            }
        }
    }

    /// <summary>
    /// A player leaving a map stops seeing its stalls (119); its client keeps them for a return. The owner of an
    /// open stall hears 119 for its own too: the stall stays where it was opened, and the owner's client keeps
    /// it registered on its own figure wherever it goes.
    /// </summary>
    private void HideStallsFor(WorldFighter p)
    {
        var store = StallStore;
        if (store == null) return;
        foreach (var stall in store.All())
            if (stall.OwnerId == p.Id || (stall.MapId == p.MapId && p.StallsKnown.ContainsKey(stall.OwnerId)))
                Send(p, MessageTypes.destroyvendor, new IntMessage(stall.OwnerId));
    }

    private bool Listed(int itemId) => StallStore?.IsListed(itemId) == true;

    private void TellClosed(int ownerId)
    {
        var frame = Frame(MessageTypes.vendorclose, new IntMessage(ownerId));
        foreach (var other in _present)
        {
            other.Session?.SendFrames(frame);
            // Its client forgets it: a stall opened again is announced afresh.
            other.StallsKnown.Remove(ownerId);
        }
    }

    private string? WhyNotOpen(WorldFighter p, string title, List<(int ItemId, int Price)> listed)
    {
        if (title.Length == 0 || title.Any(ch => !(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' '))) return "title not letters, digits and spaces";
        if (listed.Count is 0 or > StallSlots) return "item count " + listed.Count;
        if (listed.Select(l => l.ItemId).Distinct().Count() != listed.Count) return "an item twice";
        if (p.Gold <= StallOpeningGold) return "gold " + p.Gold;
        long total = p.Gold;
        foreach (var (id, price) in listed)
        {
            if (price <= StallMinPrice) return "price " + price;
            total += price;
            var item = _accounts!.Items.Item(p.Id, id);
            if (item == null) return id + " not owned";
            if (item.Equipped) return id + " worn";
            if (_catalogue.Usables.Item(item.EquipmentId) is not { NonDrop: false }) return id + " may not be sold";
            if (_tradeOf.TryGetValue(p.Id, out var t) && t.SideOf(p.Id).Items.Contains(id)) return id + " offered in a trade";
            if (StallStore!.IsListed(id) && StallStore.Of(p.Id)?.Items.Any(i => i.ItemId == id) != true) return id + " listed elsewhere";
        }
        if (total > int.MaxValue) return "gold limit";
        // Whoever asks for the list must get it in one frame.
        var probe = new StallRow(p.Id, title, 0, p.MapId, listed);
        if (Frame(MessageTypes.vendorsale, SaleList(probe)).Length > Multiplayer.Client.MaxFrame) return "sale list too long for a frame";
        return null;
    }

    private static int FreeStallSlot(Stalls store)
    {
        var taken = store.All().Select(s => s.Slot).ToHashSet();
        int slot = 1;
        while (taken.Contains(slot)) slot++;
        return slot;
    }

    private VendorSaleMessage SaleList(StallRow stall)
    {
        var m = new VendorSaleMessage { title = stall.Title, vendorID = stall.OwnerId };
        foreach (var (id, price) in stall.Items)
        {
            if (_accounts!.Items.Item(stall.OwnerId, id) is not { } row || ModelOf(row) is not { } model) continue;
            model.vendor_price = price;
            m.characterEquipments[id] = model;
            m.eqPrices[id] = price;
        }
        return m;
    }

    private static VendorMessage StallMessage(StallRow stall) => new()
    {
        vendorTitle = stall.Title, playerId = stall.OwnerId, equipmentSize = (byte)stall.Items.Count, slot = (byte)Math.Clamp(stall.Slot, 0, 255),
        eqPrices = stall.Items.Select(i => i.Price).ToArray(), charEquipmentIds = stall.Items.Select(i => i.ItemId).ToArray(),
    };
}
