using System.Numerics;
using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// The account bank and the locker, as a server decides them: a purchase from the premium market (67) at the
/// price of the moment into the bank, held at one backpack page; a bank item moved into the character (69);
/// items deposited into (76) and withdrawn from (77) the account's locker, by a locker keeper or with a
/// locker card. A refusal is answered with the general refusal (109).
/// </summary>
public sealed partial class LocalWorld
{
    private const int LockerNpcType = 8, LockerCardType = 8;

    /// <summary>Grants premium currency to an account (the command line, a staff order or a test); a Credit row records it.</summary>
    public bool GrantOrvel(int profileId, int amount, string reason = "Grant")
        => _accounts != null && _accounts.Bank.Grant(profileId, amount, reason);

    /// <summary>Message 67: buys the market entry into the account bank.</summary>
    public void BuyMarket(GameSession session, short entryId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                var market = _catalogue.Market;
                var now = MarketNow();
                if (market.Entry(entryId) is not { } entry || !market.IsValid(entry, now)) { RefuseTransaction(p, "buy entry " + entryId + ": not on sale"); return; }
                if (_accounts.Bank.ProfileOf(p.Id) is not { } profile) { RefuseTransaction(p, "buy entry " + entryId + ": no account"); return; }
                var (refusal, _) = _accounts.Bank.Buy(profile, entry.Id, market.PriceAt(entry, now), Rules.BackpackSize);
                if (refusal != BankRefusal.None) { RefuseTransaction(p, "buy entry " + entryId + ": " + refusal); return; }
                p.Session?.SendFrames(EmptyFrame(MessageTypes.buyiapitem));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 69: moves a bank item of the account into the character, made from its market entry (a timed one expires its hours from now).</summary>
    public void OpenBank(GameSession session, int bankItemId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                if (_accounts.Bank.ProfileOf(p.Id) is not { } profile) { RefuseTransaction(p, "bank item " + bankItemId + ": no account"); return; }
                long now = ItemTicks?.Invoke() ?? DateTime.UtcNow.Ticks;
                var (refusal, given) = _accounts.Bank.Transfer(profile, bankItemId, p.Id, entryId =>
                {
                    if (entryId is < short.MinValue or > short.MaxValue || _catalogue.Market.Entry((short)entryId) is not { } entry) return null;
                    if (_catalogue.Category(entry.EquipmentId) == null) return null;
                    long expiry = entry.Ttl > 0 ? now + (long)(entry.Ttl * TimeSpan.TicksPerHour) : 0;
                    byte quantity = entry.Ttl > 0 ? (byte)1 : (byte)Math.Clamp(entry.Quantity, 1, byte.MaxValue);
                    return (entry.EquipmentId, quantity, expiry);
                });
                if (refusal != BankRefusal.None || given == null) { RefuseTransaction(p, "bank item " + bankItemId + ": " + refusal); return; }
                if (ModelOf(given) is { } model) Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
                p.Session?.SendFrames(EmptyFrame(MessageTypes.openbank));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>
    /// Message 76: an unworn, droppable item into the account's locker, by a locker keeper or with a locker card. The
    /// item leaves the character (28), then the locker shows it (76 with the item).
    /// </summary>
    public void PutLocker(GameSession session, int itemId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                if (WhyNoLocker(p) is { } why) { RefuseTransaction(p, "deposit " + itemId + ": " + why); return; }
                var item = _accounts.Items.Item(p.Id, itemId);
                if (item == null) { RefuseTransaction(p, "deposit " + itemId + ": not owned"); return; }
                if (item.Equipped) { RefuseTransaction(p, "deposit " + itemId + ": worn"); return; }
                if (ItemLocked(p.Id, itemId) is { } locked) { RefuseTransaction(p, "deposit " + itemId + ": " + locked); return; }
                if (_catalogue.Usables.Item(item.EquipmentId) is not { NonDrop: false }) { RefuseTransaction(p, "deposit " + itemId + ": may not leave"); return; }
                if (_accounts.Bank.ProfileOf(p.Id) is not { } profile) { RefuseTransaction(p, "deposit " + itemId + ": no account"); return; }
                var (refusal, stored) = _accounts.Bank.Deposit(profile, p.Id, itemId, Rules.BackpackSize);
                if (refusal != BankRefusal.None || stored == null) { RefuseTransaction(p, "deposit " + itemId + ": " + refusal); return; }
                Send(p, MessageTypes.destroyequipment, new IntMessage(itemId));
                if (ModelOf(stored) is { } model) Send(p, MessageTypes.putlocker, new EquipmentMessage(model));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 77: a locker item back into the backpack of its kind; 77 with its id, which it keeps.</summary>
    public void GetLocker(GameSession session, int lockerItemId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                if (WhyNoLocker(p) is { } why) { RefuseTransaction(p, "withdraw " + lockerItemId + ": " + why); return; }
                if (_accounts.Bank.ProfileOf(p.Id) is not { } profile) { RefuseTransaction(p, "withdraw " + lockerItemId + ": no account"); return; }
                var (refusal, _) = _accounts.Bank.Withdraw(profile, p.Id, lockerItemId);
                if (refusal != BankRefusal.None) { RefuseTransaction(p, "withdraw " + lockerItemId + ": " + refusal); return; }
                Send(p, MessageTypes.getlocker, new IntMessage(lockerItemId));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    // The locker opens by a locker keeper within reach, or anywhere with a locker card.
    private string? WhyNoLocker(WorldFighter p)
    {
        foreach (var n in _catalogue.Quests.Npcs)
            if (n.MapId == p.MapId && _catalogue.Usables.NpcType(n.Id) == LockerNpcType && Vector3.Distance(n.Position, p.Position) <= NpcReach) return null;
        foreach (var i in _accounts!.Items.Of(p.Id))
            if (_catalogue.Usables.Item(i.EquipmentId) is { Kind: WorldUsables.CardKind, CardType: LockerCardType }) return null;
        return "no locker keeper near and no locker card";
    }

    /// <summary>A locker card's use: the card stays, the echo (27) opens the locker on the client.</summary>
    private void UseLockerCard(WorldFighter p, OwnedItem card) => Send(p, MessageTypes.use, new IntMessage(card.Id));

    private DateTime MarketNow() => new(ItemTicks?.Invoke() ?? DateTime.UtcNow.Ticks, DateTimeKind.Unspecified);

    private static byte[] EmptyFrame(byte id)
    {
        var w = new DataStreamWriter();
        w.WriteByte(id);
        w.WriteLength();
        return w.ToArray();
    }
}
