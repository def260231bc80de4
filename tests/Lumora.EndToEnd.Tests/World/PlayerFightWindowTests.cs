using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Input;
using Lumora.Engine.Raylib;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// The fight on screen as a player starts it: a click on a crab, the chase and the blows with their numbers, the
/// crab's red plate and health strip; a mage's bolt in flight; a skill's area held over a crab with its key.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayerFightWindowTests
{
    private static string Shot(string name) => WorldShots.Shot("fight", name);

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_click_starts_a_fight_that_shows_its_blows_plates_and_a_mages_bolt_at_two_window_sizes()
    {
        foreach (var (w, hgt) in new[] { (1280, 720), (1024, 768) })
        {
            string chase = Shot($"chase-{w}x{hgt}"), bolt = Shot($"bolt-{w}x{hgt}"), aim = Shot($"aim-{w}x{hgt}"), won = Shot($"won-{w}x{hgt}");
            Fight(w, hgt, 1, chase, aim, won);
            Fight(w, hgt, 2, bolt, null, null);
            foreach (var path in new[] { chase, bolt, aim, won })
            {
                using var p = new Picture(path);
                Assert.Equal((w, hgt), (p.Width, p.Height));
                var (distinct, top) = p.Variety();
                Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
            }
        }
    }

    private static void Fight(int width, int height, byte hero, string shot, string? aimShot, string? wonShot)
    {
        using var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0, Width = width, Height = height })) { StartAt = new Vector3(12f, 0f, 12f), Hero = hero };
        Lumora.Game.Device.Settings.instance = new Lumora.Game.Device.Settings { graphicsSettings = { damageText = true } };
        h.EnterWorld();
        var world = h.Stack.Game.World!;
        world.RoamersStill = true;
        var crab = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob && world.Condition(f.Id)?.Level == 3).Id;
        var player = h.Player!;
        var at = player.Transform.Position + (hero == 2 ? new Vector3(5f, 0f, 2f) : new Vector3(3f, 0f, 1f));
        Assert.True(world.Warp(crab, at));
        Assert.True(h.Pump(() => h.Client.mobs.TryGetValue(crab, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.1f, 10));
        var mob = h.Client.mobs[crab];
        var camera = h.World.cameraRig?.activeCamera ?? h.Hub.mainCamera!;

        if (aimShot != null)
        {
            // A skill's button held and aimed at the crab as the mouse would (the window reads the real keyboard, so
            // the picture takes the wheel's own steps): the area lies over it, the ring shows the reach.
            h.Frames(5);
            var onCrab = camera.WorldToScreenPoint(mob.Transform.Position);
            var button = h.World.skillManager!.ShownConsole(0)!;
            button.Press();
            Assert.True(h.World.skillAim!.IsShown, "no aim: " + string.Join(" | ", InGame.ChatManager.Instance!.lines.Select(l => l.text)));
            button.Drag(CombatKeys.MouseAim(h.World, new Vector2(onCrab.X, onCrab.Y))!.Value);
            WorldShots.Capture(h, aimShot);
            Assert.Contains(mob, h.World.skillAim.toRet);
            button.UIEnded();
        }

        var p = camera.WorldToScreenPoint(mob.Transform.Position + new Vector3(0f, 0.5f, 0f));
        h.Host.Script = new ScriptedInput().Tap(new Vector2(p.X, p.Y));
        if (hero == 2)
        {
            Assert.True(h.Pump(() => h.Host.Scene.FindObjectsOfType<Projectile>().Any(s => s.character == player && Vector3.Distance(s.Transform.Position, player.Transform.Position) > 1.5f), 10), "no bolt in flight: " + player.attackTarget?.multiplayerId + " " + player.animationState + " shots " + h.Host.Scene.FindObjectsOfType<Projectile>().Count + " weapon " + player.WeaponProjectile() + " sent " + h.Session.Received.Count(b => b == Multiplayer.MessageTypes.attack) + " shown " + string.Join(",", player.defaultItem!.equipItems.SelectMany(k => k.Value.Select(v => k.Key + ":" + v.Key + "=" + v.Value.equipment?.equipment_id))) + " worn " + string.Join(",", player.Character!.equipments.Select(e => e.equipment_id + (e.isEquiped ? "*" : ""))));
            Assert.True(RaylibBackend.SaveScreenshot(shot), "screenshot " + shot);
        }
        else
        {
            // A blow on the crab: its number rises and its plate shows the health strip. The window runs on the real
            // clock: on a loaded machine one frame may outlast half the strip's time, so any time left counts.
            var plate = h.Host.Scene.FindObjectsOfType<MobCanvas>().First(c => (c.character as FighterPlate)?.Mob == mob);
            Assert.True(h.Pump(() => mob.character!.currentHealth < mob.character.health && plate.timer > 0f && h.World.damageCanvasManager!.ShownCount > 0, 20), "no blow shown");
            h.Frames(8);
            Assert.True(RaylibBackend.SaveScreenshot(shot), "screenshot " + shot);
            Assert.Equal(Lumora.Game.Scenes.Theme.Foe, plate.charName!.Color);
            if (wonShot == null) return;
            // The cycle fights on to the crab's end: the first quest's monster beaten, the experience on the bar.
            Assert.True(h.Pump(() => world.Condition(crab) is not { Dead: false } && player.Character!.exp > 0, 60), "the crab lived: " + world.Condition(crab));
            Assert.False(world.Condition(player.multiplayerId)!.Value.Dead, "the crab won");
            WorldShots.Capture(h, wonShot);
        }
    }
}
