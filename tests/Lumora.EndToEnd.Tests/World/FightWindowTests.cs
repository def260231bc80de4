/*
 * Shows floating hit numbers, the buff bar and buff auras in one window picture, then checks that
 * a buff leaves both the bar and the stats when it runs out. Buffs and numbers are applied
 * straight to the client's fighters and canvas, so the counts are known beforehand. The inner
 * block closes the harness before the picture is read, while the icon bundle, opened outside it,
 * outlives the harness.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Assets;
using Lumora.Engine.Raylib;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>A fight in the town: floating hit numbers over a monster, the buff bar and buff auras.</summary>
[Collection(WindowCollection.Name)]
public class FightWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void A_fight_shows_hit_numbers_the_buff_bar_and_auras()
    {
        // WORLD_SHOTS picks the folder for the picture; unset or empty, the system's temporary
        // folder is used.
        var folder = Environment.GetEnvironmentVariable("WORLD_SHOTS");
        var dir = string.IsNullOrEmpty(folder) ? Path.GetTempPath() : Path.GetFullPath(folder);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, $"world-fight-{Environment.ProcessId}.png");
        // Process ids can come round again, so an older picture under the same name is removed and
        // cannot be taken for this run's.
        if (File.Exists(shot)) File.Delete(shot);

        using var icons = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        {
            using var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) };
            AssetBundles.Register(icons);
            // The numbers show only with the player's setting on; the test's own settings, never the stored ones.
            Lumora.Game.Device.Settings.instance = new Lumora.Game.Device.Settings { graphicsSettings = { damageText = true } };
            h.EnterWorld();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            int mobId = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob).Id;
            var mobAt = new Vector3(32f, 0f, 4f);
            Assert.True(world.Warp(mobId, mobAt));
            Assert.True(h.Pump(() => h.Client.mobs.TryGetValue(mobId, out var m) && Vector3.Distance(m.Transform.Position, mobAt) < 0.05f));
            var mob = h.Client.mobs[mobId];
            var player = h.Player!;
            var db = Lumora.Game.Database.Instance!;

            // The buffs the server would order, as its messages would apply them.
            float now = (float)h.Host.Scene.Clock.RealtimeSinceStartup;
            player.ApplyBuff(db.buffs.Item(SampleBuffs.Vigor)!, 0, 15, now, true);
            player.ApplyBuff(db.buffs.Item(SampleBuffs.Haste)!, 1, 15, now, true);
            player.ApplyBuff(db.buffs.Item(SampleBuffs.Hush)!, 0, 15, now, true);
            // This buff goes on the monster, so the player's bar is expected to show three icons,
            // not four.
            mob.ApplyBuff(db.buffs.Item(SampleBuffs.Chill)!, 0, 15, now, true);
            h.Frames(30);

            var numbers = h.World.damageCanvasManager!;
            numbers.ShowDamage(mob.Transform.Position, HitType.Normal, 37);
            h.Frames(12);
            numbers.ShowDamage(mob.Transform.Position + new Vector3(-2.6f, 0.4f, 0f), HitType.Critical, 112);
            h.Frames(12);
            numbers.ShowDamage(mob.Transform.Position + new Vector3(1.6f, 0.3f, 0f), HitType.Magic, 64);
            numbers.ShowMiss(player.Transform.Position);
            // The numbers are staggered: at the shot the first is 32 frames old (12 + 12 + 8), the
            // critical one 20, and the magic hit and the miss 8. All four must still be showing.
            h.Frames(8);
            Assert.Equal(3, h.World.buffManager!.ShownCount);
            Assert.Equal(4, numbers.ShownCount);
            Assert.True(RaylibBackend.SaveScreenshot(shot), "screenshot " + shot);

            // A buff runs out: its icon leaves the bar and its bonus the stats.
            player.ApplyBuff(db.buffs.Item(SampleBuffs.Vigor)!, 0, 2, (float)h.Host.Scene.Clock.RealtimeSinceStartup, true);
            // Read after Vigor is applied again with the short time, so the figure still includes
            // its bonus and the drop below can only come from a bonus ending. The bar goes from
            // three icons to two.
            int attack = player.Character!.additionalAttack;
            Assert.True(h.Pump(() => h.World.buffManager.ShownCount == 2 && player.Character.additionalAttack < attack, 5));
        }
        using var p = new Picture(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        var (distinct, top) = p.Variety();
        Assert.True(distinct > 12 && top < 0.9, $"{shot}: {distinct} colours, top share {top:0.00}");
    }
}
