using System.Numerics;
using Model;
using Multiplayer;
using Lumora.LocalServer.Storage;

namespace Lumora.LocalServer.World;

/// <summary>Where picked-up items go: a character's backpack.</summary>
public interface IBackpack
{
    /// <summary>Adds one owned item; its instance id, or -1 when the backpack is full.</summary>
    int Add(int characterId, short equipmentId, byte quantity, int capacity);

    /// <summary>As <see cref="Add(int, short, byte, int)"/> for an item that was owned before: it keeps its upgrade level, rolls and expiry.</summary>
    int Add(int characterId, short equipmentId, byte quantity, int capacity, byte level, ItemRolls rolls, long expiration) => Add(characterId, equipmentId, quantity, capacity);
}

/// <summary>The characters' owned items in the stand-in's database: a pick-up takes the first free slot of its backpack.</summary>
public sealed class StoredBackpack(Storage.OwnedItems items) : IBackpack
{
    // The store counts the backpack's room from the character's own pages.
    public int Add(int characterId, short equipmentId, byte quantity, int capacity) => items.Give(characterId, equipmentId, quantity)?.Id ?? -1;

    public int Add(int characterId, short equipmentId, byte quantity, int capacity, byte level, ItemRolls rolls, long expiration) =>
        items.Give(characterId, equipmentId, quantity, level, expiration, rolls: rolls)?.Id ?? -1;
}

/// <summary>A backpack kept in memory for the run, for a world without a database.</summary>
public sealed class MemoryBackpack : IBackpack
{
    private readonly Dictionary<int, List<(int Id, short EquipmentId, byte Quantity)>> _items = new();
    private int _next = 5_000_000;

    public int Add(int characterId, short equipmentId, byte quantity, int capacity)
    {
        lock (_items)
        {
            if (!_items.TryGetValue(characterId, out var list)) _items[characterId] = list = new();
            if (list.Count >= capacity) return -1;
            var id = ++_next;
            list.Add((id, equipmentId, quantity));
            return id;
        }
    }

    public IReadOnlyList<(int Id, short EquipmentId, byte Quantity)> Of(int characterId)
    {
        lock (_items) return _items.TryGetValue(characterId, out var list) ? list.ToList() : [];
    }
}

/// <summary>An item on the ground: whose it is for a while, where, and when it goes.</summary>
public sealed class GroundLoot
{
    public required int Id { get; init; }
    public required int Owner { get; init; }
    public required short EquipmentId { get; init; }
    public required byte Quantity { get; init; }
    public required short MapId { get; init; }
    public required Vector3 Position { get; init; }
    public required double DroppedAt { get; init; }
    /// <summary>Seconds it lies before it goes.</summary>
    public double Life { get; init; } = LootRules.LifeSeconds;
    /// <summary>What a dropped owned item was: it is picked up as it was thrown, upgrades, rolls and expiry kept.</summary>
    public byte Level { get; init; }
    public ItemRolls Rolls { get; init; }
    public long Expiration { get; init; }
}

/// <summary>Why a pick-up is refused.</summary>
public enum LootRefusal { None, Gone, NotOwner, TooFar, BackpackFull, Dead }

/// <summary>The pick-up rules, apart from the world so that a table pins them.</summary>
public static class LootRules
{
    /// <summary>Only the killer may take a drop for this long; then anyone.</summary>
    public const double OwnerSeconds = 10;
    /// <summary>The client offers a pick-up within 2 units; a report's lag may add one.</summary>
    public const float Reach = 3f;
    /// <summary>An untaken drop goes after this long (the client drops its picture then too).</summary>
    public const double LifeSeconds = 30;

    /// <summary>Whether <paramref name="picker"/> standing at <paramref name="at"/> may take the drop now; a full backpack only counts for items it would hold.</summary>
    public static LootRefusal Check(GroundLoot loot, int picker, Vector3 at, short mapId, double now, bool backpackFull, bool goesToBackpack, float reach = Reach)
    {
        if (now - loot.DroppedAt >= LifeSeconds) return LootRefusal.Gone;
        if (loot.Owner != 0 && loot.Owner != picker && now - loot.DroppedAt < OwnerSeconds) return LootRefusal.NotOwner;
        if (mapId != loot.MapId || Vector3.Distance(at, loot.Position) > reach) return LootRefusal.TooFar;
        if (goesToBackpack && backpackFull) return LootRefusal.BackpackFull;
        return LootRefusal.None;
    }
}

/// <summary>Drops (23) from kills, owned by the killer, and pick-ups (25) answered with 24 and the owned item (26).</summary>
public sealed partial class LocalWorld
{
    /// <summary>Ids of drops, apart from owned items' ids.</summary>
    public const int LootIdBase = 3_000_000;

    private readonly Dictionary<int, GroundLoot> _loots = new();
    private int _lootIds = LootIdBase;

    private IBackpack? _backpack;

    /// <summary>Where picked-up items are kept: the characters' owned items when the world has accounts, else memory.</summary>
    public IBackpack Backpack
    {
        get { lock (_gate) return _backpack ??= _accounts != null ? new StoredBackpack(_accounts.Items) : new MemoryBackpack(); }
        set { lock (_gate) _backpack = value; }
    }

    /// <summary>Drops an item on the ground for tests and tools, owned by <paramref name="owner"/>; its id.</summary>
    public int Drop(int owner, short equipmentId, byte quantity, short mapId, System.Numerics.Vector3 at)
    {
        lock (_gate)
        {
            var loot = new GroundLoot { Id = ++_lootIds, Owner = owner, EquipmentId = equipmentId, Quantity = quantity, MapId = mapId, Position = at, DroppedAt = _time };
            _loots[loot.Id] = loot;
            Tell(loot.MapId, DropFrame(loot));
            return loot.Id;
        }
    }

    /// <summary>The drops on the ground now.</summary>
    public IReadOnlyList<GroundLoot> Loots { get { lock (_gate) return _loots.Values.ToList(); } }

    /// <summary>Message 25: a player picks up a drop.</summary>
    public void PickUp(GameSession session, int lootId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            try { Take(p, lootId); }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private void Take(WorldFighter p, int lootId)
    {
        if (!_loots.TryGetValue(lootId, out var loot)) { Refuse(p, "loot " + lootId + ": " + LootRefusal.Gone); return; }
        var kind = Rules.Item(loot.EquipmentId)?.Kind ?? -1;
        bool toBackpack = kind != WorldRules.GoldKind && kind != WorldRules.BoxKind;
        var why = p.Dead ? LootRefusal.Dead : LootRules.Check(loot, SameParty(loot.Owner, p.Id) ? loot.Owner : p.Id, p.Position, p.MapId, _time, false, toBackpack, PickUpReach(p));
        if (why != LootRefusal.None) { Refuse(p, "loot " + lootId + ": " + why); return; }
        if (kind == WorldRules.GoldKind)
        {
            // A gold pile's quantity counts four coins each, as its caption shows.
            p.Gold = (int)Math.Min((long)p.Gold + loot.Quantity * 4L, int.MaxValue);
            p.ProgressDirty = true;
            p.Session?.SendFrames(Frame(MessageTypes.gold, new IntMessage(p.Gold)));
            SaveProgress(p);
        }
        else if (kind == WorldRules.BoxKind)
        {
            var up = Rules.Item(loot.EquipmentId)!.Value.PowerUp;
            var rules = Rules.PowerUp(up);
            if (rules != null) SetPowerUp(p, (short)(up + 1), rules.Ttl);
        }
        else
        {
            int capacity = Math.Max(1, p.BackpackSlots) * Rules.BackpackSize;
            int id = loot.Level == 0 && loot.Rolls == default && loot.Expiration == 0
                ? Backpack.Add(p.Id, loot.EquipmentId, loot.Quantity, capacity)
                : Backpack.Add(p.Id, loot.EquipmentId, loot.Quantity, capacity, loot.Level, loot.Rolls, loot.Expiration);
            if (id < 0) { Refuse(p, "loot " + lootId + ": " + LootRefusal.BackpackFull); return; }
            var item = OwnedItem(p.Id, loot.EquipmentId, id, loot.Quantity);
            if (item != null) p.Session?.SendFrames(Frame(MessageTypes.updateequip, new EquipmentMessage(item)));
            TellPartyLoot(p, loot.EquipmentId);
        }
        _loots.Remove(lootId);
        Tell(loot.MapId, Frame(MessageTypes.destroydrop, new IntMessage(lootId)));
    }

    /// <summary>
    /// An owned item in the layout its catalogue entry asks for, as stored (its level, rolls and expiry) when the
    /// database holds it; none for an item the catalogue lacks.
    /// </summary>
    private CharacterEquipment? OwnedItem(int characterId, short equipmentId, int id, byte quantity)
    {
        if (_accounts?.Items.Item(characterId, id) is { } stored) return ModelOf(stored);
        if (_catalogue.Category(equipmentId) is not { } c) return null;
        CharacterEquipment item = StaticRecords.KindOf(c) switch
        {
            CharacterEquipmentKind.Armor => new CharacterEquipmentArmor(),
            CharacterEquipmentKind.Weapon => new CharacterEquipmentWeapon(),
            CharacterEquipmentKind.Energy => new CharacterEquipmentEnergy(),
            _ => new CharacterEquipment(),
        };
        item.id = id;
        item.equipment_id = equipmentId;
        item.quantity = quantity;
        return item;
    }

    /// <summary>A kill's drops: each row of the monster's loot rolls its chance; the killer owns what falls.</summary>
    private void DropLoot(WorldFighter killer, WorldFighter mob)
    {
        if (mob.Mob == null) return;
        int n = 0;
        foreach (var (itemId, chance) in mob.Mob.Loots)
        {
            if (_random.NextDouble() >= chance || Rules.Item(itemId) is not { } item) continue;
            byte quantity = item.Kind == WorldRules.GoldKind ? (byte)Math.Clamp((int)mob.Mob.Level, 1, 255) : (byte)1;
            // Side by side, so that two drops of one kill do not hide each other.
            var at = mob.Position + new Vector3(0.6f * n++, 0, 0);
            var loot = new GroundLoot
            {
                Id = ++_lootIds, Owner = killer.Id, EquipmentId = itemId, Quantity = quantity, MapId = mob.MapId, Position = at, DroppedAt = _time,
            };
            _loots[loot.Id] = loot;
            Tell(loot.MapId, DropFrame(loot));
        }
    }

    public static byte[] DropFrame(GroundLoot loot) => Frame(MessageTypes.drop, new DropMessage
    {
        owner = loot.Owner,
        characterEquipment = new CharacterEquipment { id = loot.Id, quantity = loot.Quantity, equipment_id = loot.EquipmentId },
        characterPosition = new CharacterPosition(loot.Position),
    });

    /// <summary>Drops nobody took go when their time is up.</summary>
    private void ExpireLoot()
    {
        if (_loots.Count == 0) return;
        foreach (var loot in _loots.Values.ToList())
        {
            if (_time - loot.DroppedAt < loot.Life) continue;
            _loots.Remove(loot.Id);
            Tell(loot.MapId, Frame(MessageTypes.destroydrop, new IntMessage(loot.Id)));
        }
    }

    /// <summary>The drops of a player's map, to a player arriving there (23 each).</summary>
    private void LootFor(WorldFighter p)
    {
        foreach (var loot in _loots.Values)
            if (loot.MapId == p.MapId) p.Session?.SendFrames(DropFrame(loot));
    }
}
