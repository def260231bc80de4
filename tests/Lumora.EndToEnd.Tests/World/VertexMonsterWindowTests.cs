using System.Numerics;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Animation;
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>An optimised crab beside the player, drawn by its light model as its baked clips move it.</summary>
[Collection(WindowCollection.Name)]
public class VertexMonsterWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void An_optimised_crab_stands_beside_the_player_and_moves()
    {
        string first = WorldShots.Shot("vertex", "crab"), later = WorldShots.Shot("vertex", "crab-later");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            var settings = new Lumora.Game.Device.Settings();
            settings.developerSettings.optimized = true;
            Lumora.Game.Device.Settings.instance = settings;
            h.EnterWorld();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            InGame.Mob? seen = null;
            Assert.True(h.Pump(() => (seen = h.Client.mobs.Values.FirstOrDefault(m => m.mob?.id == 1)) != null, 5), "no crab spawned");
            int crab = seen!.multiplayerId;
            Vector3 at = new(31f, 0f, 2.5f);
            Assert.True(world.Warp(crab, at));
            Assert.True(h.Pump(() => h.Client.mobs.TryGetValue(crab, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.05f));
            var player = h.Client.mobs[crab].SceneObject.GetComponentInChildren<VertexAnimator>()!;
            WorldShots.Capture(h, first);
            var pose = player.Mesh!.Vertices[0];
            WorldShots.Capture(h, later);
            // The second capture has to run frames that advance the clip, or the first vertex
            // would still equal the earlier pose.
            Assert.NotEqual(pose, player.Mesh!.Vertices[0]);
        }
        foreach (var path in new[] { first, later })
        {
            using var pic = new Picture(path);
            Assert.True(pic.Variety(4).Distinct > 100, path);
        }
    }
}
