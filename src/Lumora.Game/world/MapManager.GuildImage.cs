using Lumora.Game;

namespace InGame;

/// <summary>The world map's war-holder logo: the guild that won the Hackathon territory shown.</summary>
public partial class MapManager
{
    /// <summary>The logo beside the world map's title; hidden on a map of no Hackathon territory.</summary>
    public HolderLogo? guildIcon;

    /// <summary>On a Hackathon territory, its winner's logo (the default logo while none won it); elsewhere none.</summary>
    public void CheckGuildImage(Map target)
    {
        if (guildIcon == null) return;
        int index = TerritoryIndex(Database.Instance, target.id);
        var war = index >= 0 ? InGameEventManager.Instance?.warManager : null;
        bool shown = war != null && index < WarManager.Slots;
        guildIcon.SceneObject.SetActive(shown);
        if (shown) guildIcon.Show(war!.captured_guild_ids[index]);
    }

    /// <summary>The place of the Hackathon venue whose territory holds the map (its own map or one of its further maps), or -1.</summary>
    public static int TerritoryIndex(Database? db, int mapId)
    {
        if (db == null || !db.InGameEventsDict.TryGetValue(InGameEventType.Hackathon, out var hackathon) || hackathon.Maps == null) return -1;
        for (int i = 0; i < hackathon.Maps.Count; i++)
        {
            var venue = hackathon.Maps[i];
            if (venue != null && (venue.map_id == mapId || venue.map_ids?.Contains((short)mapId) == true)) return i;
        }
        return -1;
    }
}
