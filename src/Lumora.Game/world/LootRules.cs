using System.Globalization;
using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>What a drop on the ground says and whether the local player may take it.</summary>
public static class LootRules
{
    /// <summary>Less than this since the last accepted tap on any loot button is ignored.</summary>
    public const float TapInterval = 0.3f;
    /// <summary>The player within this many units of a drop gets its pick-up button.</summary>
    public const float Reach = 2f;
    /// <summary>A drop left on the ground this long goes away by itself.</summary>
    public const float Lifetime = 30f;
    public const float ReachCheckInterval = 0.25f;
    /// <summary>Gold drops carry a quarter of the coins in their count.</summary>
    public const int GoldPerCount = 4;

    public const string NotAble = "Not able to loot.";
    public const string InventoryFull = "Inventory is full.";

    /// <summary>The number on a drop's button: gold as coins, other stacks from two up, nothing for one.</summary>
    public static string Caption(EquipmentType? type, byte quantity)
    {
        if (type == EquipmentType.Gold) return (quantity * GoldPerCount).ToString(CultureInfo.InvariantCulture);
        return quantity < 2 ? "" : quantity.ToString(CultureInfo.InvariantCulture);
    }

    public enum Answer { Take, NotAble, Full }

    /// <summary>The local checks before a pick-up is asked for; the server decides for good.</summary>
    public static Answer Check(DropMessage drop, Model.Character player, int playerId, float now)
    {
        ArgumentNullException.ThrowIfNull(drop);
        ArgumentNullException.ThrowIfNull(player);
        if (!drop.CanLoot(playerId, now)) return Answer.NotAble;
        var item = drop.characterEquipment;
        var type = Database.Instance?.equipments.Item(item.equipment_id)?.equipmentType;
        if (type is EquipmentType.Box or EquipmentType.Gold) return Answer.Take;
        if (player.IsBackPackFull(1) && !Stacks(player, item, type)) return Answer.Full;
        return Answer.Take;
    }

    /// <summary>An owned entry takes the drop: same item, a potion stack that stays below 256, or an unnumbered upgrade material.</summary>
    public static bool Stacks(Model.Character player, CharacterEquipment drop, EquipmentType? type)
    {
        if (player.equipments == null) return false;
        foreach (var owned in player.equipments)
        {
            if (owned == null || owned.equipment_id != drop.equipment_id) continue;
            if (type == EquipmentType.Pots && owned.quantity + drop.quantity < 256) return true;
            if (type == EquipmentType.Upgrade && drop.id <= 0) return true;
        }
        return false;
    }

    /// <summary>
    /// The value the player's own drop request carries: 30, or within a sixth of a second of the
    /// previous request a quarter of the previous value (never below 2).
    /// </summary>
    public static int NextDropValue(int previous, float sincePrevious)
    {
        if (sincePrevious * 60f < 10f) return previous > 2 ? previous / 4 : 2;
        return 30;
    }
}
