using System.Numerics;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Input;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>
/// The world map's war-holder logo through the running game: the town, a Hackathon territory nobody won, shows
/// the default logo beside its name; through the portal the cave, no territory, shows none.
/// </summary>
public sealed class WarMapLogoTests
{
    private static readonly Lazy<string> Document = new(() => HolderLogoTests.WithHackathonVenues(1));

    [Fact]
    public void A_territory_nobody_won_shows_the_default_logo_and_another_map_none()
    {
        // Beside the portal to the cave, with the cave's level.
        using var h = new WorldHarness(document: Document.Value) { StartAt = new Vector3(36f, 0f, 0f), Exp = 8100 };
        h.EnterWorld();
        var maps = h.World.mapManager!;
        var icon = maps.guildIcon!;
        Assert.True(icon.SceneObject.ActiveSelf, "the town is a territory but shows no logo");
        Assert.Same(h.Hub.defaultGuildLogo, icon.logo!.Sprite?.Texture);

        var input = Input.Current;
        input.SetKey(Key.D, true);
        Assert.True(h.Pump(() => h.Hub.confirmationPanel!.IsOpen, 5), "the portal never asked");
        input.SetKey(Key.D, false);
        h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(h.Pump(() => maps.map?.id == 2 && !h.Hub.loading!.IsShown, 15), "the cave never loaded");
        Assert.False(icon.SceneObject.ActiveSelf, "the cave is no territory but shows a logo");
    }
}
