using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>
/// The streamer panel's Hackathon holders, opened from the HUD with the mouse: each holder's row shows its
/// guild's logo as the stand-in serves it, the default logo for a map nobody holds and for a guild without one.
/// </summary>
public sealed class HolderLogoTests
{
    private static readonly Lazy<string> Document = new(() => WithHackathonVenues(1, 2, 3));

    /// <summary>The sample document with the Hackathon's venues on these maps, in this order.</summary>
    internal static string WithHackathonVenues(params int[] maps)
    {
        var doc = JObject.Parse(Lumora.ContentBuilder.DatabaseDocument.Build());
        foreach (var e in (JArray)doc["InGameEvents"]!)
            if ((int)e["type"]! == 1) e["Maps"] = new JArray(maps.Select(m => new JObject { ["map_id"] = m }));
        return doc.ToString();
    }

    internal static byte[] Red()
    {
        var t = new Texture(8, 8);
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 3]) = (255, 255);
        t.SetRawPixels(px);
        return Service.LogoImage.EncodePng(t);
    }

    /// <summary>A player on the event channel, two maps held (one by a guild without a logo), the panel on its Hackathon tab.</summary>
    internal static StreamerPanel OpenHolders(OnePlayer p)
    {
        p.C.Channel = 2;
        p.Stack.Accounts.StoreGuildLogo(57, Red());
        p.Enter();
        var world = p.Stack.Game.World!;
        world.SetWarHolder(0, 57, "Owls");
        // Guild 9 has no logo on the server: its download fails.
        world.SetWarHolder(2, 9, "Foxes");
        Assert.True(p.Within(10, () => p.C.Read(() => InGameEventManager.Instance!.warManager!.guild_ids[2]) == 9), "the holders never arrived");

        // The HUD's Events, then Live, then the Hackathon tab.
        var hud = p.C.World.SceneObject;
        Button Named(string name) => p.C.Read(() => hud.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name));
        p.Click(Named("EventsButton"));
        p.Click(Named("StreamerButton"));
        var streamer = p.C.Read(() => p.C.Host.Scene.FindObjectOfType<StreamerPanel>(true)!);
        Assert.True(p.Within(1, () => streamer.SceneObject.ActiveInHierarchy), "the streamer panel did not open");
        p.Click(p.C.Read(() => streamer.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Hackathon")));
        Assert.True(p.Within(1, () => streamer.hackathon!.ActiveInHierarchy), "the Hackathon tab did not open");
        var logos = streamer.holderLogos;
        Assert.Equal(3, logos.Count);
        var fallback = p.C.Hub.defaultGuildLogo;
        // The logos come over HTTP: game time runs at most as fast as real time, and the downloads get the service's 10 s.
        Assert.True(p.Within(15, () => logos[0].logo!.Sprite?.Texture is { } t && t != fallback && t.GetPixel(4, 4).R > 0.9f),
            "the holder's logo never showed: " + logos[0].logo!.Sprite?.Name);
        Assert.True(p.Within(15, () => logos[2].Shown == 9 && logos[2].logo!.Sprite?.Texture == fallback), "a guild without a logo shows no default");
        Assert.Same(fallback, logos[1].logo!.Sprite?.Texture);
        return streamer;
    }

    [Fact]
    public void Each_war_map_holder_shows_its_guilds_logo_and_the_default_without_one()
    {
        using var p = new OnePlayer(configure: Configure);
        var streamer = OpenHolders(p);
        Assert.EndsWith("Owls", streamer.holders[0].Value, StringComparison.Ordinal);
    }

    internal static void Configure(Lumora.LocalServer.Http.LocalHttpOptions o) => o.DatabaseDocument = () => Document.Value;
}
