/*
 * Walks a Rogue a short way in a real window and checks that its pet comes to rest near it and in
 * view, then that the saved picture is not blank. Character setup is borrowed from PetRoadTests,
 * and the movement wheel stands in for the keyboard.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

[Collection(WindowCollection.Name)]
public class PetWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_pup_settles_beside_the_player_after_a_short_walk()
    {
        string path = WorldShots.Shot("pet", "beside");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            PetRoadTests.EnterAsRogue(h);
            h.Stack.Game.World!.RoamersStill = true;
            var player = h.Player!;
            InGame.Pet? pet = null;
            Assert.True(h.Pump(() => (pet = InGame.Pet.Of(player)) != null, 5), "the worn pup is not shown");

            // A few steps toward the camera's right: the pup runs after the player and stops short of it.
            h.World.movementWheel!.Move(1f, 0.3f);
            // The start is x 30, so the player has to cover more than 4 units before the wheel is
            // let go.
            Assert.True(h.Pump(() => player.Transform.Position.X > 34f, 5), "the player did not walk");
            h.World.movementWheel.End(Vector2.Zero);
            // Idle alone could hold before the pet has caught up, so the distance must also lie
            // strictly between 1 and 2 in the same check.
            Assert.True(h.Pump(() => pet!.State == PetState.Idle && Vector3.Distance(pet.Transform.Position, player.Transform.Position) is > 1f and < 2f, 10),
                "the pup did not settle beside the player");
            var seen = h.Hub.mainCamera!.WorldToScreenPoint(pet!.Transform.Position);
            Assert.True(seen.Z > 0f && seen.X is > 0f and < 1280f && seen.Y is > 0f and < 720f, "the pup is off screen at " + seen);
            WorldShots.Capture(h, path);
        }
        using var p = new Picture(path);
        var (distinct, top) = p.Variety();
        Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
    }
}
