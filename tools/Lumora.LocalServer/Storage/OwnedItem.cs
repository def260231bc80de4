namespace Lumora.LocalServer.Storage;

/// <summary>One item a character owns, as stored: its rolled attributes packed (<see cref="ItemRolls"/>), and a ride's or pet's charge.</summary>
public sealed record OwnedItem(int Id, int CharacterId, short EquipmentId, byte Quantity, long Expiration, int Slot, bool Costume, bool Equipped, byte Level,
    long Rolls = 0, int Energy = ushort.MaxValue)
{
    public ItemRolls Rolled => ItemRolls.Unpack(Rolls);
}
