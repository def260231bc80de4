namespace Lumora.LocalServer.Storage;

/// <summary>A stall as kept: its owner, title, slot and map, and its items' instance ids and prices in listing order.</summary>
public sealed record StallRow(int OwnerId, string Title, int Slot, short MapId, IReadOnlyList<(int ItemId, int Price)> Items);
