using System.Numerics;
using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// The NPC stores: buying (20) and selling (22) as a server decides them. The client's ware, NPC and count are
/// checked, never trusted: this NPC sells this ware (the staff store only to staff), the player stands by it,
/// the gold covers the whole count and the backpack has room. The answer is the ordinary gold (19) and item
/// (26, 28) messages.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>Message 20: <paramref name="count"/> of a ware from an NPC's store.</summary>
    public void Buy(GameSession session, byte count, short equipmentId, short npcId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                if (WhyNotBuy(p, count, equipmentId, npcId) is { } why) { Refuse(p, "buy " + count + " of " + equipmentId + " from " + npcId + ": " + why); return; }
                var ware = _catalogue.Usables.Item(equipmentId)!;
                long cost = (long)ware.Price * count;
                var items = _accounts.Items;
                OwnedItem? changed = null;
                if (ware.Stacks && items.Of(p.Id).FirstOrDefault(i => i.EquipmentId == equipmentId && i.Expiration == 0 && i.Quantity + count <= byte.MaxValue) is { } stack
                    && items.SetQuantity(p.Id, stack.Id, (byte)(stack.Quantity + count)))
                    changed = items.Item(p.Id, stack.Id);
                else
                {
                    // A ware that does not stack comes one an item: all of them must fit.
                    int pieces = ware.Stacks ? 1 : count;
                    if (FreeSlots(p, equipmentId) < pieces) { Refuse(p, "buy " + equipmentId + ": backpack full"); return; }
                    for (int i = 0; i < pieces; i++)
                    {
                        var given = items.Give(p.Id, equipmentId, ware.Stacks ? count : (byte)1);
                        if (given != null && ModelOf(given) is { } model) Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
                    }
                }
                if (changed != null && ModelOf(changed) is { } merged) Send(p, MessageTypes.updateequip, new EquipmentMessage(merged));
                ChangeGold(p, -cost);
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private string? WhyNotBuy(WorldFighter p, byte count, short equipmentId, short npcId)
    {
        if (count == 0) return "no count";
        var usables = _catalogue.Usables;
        if (usables.Item(equipmentId) is not { } ware) return "no such ware";
        if (usables.NpcType(npcId) == WorldUsables.GmNpcType ? !p.IsStaff : !usables.Sells(npcId, equipmentId)) return "not sold here";
        if (!NearNpc(p, npcId)) return "too far from the store";
        if ((long)ware.Price * count > p.Gold) return "not enough gold";
        return null;
    }

    /// <summary>Message 22: sells an owned item to the store the player stands by, for its selling price times its count.</summary>
    public void Sell(GameSession session, int itemId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                var item = _accounts.Items.Item(p.Id, itemId);
                if (item == null) { Refuse(p, "sell " + itemId + ": not owned"); return; }
                if (item.Equipped) { Refuse(p, "sell " + itemId + ": worn"); return; }
                if (ItemLocked(p.Id, itemId) is { } locked) { Refuse(p, "sell " + itemId + ": " + locked); return; }
                if (_catalogue.Usables.Item(item.EquipmentId) is not { NonDrop: false } what) { Refuse(p, "sell " + itemId + ": may not be sold"); return; }
                if (!StoreNear(p)) { Refuse(p, "sell " + itemId + ": no store near"); return; }
                if (!_accounts.Items.Remove(p.Id, itemId)) return;
                Send(p, MessageTypes.destroyequipment, new IntMessage(itemId));
                ChangeGold(p, (long)what.SellingPrice * Math.Max((byte)1, item.Quantity));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private bool NearNpc(WorldFighter p, short npcId)
    {
        foreach (var n in _catalogue.Quests.Npcs)
            if (n.Id == npcId && n.MapId == p.MapId && Vector3.Distance(n.Position, p.Position) <= NpcReach) return true;
        return false;
    }

    // Any NPC with wares within reach buys.
    private bool StoreNear(WorldFighter p)
    {
        foreach (var n in _catalogue.Quests.Npcs)
            if (n.MapId == p.MapId && Vector3.Distance(n.Position, p.Position) <= NpcReach && _catalogue.Usables.HasWares(n.Id)) return true;
        return false;
    }

    private int FreeSlots(WorldFighter p, short equipmentId)
    {
        bool costume = _catalogue.IsCostume(equipmentId);
        int used = _accounts!.Items.Of(p.Id).Count(i => i.Costume == costume);
        return Math.Max(1, p.BackpackSlots) * Rules.BackpackSize - used;
    }

    // Gold within 0 and the 32-bit maximum, kept at once and told (19).
    private void ChangeGold(WorldFighter p, long delta)
    {
        p.Gold = (int)Math.Clamp(p.Gold + delta, 0, int.MaxValue);
        p.ProgressDirty = true;
        SaveProgress(p);
        Send(p, MessageTypes.gold, new IntMessage(p.Gold));
    }
}
