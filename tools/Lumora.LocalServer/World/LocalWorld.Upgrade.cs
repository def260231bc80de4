using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Upgrading a wearable with a stone (80) as a server decides it: the pair is checked as the client checks it,
/// the odds fall with the item's level, the stone is always used, a protection stone (asked for and owned, of
/// at least the item's level) is used too and turns a fall back to 0 or a loss into a plain failure. The
/// answer is 80 with the result and the changed items (26, 28).
/// </summary>
public sealed partial class LocalWorld
{
    public const byte UpgradeSuccess = 0, UpgradeFailed = 1, UpgradeBackLevel = 2, UpgradeDestroyed = 3;
    private const int ArmorStone = 0, EquipmentStone = 1, ElementStone = 2, ProtectionStone = 3, WeaponSlot = 6, VehicleSlot = 9, PetSlot = 10;

    /// <summary>The upgrade's draw in [0, 1); the world's seeded random unless a test fixes it.</summary>
    public Func<double>? UpgradeRoll { get; set; }

    /// <summary>The chance that an item of this level goes one up: 90 % at 0, 10 points less a level, at least 10 %.</summary>
    public static double UpgradeChance(int level) => Math.Max(0.1, 0.9 - 0.1 * level);

    /// <summary>What a failed upgrade of an item of this level comes to, without protection: a plain failure up to +3, back to 0 up to +6, then lost.</summary>
    public static byte FailureAt(int level) => level < 4 ? UpgradeFailed : level < 7 ? UpgradeBackLevel : UpgradeDestroyed;

    /// <summary>Message 80 from a client: whether to use protection, the item and the stone.</summary>
    public void Upgrade(GameSession session, bool protect, int itemId, int stoneId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                var items = _accounts.Items;
                var item = items.Item(p.Id, itemId);
                var stone = items.Item(p.Id, stoneId);
                if (item == null || stone == null) { Refuse(p, "upgrade " + itemId + " with " + stoneId + ": not owned"); return; }
                if ((ItemLocked(p.Id, itemId) ?? ItemLocked(p.Id, stoneId)) is { } locked) { Refuse(p, "upgrade " + itemId + " with " + stoneId + ": " + locked); return; }
                if (WhyNotUpgrade(item, stone) is { } why) { Refuse(p, "upgrade " + itemId + " with " + stoneId + ": " + why); return; }
                var usables = _catalogue.Usables;
                var kind = usables.Item(stone.EquipmentId)!;
                OwnedItem? ward = null;
                if (protect)
                    ward = items.Of(p.Id).FirstOrDefault(i => usables.Item(i.EquipmentId) is { UpgradeType: ProtectionStone } w && w.UpgradeLevel >= item.Level);
                int level = item.Level;
                bool up = (UpgradeRoll?.Invoke() ?? _random.NextDouble()) < UpgradeChance(level);
                byte result = up ? UpgradeSuccess : ward != null ? UpgradeFailed : FailureAt(level);
                Consume(p, stone);
                if (ward != null) Consume(p, ward);
                switch (result)
                {
                    case UpgradeSuccess:
                        var rolls = item.Rolled;
                        if (kind.UpgradeType == ElementStone) rolls = Raise(rolls, kind.ElementType);
                        items.SetUpgrade(p.Id, item.Id, kind.UpgradeType == ElementStone ? item.Level : (byte)(level + 1), rolls);
                        SendItem(p, item.Id);
                        break;
                    case UpgradeBackLevel:
                        items.SetUpgrade(p.Id, item.Id, 0, item.Rolled);
                        SendItem(p, item.Id);
                        break;
                    case UpgradeDestroyed:
                        items.Remove(p.Id, item.Id);
                        Send(p, MessageTypes.destroyequipment, new IntMessage(item.Id));
                        break;
                }
                Send(p, MessageTypes.upgrade, new ByteMessage(result));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private void SendItem(WorldFighter p, int itemId)
    {
        if (_accounts!.Items.Item(p.Id, itemId) is { } row && ModelOf(row) is { } model) Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
    }

    /// <summary>Why the pair does not fit, as the client's check has it; none when it does.</summary>
    public string? WhyNotUpgrade(OwnedItem item, OwnedItem stone)
    {
        var usables = _catalogue.Usables;
        if (item.Equipped) return "worn";
        if (usables.Item(item.EquipmentId) is not { Kind: 0 } wear || wear.Slot is VehicleSlot or PetSlot || item.Expiration > 0) return "not an upgradable item";
        if (usables.Item(stone.EquipmentId) is not { Kind: WorldUsables.UpgradeKind } s || s.UpgradeType is < 0 or ProtectionStone) return "not an upgrade stone";
        if (s.UpgradeType == EquipmentStone && wear.Slot == WeaponSlot) return item.Level < s.UpgradeLevel ? null : "stone too weak";
        if (wear.Slot is not (>= 0 and <= 5 or 7 or 8)) return "no stone of this kind fits it";
        if (s.UpgradeType == ElementStone)
        {
            var r = item.Rolled;
            int have = s.ElementType switch { 1 => r.Fire, 2 => r.Electric, 3 => r.Ice, 4 => r.Poison, _ => int.MaxValue };
            return have < s.UpgradeLevel ? null : "stone too weak";
        }
        if (s.UpgradeType == ArmorStone) return item.Level < s.UpgradeLevel ? null : "stone too weak";
        return "no stone of this kind fits it";
    }

    private static ItemRolls Raise(ItemRolls r, int element) => element switch
    {
        1 => r with { Fire = (byte)Math.Min(15, r.Fire + 1) },
        2 => r with { Electric = (byte)Math.Min(15, r.Electric + 1) },
        3 => r with { Ice = (byte)Math.Min(15, r.Ice + 1) },
        4 => r with { Poison = (byte)Math.Min(15, r.Poison + 1) },
        _ => r,
    };
}
