using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The world map's war-holder logo by map: a Hackathon territory shows its winner, or the default logo; any other map none.</summary>
public sealed class WarMapLogoTests
{
    private readonly Scene _scene = Lumora.Tests.TestScene.Enter();

    [Theory]
    [InlineData(7, true, 57)]  // venue 0's own map, won by guild 57
    [InlineData(8, true, 0)]   // a further map of venue 1's territory, not won
    [InlineData(9, false, 0)]  // no territory
    public void A_territory_shows_its_winners_logo_and_other_maps_none(short mapId, bool shown, int winner)
    {
        Database.Set(Database.Read("{\"map\":[{\"id\":6},{\"id\":7},{\"id\":8},{\"id\":9}],\"InGameEvents\":[{\"type\":1,\"Maps\":[{\"map_id\":7},{\"map_id\":6,\"map_ids\":[8]}]}]}"));
        var hub = new SceneObject(_scene, "hub").AddComponent<StaticItems>();
        hub.defaultGuildLogo = new Texture(2, 2);
        var won = new Texture(4, 4);
        var client = new SceneObject(_scene, "client").AddComponent<Client>();
        client.guildCache[57] = new TextureCache { texture = won };
        // As the client registers when it starts.
        GameContext.Of(_scene).Set(client);
        var events = new SceneObject(_scene, "events").AddComponent<InGameEventManager>();
        events.warManager!.captured_guild_ids[0] = 57;
        var maps = new SceneObject(_scene, "maps").AddComponent<MapManager>();
        var icon = new SceneObject(_scene, "icon", null, ui: true);
        maps.guildIcon = icon.AddComponent<HolderLogo>();
        maps.guildIcon.logo = icon.AddComponent<Image>();

        maps.CheckGuildImage(Database.Instance!.maps.Item(mapId)!);

        Assert.Equal(shown, icon.ActiveSelf);
        if (shown) Assert.Same(winner == 0 ? hub.defaultGuildLogo : won, maps.guildIcon.logo.Sprite?.Texture);
        Assert.Equal(shown ? winner : -1, maps.guildIcon.Shown);
    }
}
