namespace Lumora.LocalServer.Storage;

/// <summary>An item of the sample inventory: what, how many, its upgrade level and rolls, and the hours it lasts (0 for ever).</summary>
public sealed record SampleOwnedItem(short EquipmentId, byte Quantity = 1, byte Level = 0, ItemRolls Rolls = default, double Hours = 0);
