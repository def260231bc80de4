using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Assets;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>Pictures of the town with the scenery bundle: a drop with its button, the maps, the sky by day and by night.</summary>
[Collection(WindowCollection.Name)]
public class SceneryWindowTests
{
    private static string Shot(string name) => WorldShots.Shot("scenery", name);

    private static void Capture(WorldHarness h, string path) => WorldShots.Capture(h, path);

    /// <summary>The mean colour of the row 60 pixels from the top, between the HUD's corners.</summary>
    private static (int R, int G, int B) TopRow(Picture p)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int x = 200; x < 1000; x += 20, n++)
        {
            var c = p[x, 60];
            r += c.R; g += c.G; b += c.B;
        }
        return (r / n, g / n, b / n);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_drop_with_its_button_the_world_map_and_minimap_and_the_town_by_day_and_by_night()
    {
        string loot = Shot("loot"), map = Shot("worldmap"), day = Shot("day"), night = Shot("night");
        using var scenery = BundleArchive.Open(SampleScenery.Bundle(), SampleScenery.Name);
        {
            using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(2f, 0f, 3f) })
            {
                AssetBundles.Register(scenery);
                h.Client.listeners!.AddComponent<EquipmentListener>();
                h.EnterWorld();
                h.Stack.Game.World!.RoamersStill = true;
                var sky = DayNightSystem.Instance!;
                var today = DateTime.Today;
                sky.clock = () => today.AddHours(13);
                sky.Refresh();
                var player = h.Player!;
                h.Session.Send(MessageTypes.drop, new DropMessage
                {
                    owner = player.CharacterId,
                    characterEquipment = new CharacterEquipment { id = 7001, equipment_id = 23, quantity = 5 },
                    characterPosition = new CharacterPosition(player.Transform.Position + new Vector3(0.6f, 0f, 1.2f)),
                });
                Assert.True(h.Pump(() => LootManager.Instance?.images.ContainsKey(7001) == true, 5), "no loot button");
                Capture(h, loot);
                // Look up a little, so the sky fills the top of the view.
                var rig = h.World.cameraRig!.Transform;
                rig.EulerAngles = new Vector3(4f, rig.EulerAngles.Y, 0f);
                Capture(h, day);
                Assert.Equal(SkyMode.Gradient, SceneRendering.Of(h.Host.Scene).Sky.Mode);
                var dayZenith = SceneRendering.Of(h.Host.Scene).Sky.Zenith;

                sky.clock = () => today.AddHours(23);
                sky.Refresh();
                Capture(h, night);
                Assert.NotEqual(dayZenith, SceneRendering.Of(h.Host.Scene).Sky.Zenith);

                var maps = h.World.mapManager!;
                maps.ShowWorldMap(true);
                // A monster picked in the list shows its spawn points; a tap runs the player, its path drawn.
                maps.SetMob(maps.map!.spawnMobs[0]);
                var to = maps.math.WorldToMap(new Vector3(22f, 0f, 16f), maps.zoom);
                Assert.True(maps.Run(to.X, to.Y));
                h.Frames(5);
                Capture(h, map);
                Assert.True(maps.worldMap!.PinCount >= 4, "pins " + maps.worldMap.PinCount);
            }
        }
        using (var p = new Picture(day))
        using (var q = new Picture(night))
        {
            // The sky fills the top of the view: bright blue by day, near black by night.
            var (dr, dg, db) = TopRow(p);
            var (nr, ng, nb) = TopRow(q);
            Assert.True(db > 150 && db > dr, $"day sky {dr},{dg},{db}");
            Assert.True(nr + ng + nb < 120, $"night sky {nr},{ng},{nb}");
        }
        foreach (var path in new[] { loot, map })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
