using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Assets;
using Lumora.Engine.Input;
using Lumora.Engine.Raylib;
using Lumora.Game;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// Using items in a window, over the world: Captain Ilo's store with the quantity dialog, the quick-use buttons on the
/// HUD while one cools down, and the upgrade's result effect. WORLD_SHOTS keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public class ItemUseShotsTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_store_the_quick_use_cooldown_and_the_upgrade_result_show()
    {
        string storeShot = WorldShots.Shot("items", "store"), quickShot = WorldShots.Shot("items", "quickuse"), upgradeShot = WorldShots.Shot("items", "upgrade");
        using var scenery = BundleArchive.Open(SampleScenery.Bundle(), SampleScenery.Name);
        using var icons = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        int potion = 0, pants = 0, stone = 0;
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(4f, 0f, 2f) })
        {
            AssetBundles.Register(scenery);
            AssetBundles.Register(icons);
            h.Client.listeners!.AddComponent<EquipmentListener>();
            h.Prepare = id =>
            {
                var items = h.Stack.Accounts.Items;
                potion = items.Give(id, SampleInventory.RedPotion, 12)!.Id;
                items.Give(id, 15, 4);
                pants = items.Give(id, 4)!.Id;
                stone = items.Give(id, 17, 2)!.Id;
                WorldServer.WorldStackFixture.SetGold(h.Stack, id, 1500);
            };
            h.EnterWorld();
            var hub = h.World.equipmentManager!;
            var mouse = new PlayerMouse(h.Host, h.Pump);
            var ilo = Database.Instance!.nPCs.Item(1)!;

            // The store, its quantity dialog asking for five red potions.
            hub.ShowStore(ilo);
            PlayerMouse.SkipTutorials(h.World, () => h.Frames(2));
            hub.storeManager!.Buy(SampleInventory.RedPotion);
            var q = hub.storeManager!.quantityManager!;
            Assert.True(q.IsShown);
            for (int i = 0; i < 4; i++) mouse.Click(q.inputNumberField!.add!.SceneObject);
            Assert.NotEqual("12", q.gold!.Value);
            h.Frames(3);
            WorldShots.Capture(h, storeShot);
            mouse.Key(Key.Escape);
            hub.Close();

            // Two kinds in the quick-use slots; Q drinks and its button cools down.
            var model = h.Player!.Character!;
            hub.potionManager!.EquipPotion(model.equipments.First(e => e.id == potion), 0);
            hub.potionManager.EquipPotion(model.equipments.First(e => e.equipment_id == 15), 1);
            h.Stack.Game.World!.SetHealth(h.CharacterId, 10);
            Assert.True(h.Pump(() => model.current_health == 10, 5));
            // The veil counts real time: the picture is taken the frame after the key.
            h.Host.Script = new ScriptedInput().Key(Key.Q);
            h.Frames(1);
            h.Host.Script = null;
            Assert.True(hub.potionManager!.cooldowns[0].IsRunning);
            WorldShots.Capture(h, quickShot);
            Assert.True(h.Pump(() => model.equipments.First(e => e.id == potion).quantity == 11, 5), "the potion was not drunk");

            // The upgrade: pants and a stone, the animation skipped, the result's effect over the rings.
            h.Stack.Game.World!.UpgradeRoll = () => 0.0;
            hub.Open();
            hub.skillHeader!.ChangeTab((int)EquipmentPanelType.Upgrade);
            PlayerMouse.SkipTutorials(h.World, () => h.Frames(2));
            var upgrade = hub.upgradeManager!;
            upgrade.Add(pants);
            upgrade.Add(stone);
            upgrade.skipStartUpgradingEffect!.IsOn = true;
            upgrade.StartUpgrading();
            Assert.True(h.Pump(() => upgrade.upgradingUiEffect!.gos[0].ActiveSelf, 10), "no result: " + string.Join("; ", h.Stack.Game.World.Refusals));
            h.Frames(4);
            WorldShots.Capture(h, upgradeShot);
        }
        foreach (var path in new[] { storeShot, quickShot, upgradeShot })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
