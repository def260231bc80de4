using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Using (27), dropping (23) and the expiry of owned items, as a server decides them. A use is echoed (27 with
/// the item's id) only when it went ahead; the changed stack comes as 26, a used-up one as 28.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>The longest a dropped item lies on the ground, whatever the client asks.</summary>
    public const int MaxDropSeconds = 30;

    /// <summary>The moment owned items' expiries are compared with (ticks of 100 ns); the wall clock unless set.</summary>
    public Func<long>? ItemTicks { get; init; }

    private double _nextSweep;

    /// <summary>Message 27 from a client: use an owned item, named by its catalogue id and its instance id.</summary>
    public void UseItem(GameSession session, short equipmentId, int itemId)
    {
        int learner = 0;
        short learned = 0;
        bool decided = false;
        try
        {
            lock (_gate)
            {
                var p = PlayerOf(session);
                if (p == null) return;
                decided = true;
                var item = _accounts?.Items.Item(p.Id, itemId);
                if (item == null) { Refuse(p, "use " + itemId + ": not owned"); return; }
                if (item.EquipmentId != equipmentId) { Refuse(p, "use " + itemId + ": not a " + equipmentId); return; }
                if (ItemLocked(p.Id, itemId) is { } locked) { Refuse(p, "use " + itemId + ": " + locked); return; }
                var what = _catalogue.Usables.Item(item.EquipmentId);
                switch (what?.Kind)
                {
                    case WorldUsables.ScrollKind:
                        learned = LearnScroll(p, item);
                        if (learned != 0) learner = p.Id;
                        return;
                    case WorldUsables.PotsKind when what.Usable:
                        Drink(p, item, what);
                        return;
                    case WorldUsables.BundleKind:
                        Unpack(p, item, what);
                        return;
                    case WorldUsables.BoxKind:
                        Open(p, item);
                        return;
                    case WorldUsables.CardKind when what.Usable:
                        UseCard(p, item, what);
                        return;
                    default:
                        Refuse(p, "use " + itemId + ": not usable here");
                        return;
                }
            }
        }
        finally
        {
            if (learner != 0) SkillLearned?.Invoke(learner, learned);
            // Counted once the listeners heard of it, so whoever waits on the decision sees all of it.
            if (decided) Interlocked.Increment(ref _decisions);
        }
    }

    // A potion heals what it names; at full health (and mana, for one that gives both) it is refused and kept.
    private void Drink(WorldFighter p, OwnedItem item, UsableItem pots)
    {
        if (p.Dead) { Refuse(p, "use " + item.Id + ": dead"); return; }
        bool fullHealth = p.Health >= p.Numbers.MaxHealth, fullMana = p.Mana >= p.Numbers.MaxMana;
        bool full = pots.Hp > 0 && pots.Mp <= 0 ? fullHealth : pots.Mp > 0 && pots.Hp <= 0 ? fullMana : fullHealth && fullMana;
        if (full) { Refuse(p, "use " + item.Id + ": already full"); return; }
        if (DuelBarsPotion(p, item.Id)) return;
        Consume(p, item);
        Heal(p, pots.Hp, pots.Mp);
        Send(p, MessageTypes.use, new IntMessage(item.Id));
    }

    // A bundle gives its contents when they all fit, and is gone.
    private void Unpack(WorldFighter p, OwnedItem item, UsableItem bundle)
    {
        var items = _accounts!.Items;
        int capacity = Math.Max(1, p.BackpackSlots) * Rules.BackpackSize;
        if (bundle.Contents.Count == 0 || items.Of(p.Id).Count(i => !i.Costume) - 1 + bundle.Contents.Count > capacity)
        {
            Refuse(p, "use " + item.Id + ": no room for the bundle");
            return;
        }
        Consume(p, item);
        foreach (var (id, count) in bundle.Contents)
            if (items.Give(p.Id, id, count) is { } given && ModelOf(given) is { } model)
                Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
        Send(p, MessageTypes.use, new IntMessage(item.Id));
    }

    // A box gives its power-up, as one picked up from the ground does.
    private void Open(WorldFighter p, OwnedItem item)
    {
        var up = Rules.Item(item.EquipmentId)?.PowerUp ?? 0;
        if (Rules.PowerUp(up) is not { } rules) { Refuse(p, "use " + item.Id + ": an empty box"); return; }
        Consume(p, item);
        SetPowerUp(p, (short)(up + 1), rules.Ttl);
        Send(p, MessageTypes.use, new IntMessage(item.Id));
    }

    // One of the stack is used: the smaller stack comes as 26, the last one's going as 28.
    private void Consume(WorldFighter p, OwnedItem item)
    {
        var items = _accounts!.Items;
        if (item.Quantity > 1 && items.SetQuantity(p.Id, item.Id, (byte)(item.Quantity - 1)))
        {
            if (items.Item(p.Id, item.Id) is { } left && ModelOf(left) is { } model) Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
            return;
        }
        items.Remove(p.Id, item.Id);
        Send(p, MessageTypes.destroyequipment, new IntMessage(item.Id));
    }

    /// <summary>
    /// Message 23 from a client: throw an owned item on the ground where the player stands. A worn or
    /// non-droppable item stays; the lifetime asked is held between 1 s and <see cref="MaxDropSeconds"/>.
    /// </summary>
    public void DropItem(GameSession session, int itemId, int seconds)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                var item = _accounts.Items.Item(p.Id, itemId);
                if (item == null) { Refuse(p, "drop " + itemId + ": not owned"); return; }
                if (item.Equipped) { Refuse(p, "drop " + itemId + ": worn"); return; }
                if (ItemLocked(p.Id, itemId) is { } locked) { Refuse(p, "drop " + itemId + ": " + locked); return; }
                if (_catalogue.Usables.Item(item.EquipmentId) is not { NonDrop: false }) { Refuse(p, "drop " + itemId + ": may not be dropped"); return; }
                if (!_accounts.Items.Remove(p.Id, itemId)) return;
                Send(p, MessageTypes.destroyequipment, new IntMessage(itemId));
                var loot = new GroundLoot
                {
                    Id = ++_lootIds, Owner = p.Id, EquipmentId = item.EquipmentId, Quantity = item.Quantity, MapId = p.MapId, Position = p.Position,
                    DroppedAt = _time, Life = Math.Clamp(seconds, 1, MaxDropSeconds),
                    Level = item.Level, Rolls = item.Rolled, Expiration = item.Expiration,
                };
                _loots[loot.Id] = loot;
                Tell(loot.MapId, DropFrame(loot));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Once a world second: the timed items of the players present whose time is up are taken (28), whether the client shows them or not.</summary>
    private void SweepExpired()
    {
        if (_accounts == null || _time < _nextSweep) return;
        _nextSweep = _time + 1;
        long now = ItemTicks?.Invoke() ?? DateTime.UtcNow.Ticks;
        foreach (var p in _present)
            foreach (var gone in _accounts.Items.ExpiredBy(p.Id, now))
            {
                if (!_accounts.Items.Remove(p.Id, gone.Id)) continue;
                if (gone.Equipped) { p.Worn = WornOf(p.Id); Restat(p); }
                Send(p, MessageTypes.destroyequipment, new IntMessage(gone.Id));
            }
    }

    private const int NameCardType = 13;

    /// <summary>
    /// Message 101 from a client: the rename card's new name. The name must be free and plain; a name card the
    /// player owns is used up (28); the new name goes to the player and everyone who sees it (101).
    /// </summary>
    public void Rename(GameSession session, string name)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                name = name.Trim();
                var card = _accounts.Items.Of(p.Id).FirstOrDefault(i => _catalogue.Usables.Item(i.EquipmentId) is { Kind: WorldUsables.CardKind, CardType: NameCardType });
                if (card == null) { Refuse(p, "rename: no name card"); return; }
                if (_accounts.Rename(p.Id, name, card.Id) is { } why) { Refuse(p, "rename: " + why); return; }
                p.Name = name;
                Send(p, MessageTypes.destroyequipment, new IntMessage(card.Id));
                var renamed = Frame(MessageTypes.changename, new IntStringMessage(p.Id, name));
                p.Session?.SendFrames(renamed);
                TellOthers(p, renamed);
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }
}
