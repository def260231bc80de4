/*
 * Tests the equipment window on a single client against the local server. The first test arranges
 * both backpacks, sends an item update and then logs in again through a second harness. That
 * harness shares only the database file and the preference store with the first, so the items come
 * from one and their slots from the other. The second test drags items that may not be worn and
 * counts the messages received by the server to show that refusals are decided on the client.
 */
using InGame;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Preferences;
using Lumora.Game;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// The equipment window against the stand-in, played with the mouse: an arrangement of the backpacks that
/// survives an item update and a new login on the same device, and refusals that say why and ask nothing.
/// </summary>
public sealed class EquipmentRoadTests : IDisposable
{
    private const short Club = LocalServer.World.SampleInventory.DriftwoodClub, Robe = LocalServer.World.SampleInventory.FestivalRobe,
        Necklace = LocalServer.World.SampleInventory.JadeNecklace, Potion = LocalServer.World.SampleInventory.RedPotion;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-equipment-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that gives its harness no database path may never create this directory, so its
    /// absence is not an error.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Counts messages with one id that reached the server's session. The list is locked because
    /// the session may be adding to it at the same time.
    /// </summary>
    private static int Sent(WorldHarness h, byte id) { lock (h.Session.Received) return h.Session.Received.Count(m => m == id); }

    /// <summary>
    /// Opens the backpack and clears the tutorials, with frames run afterwards so that the window
    /// is ready for the first drag. The world must already be entered.
    /// </summary>
    private static PlayerMouse Open(WorldHarness h)
    {
        var mouse = new PlayerMouse(h.Host, h.Pump);
        mouse.Key(Key.I);
        Assert.True(h.World.equipmentManager!.IsOpen, "I did not open the backpack");
        PlayerMouse.SkipTutorials(h.World, () => h.Frames(2));
        h.Frames(2);
        return mouse;
    }

    /// <summary>
    /// Looked up anew at each call, so a caller sees the present slot and state. `Single` throws if
    /// the item is missing or is held twice.
    /// </summary>
    private static CharacterEquipment Held(WorldHarness h, int id) => h.Player!.Character!.equipments.Single(e => e.id == id);

    [Fact]
    public void The_backpacks_arrangement_survives_an_item_update_and_a_new_login()
    {
        var database = Path.Combine(_dir, "local.db");
        // Declared outside the `using` block so that the first harness's preference store can be
        // handed to the second one.
        IPreferenceStore device;
        int club = 0, robe = 0, potion = 0;
        using (var h = new WorldHarness(databasePath: database))
        {
            h.Client.listeners!.AddComponent<EquipmentListener>();
            h.Prepare = id =>
            {
                var items = h.Stack.Accounts.Items;
                club = items.Give(id, Club)!.Id;
                robe = items.Give(id, Robe)!.Id;
                potion = items.Give(id, Potion, quantity: 3)!.Id;
            };
            h.EnterWorld();
            device = h.Host.Scene.Preferences();
            var mouse = Open(h);
            var window = h.World.equipmentManager!;
            var main = window.backpack!;
            // The source slot is wherever the item lies now, and after the drop its `index` must
            // equal the target slot.
            mouse.Drag(main.slots[Held(h, club).index].SceneObject, main.slots[30].SceneObject);
            Assert.Equal(30, Held(h, club).index);
            mouse.Drag(main.slots[Held(h, potion).index].SceneObject, main.slots[12].SceneObject);
            Assert.Equal(12, Held(h, potion).index);
            // The costume view, by its tab.
            mouse.Click(window.window!.Transform.Find("Panel")!.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Button>().First(b => b.SceneObject.Name == "CostumesView").SceneObject);
            Assert.True(window.costumeBackpack!.SceneObject.ActiveInHierarchy, "the costume backpack did not show");
            var costumes = window.costumeBackpack;
            // Costumes have slots of their own, so the robe's `index` counts within the costume
            // backpack and not in the main one.
            mouse.Drag(costumes.slots[Held(h, robe).index].SceneObject, costumes.slots[10].SceneObject);
            Assert.Equal(10, Held(h, robe).index);
            // Moving things between slots is the client's own affair: three drags and not one
            // equip or unequip message.
            Assert.Equal(0, Sent(h, MessageTypes.equip) + Sent(h, MessageTypes.unequip) + Sent(h, MessageTypes.unequipcostume));

            // The server's update of two potions more merges into the held stack, which keeps its slot.
            var held = Held(h, potion);
            // The message carries the new total, not the difference. The stack held 3 and now has
            // 5, and so the chat line reports x2. No slot is given here, yet the stack must stay
            // in slot 12.
            h.Session.Send(MessageTypes.updateequip, new EquipmentMessage(new CharacterEquipment { id = potion, equipment_id = Potion, quantity = 5 }));
            Assert.True(h.Pump(() => held.quantity == 5), "the update did not arrive");
            // The same object must still be in the list; replacing it would lose the slot, which
            // only the client knows.
            Assert.Same(held, Held(h, potion));
            Assert.Equal(12, held.index);
            Assert.Equal("5", main.slots[12].quantityText!.Value);
            Assert.Contains(ChatManager.Instance!.lines, l => l.text == "You acquired x2 Red Potion." && l.flavour == SubChatType.Success);

            h.Client.Disconnect(null);
            // Waits for both sides, the client disconnected and the server informed, before the
            // harness goes away and the same account logs in again.
            Assert.True(h.Pump(() => h.Client.connectionStatus == ConnectionStatus.None && h.Session.Received.Contains(MessageTypes.disconnect)));
        }

        using var again = new WorldHarness(databasePath: database);
        again.Client.listeners!.AddComponent<EquipmentListener>();
        // Has to come before `EnterWorld`, so that the saved arrangement is there when the items
        // arrive.
        again.Host.Scene.SetPreferences(device);
        again.EnterWorld();
        // Checked before the window is opened, which shows that the slots are restored with the
        // items and not by opening the backpack.
        Assert.Equal((30, 12, 10), (Held(again, club).index, Held(again, potion).index, Held(again, robe).index));
        Open(again);
        var shown = again.World.equipmentManager!.backpack!;
        Assert.Equal(club, shown.slots[30].characterEquipment!.id);
        Assert.Equal(potion, shown.slots[12].characterEquipment!.id);
        Assert.Equal(robe, again.World.equipmentManager.costumeBackpack!.slots[10].characterEquipment!.id);
    }

    [Fact]
    public void A_refused_equip_says_why_on_the_system_channel_and_asks_the_server_nothing()
    {
        using var h = new WorldHarness();
        h.Client.listeners!.AddComponent<EquipmentListener>();
        int necklace = 0, club = 0;
        h.Prepare = id =>
        {
            necklace = h.Stack.Accounts.Items.Give(id, Necklace)!.Id;
            club = h.Stack.Accounts.Items.Give(id, Club)!.Id;
        };
        h.EnterWorld();
        var mouse = Open(h);
        var window = h.World.equipmentManager!;
        var main = window.backpack!;
        var lines = ChatManager.Instance!.lines;

        // Level 1 against the necklace's 10.
        mouse.Drag(main.slots[Held(h, necklace).index].SceneObject, window.equipedManager!.SceneObject);
        // The refusal must be the newest chat line, with its channel, wording and flavour all
        // matching.
        Assert.Equal((ChatType.System, EquipedManager.LevelTooLow, SubChatType.Error), (lines[^1].channel, lines[^1].text, lines[^1].flavour));
        // A punished character wears the community service's vest only.
        h.Player!.Character!.life_points = 15;
        // The club itself is allowed at this level, as the last drag shows, so the punishment is
        // the only reason for this refusal.
        mouse.Drag(main.slots[Held(h, club).index].SceneObject, window.equipedManager.SceneObject);
        Assert.Equal(EquipedManager.CommunityServiceEquip, lines[^1].text);
        // Gives a wrongly sent message time to reach the server; counting zero at once would prove
        // little.
        h.Frames(5);
        Assert.Equal(0, Sent(h, MessageTypes.equip));
        Assert.False(Held(h, necklace).isEquiped || Held(h, club).isEquiped);

        // Back in good standing the same drag asks, and the echo wears it.
        h.Player.Character.life_points = 0;
        // Nothing but `life_points` differs from the refused drag before, and that was changed on
        // the client's character alone.
        mouse.Drag(main.slots[Held(h, club).index].SceneObject, window.equipedManager.SceneObject);
        Assert.True(h.Pump(() => Held(h, club).isEquiped), "the club was not worn: " + string.Join("; ", h.Stack.Game.World!.Refusals));
        // The worn-item slots are indexed by the numeric value of `EquipableType`.
        Assert.Same(Held(h, club), window.equipedManager.equipmentImages[(int)EquipableType.Weapon]!.characterEquipment);
        // The total for the whole test is one, so neither of the refused drags sent anything, even
        // late.
        Assert.Equal(1, Sent(h, MessageTypes.equip));
    }
}
