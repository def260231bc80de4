/*
 * Plays whole item scenarios through one client against a local server, both advanced together by
 * a lockstep clock, and then reopens the server's database file to see what was kept. The
 * constructor builds the server on a database in a temporary folder and adds the client; each test
 * sets Prepare before EnterWorld, acts through PlayerMouse, and waits with Within for the client's
 * model to show the server's answer. Near the end a test calls Stop, which must come before a
 * second LocalStack is started on the same file. The steps inside a test build on each other:
 * items, gold, the page shown and the open tab carry over from one to the next.
 */
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Game;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// A real client as the executable builds it, played with the mouse and the keys against the stand-in: at Captain
/// Ilo's store it buys potions and a stone and sells a dagger, drinks a potion from a quick-use slot, drops an item,
/// upgrades a pair of pants and renames itself with a card; the stand-in's database holds the outcome after a restart.
/// </summary>
public sealed class ItemUseRoadTests : IDisposable
{
    private const short RedPotion = SampleInventory.RedPotion, ArmorStone = 17, NameCard = 55, Pants = 4, Daggers = SampleInventory.TwinDaggers, BluePotion = 15;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fresh Guid gives each test a
    /// folder and database of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumora-items-" + Guid.NewGuid().ToString("N"));
    private readonly SteppedStack _stand;
    private readonly LocalStack _stack;
    private readonly Lockstep.Lockstep _steps;
    private readonly PlayingClient _a;

    /// <summary>
    /// The one thing shared by the server of the scenario and the one started after Stop; what the
    /// second finds can only have come through this file.
    /// </summary>
    private string Database => Path.Combine(_root, "local-server.db");

    public ItemUseRoadTests()
    {
        Directory.CreateDirectory(_root);
        _stand = new SteppedStack(o => { o.DatabasePath = Database; o.SampleInventory = true; });
        (_stack, _steps) = (_stand.Stack, _stand.Steps);
        _a = _stand.Add("shopper@example.com");
    }

    /// <summary>
    /// Lets Stop be called both from the test's body and from Dispose without disposing anything
    /// twice.
    /// </summary>
    private bool _stopped;

    /// <summary>
    /// The client goes first, while the server it is connected to still runs.
    /// </summary>
    private void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _a.Dispose();
        _stand.Dispose();
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so a scenario that breaks off early still shuts
    /// down. Stop comes before the delete because the database lies in that folder. An IOException
    /// leaves the folder behind and doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private LocalWorld World => _stack.Game.World!;

    /// <summary>
    /// Steps client and server until the condition holds or the given seconds are used up, and
    /// tells which it was. With a condition that is never true, as in Within(0.1, () =&gt; false),
    /// it simply lets that much time go by.
    /// </summary>
    private bool Within(double seconds, Func<bool> until) => _steps.Within(seconds, until);

    /// <summary>
    /// Goes into the assertion messages. Arguments are evaluated left to right, so in
    /// Assert.True(Within(...), ... + Refusals()) the list is read after the wait and includes what
    /// the server refused during it.
    /// </summary>
    private string Refusals() => string.Join("; ", World.Refusals);

    [Fact]
    public void Buy_drink_drop_sell_upgrade_and_rename_through_the_window_and_the_keys_and_the_database_keeps_them()
    {
        var ilo = World.Catalogue.Quests.Npcs.First(n => n.Id == 1);
        // A known sum, so the later checks can use exact amounts.
        _a.Prepare = id => WorldServer.WorldStackFixture.SetGold(_stack, id, 2000);
        // Starts 1.5 units beside the captain, close enough for the talk button that the first
        // step waits for.
        _a.EnterWorld(_steps, "Shopper", ilo.Position + new System.Numerics.Vector3(1.5f, 0f, 0f), map: ilo.MapId);
        int me = _a.CharacterId;
        // PlayerMouse passes the condition first and the seconds second, the other way round from
        // Within, so the lambda swaps them.
        var mouse = new PlayerMouse(_a.Host, (until, seconds) => Within(seconds, until));
        var world = _a.World;
        var hub = world.equipmentManager!;
        var model = _a.Player!.Character!;
        Assert.True(Within(3, () => model.gold == 2000), "gold " + model.gold);

        // Captain Ilo's store, from the talk button and the menu's shop.
        Assert.True(Within(3, () => world.talk!.SceneObject.ActiveInHierarchy), "no talk button by the captain");
        mouse.Click(world.talk!.SceneObject);
        Assert.True(Within(2, () => world.nPCManager!.tradeItemsPrefab!.SceneObject.ActiveInHierarchy), "no shop in the menu: menu " + world.nPCManager!.SceneObject.ActiveInHierarchy + " shop " + world.nPCManager.tradeItemsPrefab!.SceneObject.ActiveSelf + " narrator " + world.narratorManager?.isOnGoing + " label " + world.nPCManager.text?.label?.Value);
        // The menu's tutorial goes by first, as a player would skip it.
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        mouse.Click(world.nPCManager!.tradeItemsPrefab!.SceneObject);
        var store = hub.storeManager!;
        Assert.True(Within(2, () => store.isStoreOpen), "the store did not open: dialog " + _a.Hub.confirmationPanel!.IsOpen + " " + _a.Hub.confirmationPanel.text?.Value + " window " + hub.IsOpen + " tab " + hub.GetCurrentTab() + " narrator " + world.narratorManager?.isOnGoing);
        // Tutorials are skipped again after each new window or tab that may bring one up, since
        // the clicks that follow are meant for the window below.
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        var details = hub.details!;
        var dialog = _a.Hub.confirmationPanel!;
        var q = store.quantityManager!;

        // Three red potions: the ware, BUY, two steps up from one, BUY, and yes.
        var stack = model.equipments.First(e => e.equipment_id == RedPotion && e.expiration == 0);
        byte before = stack.quantity;
        mouse.Click(store.slots[0][0].SceneObject);
        mouse.Click(details.useButton!.SceneObject);
        Assert.True(q.IsShown, "no quantity dialog");
        mouse.Click(q.inputNumberField!.add!.SceneObject);
        mouse.Click(q.inputNumberField.add.SceneObject);
        // The dialog starts at one, so two clicks make three. 36 gold for three is 12 apiece.
        Assert.Equal("36", q.gold!.Value);
        mouse.Click(q.button!.SceneObject);
        mouse.Click(dialog.okay!.SceneObject);
        // Both halves come from the server: the existing stack grows by three, and the gold falls
        // from 2000 to 1964.
        Assert.True(Within(3, () => stack.quantity == before + 3 && model.gold == 2000 - 36), "the potions were not bought: " + Refusals());

        // A stone with the keyboard: Enter takes the one the dialog starts at.
        int stones = model.equipments.Count(e => e.equipment_id == ArmorStone);
        mouse.Click(store.slots[0][3].SceneObject);
        mouse.Click(details.useButton.SceneObject);
        Assert.True(q.IsShown);
        mouse.Key(Key.Enter);
        mouse.Click(dialog.okay.SceneObject);
        Assert.True(Within(3, () => model.equipments.Count(e => e.equipment_id == ArmorStone) == stones + 1), "no stone: " + Refusals());
        // And a name card, one at a time without the dialog.
        mouse.Click(store.slots[0][4].SceneObject);
        mouse.Click(details.useButton.SceneObject);
        // No quantity dialog comes between BUY and the confirmation here, so the next click is
        // already the yes.
        mouse.Click(dialog.okay.SceneObject);
        Assert.True(Within(3, () => model.equipments.Any(e => e.equipment_id == NameCard)), "no name card: " + Refusals());

        // Selling the daggers from the backpack on the Store tab.
        var daggers = model.equipments.First(e => e.equipment_id == Daggers);
        mouse.Click(hub.backpack!.slots[daggers.index].SceneObject);
        // The same button serves for buying, selling and using; its caption shows that it will
        // sell before it is pressed.
        Assert.Equal("SELL", details.UseCaption);
        mouse.Click(details.useButton.SceneObject);
        mouse.Click(dialog.okay.SceneObject);
        Assert.True(Within(3, () => !model.equipments.Contains(daggers)), "the daggers were not sold: " + Refusals());
        // Taken after the last purchase and sale. The end of the test compares against it, so the
        // potions, drops, upgrade and renaming in between must leave the gold alone.
        int gold = model.gold;

        // Back to the backpack; a red potion stack onto the first quick-use slot, then Q drinks one.
        mouse.Click(_a.Read(() => hub.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>().First(b => b.SceneObject.Name == "InventoryTab").SceneObject));
        Assert.Equal(EquipmentPanelType.Inventory, hub.GetCurrentTab());
        var potions = hub.potionManager!;
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        mouse.Drag(hub.backpack.slots[stack.index].SceneObject, potions.potionSlots[0].SceneObject);
        // Checked without a wait: the client must show the stack in the slot as soon as the drag
        // is over.
        Assert.True(stack.isEquiped && potions.potionClicks[0].characterEquipment == stack, "the stack did not go into the slot: " + stack.isEquiped + " at " + stack.equipIndex + " slot shows " + potions.potionSlots[0].characterEquipment?.id + " / " + stack.id
            + " strip " + potions.potionSlots[0].SceneObject.ActiveInHierarchy + " at " + PlayerMouse.Centre(potions.potionSlots[0].SceneObject) + " from " + PlayerMouse.Centre(hub.backpack.slots[stack.index].SceneObject)
            + " kinds " + string.Join(",", potions.potionSlots.Select(x => x.characterEquipment?.equipment_id)) + " narrator " + world.narratorManager?.isOnGoing);
        // Lowers the health so that a drink can be seen to heal. The wait below matters, because
        // with the old health still in the model "more than 10" would hold before anything was
        // drunk.
        World.SetHealth(me, 10);
        Assert.True(Within(3, () => model.current_health == 10));
        byte left = stack.quantity;
        mouse.Key(Key.Q);
        // Looked at before the server's answer is awaited, so the cooldown has to start with the
        // key press itself.
        Assert.True(potions.cooldowns[0].IsRunning, "the slot does not cool down");
        Assert.True(Within(3, () => stack.quantity == left - 1 && model.current_health > 10), "the potion was not drunk: " + Refusals());

        // Dropping the blue potions after the question: they leave the backpack and lie on the ground.
        var treats = model.equipments.First(e => e.equipment_id == BluePotion);
        mouse.Click(hub.backpack.slots[treats.index].SceneObject);
        Assert.True(details.id == treats.id && details.dropButton!.SceneObject.ActiveInHierarchy,
            "the treats' details: " + details.id + " / " + treats.id + " at " + treats.index + " drop " + details.dropButton!.SceneObject.ActiveInHierarchy + " narrator " + world.narratorManager?.isOnGoing);
        mouse.Click(details.dropButton!.SceneObject);
        Assert.Contains("Blue Potion", dialog.text!.Value);
        mouse.Click(dialog.okay.SceneObject);
        Assert.True(Within(3, () => !model.equipments.Contains(treats)), "the treats were not dropped: " + Refusals());
        // The client's backpack is only half of a drop; this looks at the server's own list for
        // loot that belongs to this character.
        Assert.Contains(World.Loots, l => l.Owner == me && l.EquipmentId == BluePotion && l.Life == 30);

        // The +8 sword dragged onto the drop area, and yes: it lies on the ground as it was.
        var sword = model.equipments.First(e => e.equipment_id == SampleInventory.WoodenSword && e.GetLevel() == 8);
        mouse.Drag(hub.backpack.slots[sword.index].SceneObject, hub.dropManager!.SceneObject);
        Assert.True(dialog.IsOpen && dialog.text!.Value.StartsWith("Do you want to drop ", StringComparison.Ordinal), "no drop question: " + dialog.text?.Value);
        mouse.Click(dialog.okay.SceneObject);
        Assert.True(Within(3, () => !model.equipments.Contains(sword)), "the sword was not dropped: " + Refusals());
        // The level has to survive the drop: loot of the same kind at level 0 would not match.
        Assert.Contains(World.Loots, l => l.Owner == me && l.EquipmentId == SampleInventory.WoodenSword && l.Level == 8);

        // A red potion of the second page dragged onto the use area, and yes: it is drunk.
        World.SetHealth(me, 10);
        Assert.True(Within(3, () => model.current_health == 10));
        // A page has 48 slots, so places 48 to 95 are the second page; index 50, for example, is
        // its third slot. Leaving out equipped stacks keeps the one in the quick-use slot out of
        // this step.
        var filler = model.equipments.First(e => e.equipment_id == RedPotion && e.expiration == 0 && !e.isEquiped && e.index >= 48 && e.index < 96);
        mouse.Click(hub.pageNextManager!.SceneObject);
        Assert.True(hub.backpack.slots[filler.index].SceneObject.ActiveInHierarchy, "the second page does not show");
        byte fillerLeft = filler.quantity;
        mouse.Drag(hub.backpack.slots[filler.index].SceneObject, hub.useManager!.SceneObject);
        Assert.True(dialog.IsOpen && dialog.text!.Value.StartsWith("Do you want to use ", StringComparison.Ordinal), "no use question: " + dialog.text?.Value);
        mouse.Click(dialog.okay.SceneObject);
        // A stack of one disappears when it is drunk, a larger one shrinks by one. The size was
        // noted beforehand, so the right outcome of the two is checked.
        Assert.True(Within(3, () => (fillerLeft == 1 ? !model.equipments.Contains(filler) : filler.quantity == fillerLeft - 1) && model.current_health > 10),
            "the potion was not drunk: " + Refusals());
        // Back to the first page, because a slot can only be clicked or dragged from while its
        // page shows.
        mouse.Click(hub.pageBackManager!.SceneObject);

        // Upgrading the pants with a stone, the animation skipped: the stone goes, the pants come back +1.
        World.UpgradeRoll = () => 0.0;
        mouse.Click(_a.Read(() => hub.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>().First(b => b.SceneObject.Name == "UpgradeTab").SceneObject));
        var upgrade = hub.upgradeManager!;
        Assert.True(upgrade.SceneObject.ActiveInHierarchy, "no upgrade tab");
        var pants = model.equipments.First(e => e.equipment_id == Pants && !e.isEquiped);
        var stone = model.equipments.First(e => e.equipment_id == ArmorStone);
        // Noted before the upgrade uses one up; compared with the database after the restart.
        byte stoneCount = stone.quantity;
        mouse.Drag(hub.backpack.slots[pants.index].SceneObject, upgrade.itemImg!.SceneObject);
        mouse.Drag(hub.backpack.slots[stone.index].SceneObject, upgrade.upgradeImg!.SceneObject);
        // The button can be pressed only once item and stone go together, so this proves that both
        // drags landed.
        Assert.True(upgrade.upgradeButton!.Interactable, "the pair did not fit: " + upgrade.item?.equipment_id + " / " + upgrade.upgrade?.equipment_id);
        // Must be switched on before the upgrade is started, so that the result comes without the
        // animation.
        mouse.Click(upgrade.skipStartUpgradingEffect!.SceneObject);
        mouse.Click(upgrade.upgradeButton.SceneObject);
        var chat = world.SceneObject.GetComponent<ChatManager>() ?? _a.Host.Scene.FindObjectOfType<ChatManager>(true)!;
        Assert.True(Within(5, () => chat.messages[ChatType.System].Any(l => l.text == "Upgrade successful.")), "no result: " + Refusals());
        // Looked up again by id, so the check holds whether the model changes the old object or
        // puts a new one in its place.
        Assert.True(Within(3, () => model.equipments.First(e => e.id == pants.id).GetLevel() == 1), "the pants did not go up");
        Assert.True(upgrade.upgradingUiEffect!.gos[0].ActiveSelf);

        // The name card: USE opens the prompt; the new name comes back from the server.
        mouse.Click(_a.Read(() => hub.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>().First(b => b.SceneObject.Name == "InventoryTab").SceneObject));
        var card = model.equipments.First(e => e.equipment_id == NameCard);
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        // The card came after the first page was full: the pager's ">" shows its page.
        if (card.index >= 48) mouse.Click(_a.Read(() => hub.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>().First(b => b.SceneObject.Name == "Next").SceneObject));
        mouse.Click(hub.backpack.slots[card.index].SceneObject);
        Assert.Equal(card.id, details.id);
        mouse.Click(details.useButton.SceneObject);
        var prompt = InputPanelOf(_a);
        Assert.True(prompt.SceneObject.ActiveInHierarchy, "no name prompt; the button read " + details.UseCaption);
        // The name is put straight into the field and not typed; only the confirmation goes
        // through the mouse.
        _a.Do(() => prompt.input!.Text = "Renamed_1");
        mouse.Click(prompt.okay!.SceneObject);
        // The model's name is the thing awaited, not the prompt closing, so the renaming has to
        // have taken effect.
        Assert.True(Within(3, () => model.name == "Renamed_1"), "not renamed: " + Refusals());
        Assert.DoesNotContain(model.equipments, e => e.id == card.id);
        int goldAtEnd = model.gold;
        Assert.Equal(gold, goldAtEnd);

        // A restart of the stand-in on the same file finds all of it.
        Stop();
        using var again = LocalStack.Start(new LocalHttpOptions { DatabasePath = Database, Versions = new() { TestPlatform.Version }, Content = ContentHost.Sample(characters: true) });
        var kept = again.Accounts.Character(me)!;
        Assert.Equal(("Renamed_1", goldAtEnd), ((string)kept["name"]!, (int)kept["gold"]!));
        var items = again.Accounts.Items.Of(me);
        // Three were bought and one was drunk with Q, so a stack of 10 ends at 12. The second
        // drink came from another stack and doesn't count here.
        Assert.Equal(before + 3 - 1, items.Single(i => i.Id == stack.id).Quantity);
        Assert.DoesNotContain(items, i => i.Id == daggers.id || i.Id == treats.id || i.Id == card.id);
        // A stack used up has no row left. With a single stone the lookup gives null, read as 0,
        // which equals 1 - 1.
        Assert.Equal(stoneCount - 1, items.SingleOrDefault(i => i.Id == stone.id)?.Quantity ?? 0);
        Assert.Equal(1, items.Single(i => i.Id == pants.id).Level);
    }

    private const short BackpackCard = 56, BackCard = 58, OblivionCard = 21;

    [Fact]
    public void A_backpack_card_adds_a_page_an_oblivion_card_forgets_the_skills_and_a_back_card_without_a_fall_is_refused()
    {
        _a.Prepare = id =>
        {
            // Given on top of the sample inventory, so where the cards end up depends on how full
            // it is; UseCard therefore searches for the page.
            foreach (var card in new[] { BackpackCard, OblivionCard, BackCard }) _stack.Accounts.Items.Give(id, card);
        };
        var ilo = World.Catalogue.Quests.Npcs.First(n => n.Id == 1);
        _a.EnterWorld(_steps, "Carder", ilo.Position + new System.Numerics.Vector3(1.5f, 0f, 0f), map: ilo.MapId);
        int me = _a.CharacterId;
        var mouse = new PlayerMouse(_a.Host, (until, seconds) => Within(seconds, until));
        var world = _a.World;
        var hub = world.equipmentManager!;
        var model = _a.Player!.Character!;
        var dialog = _a.Hub.confirmationPanel!;
        var details = hub.details!;
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        mouse.Key(Key.I);
        Assert.True(Within(1, () => hub.IsOpen), "the backpack did not open");
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        // The later checks are relative to this, so the test doesn't depend on how many pages the
        // character starts with.
        int pages = model.backPackSize;

        // Uses a card as a player would: brings its page up, clicks it, presses USE and says yes.
        // It returns without waiting for the server, so each caller waits for the outcome it
        // expects, and it hands back the id because the card may be gone from the model by then.
        int UseCard(short equipmentId)
        {
            var card = model.equipments.First(e => e.equipment_id == equipmentId);
            Assert.True(hub.backpack!.slots.Count > card.index, "card " + equipmentId + " has no slot at " + card.index);
            var slot = hub.backpack.slots[card.index].SceneObject;
            // The pager's arrows bring the card's page.
            for (int i = 0; i < 4 && !slot.ActiveInHierarchy; i++) mouse.Click(hub.pageBackManager!.SceneObject);
            // Runs only if paging back didn't reveal the slot. Both loops stop after four presses,
            // so a page that can't be reached ends in the assertion below and not in an endless
            // loop.
            for (int i = 0; i < 4 && !slot.ActiveInHierarchy; i++) mouse.Click(hub.pageNextManager!.SceneObject);
            Assert.True(slot.ActiveInHierarchy, "card " + equipmentId + " at " + card.index + " never showed");
            mouse.Click(slot);
            Assert.Equal(card.id, details.id);
            mouse.Click(details.useButton!.SceneObject);
            Assert.True(dialog.IsOpen && dialog.text!.Value.StartsWith("Do you want to use ", StringComparison.Ordinal), "no use question: " + dialog.text?.Value);
            mouse.Click(dialog.okay!.SceneObject);
            return card.id;
        }

        int backpackCard = UseCard(BackpackCard);
        // Both the normal and the costume backpack must grow by 48 slots. A character going from
        // one page to two ends with 96 in each.
        Assert.True(Within(3, () => model.backPackSize == pages + 1 && hub.backpack!.slots.Count == 48 * (pages + 1) && hub.costumeBackpack!.slots.Count == 48 * (pages + 1)),
            "no second page: " + model.backPackSize + " / " + hub.backpack!.slots.Count + " " + Refusals());
        // Waited for separately, since the card's removal may reach the client after the new page
        // does.
        Assert.True(Within(3, () => !model.equipments.Any(e => e.id == backpackCard)), "the card stayed");

        // Without a skill to begin with, the check for none left would pass with the card doing
        // nothing.
        Assert.NotEmpty(model.skills);
        int oblivionCard = UseCard(OblivionCard);
        // Client and server are both asked, so skills cleared on one side only don't pass.
        Assert.True(Within(3, () => model.skills.Count == 0 && World.SkillsOf(me).Count == 0), "the skills stayed: " + model.skills.Count + " / " + World.SkillsOf(me).Count + " " + Refusals());
        Assert.DoesNotContain(model.equipments, e => e.id == oblivionCard);

        // No fall yet: the back card is refused with the server's line, the loading screen comes down and the card stays.
        int backCard = UseCard(BackCard);
        var chat = _a.Host.Scene.FindObjectOfType<ChatManager>(true)!;
        // Matches the start of a system message in the chat; the tests below it only make sense
        // once this answer is in.
        Assert.True(Within(3, () => chat.messages[ChatType.System].Any(l => l.text.StartsWith("You can only use back point once", StringComparison.Ordinal))), "no refusal: " + Refusals());
        Assert.False(_a.Hub.loading!.IsShown, "the loading screen stayed up");
        // A refused card must not be spent. The same is asked of the database after the restart.
        Assert.Contains(model.equipments, e => e.id == backCard);

        Stop();
        using var again = LocalStack.Start(new LocalHttpOptions { DatabasePath = Database, Versions = new() { TestPlatform.Version }, Content = ContentHost.Sample(characters: true) });
        // The stored values are read through the new server, so a page or a skill changed only in
        // the first server's memory would show up here.
        Assert.Equal(pages + 1, (int)again.Accounts.Character(me)!["backPackSize"]!);
        Assert.Empty(again.Accounts.Skills.Of(me));
        Assert.DoesNotContain(again.Accounts.Items.Of(me), i => i.Id == backpackCard || i.Id == oblivionCard);
        Assert.Contains(again.Accounts.Items.Of(me), i => i.Id == backCard);
    }

    private static UI.InputPanel InputPanelOf(PlayingClient c) => c.Read(() => UI.InputPanel.instance)!;
}
