namespace Lumora.Game;

/// <summary>The capture war on the Hackathon maps: who holds each map, who won it, and the maps by index.</summary>
public sealed class WarManager
{
    public const int Slots = 3;
    public readonly int[] guild_ids = new int[Slots];
    public readonly int[] captured_guild_ids = new int[Slots];
    /// <summary>The holders' names as the capture notices gave them (null until one did).</summary>
    public readonly string?[] guild_names = new string?[Slots];
    /// <summary>Real seconds since start-up at the last write of <see cref="guild_ids"/>.</summary>
    public double lastUpdate;
    public readonly List<Map?> maps = new();

    /// <summary>The holder for the Hackathon event's venues; null when the static data has no Hackathon.</summary>
    public static WarManager? For(Database? db)
    {
        if (db == null || !db.InGameEventsDict.TryGetValue(InGameEventType.Hackathon, out var hackathon)) return null;
        var w = new WarManager();
        foreach (var venue in hackathon.Maps ?? new()) w.maps.Add(venue == null ? null : db.maps.Item(venue.map_id));
        return w;
    }

    /// <summary>The map index of a venue map, or -1.</summary>
    public int IndexOf(int mapId)
    {
        for (var i = 0; i < maps.Count && i < Slots; i++) if (maps[i]?.id == mapId) return i;
        return -1;
    }
}
