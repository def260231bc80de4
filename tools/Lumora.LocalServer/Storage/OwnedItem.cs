namespace Lumora.LocalServer.Storage;

/// <summary>One item a character owns, as stored.</summary>
public sealed record OwnedItem(int Id, int CharacterId, short EquipmentId, byte Quantity, long Expiration, int Slot, bool Costume, bool Equipped, byte Level);
