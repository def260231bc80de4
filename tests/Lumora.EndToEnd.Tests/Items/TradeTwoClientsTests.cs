/*
 * Runs both clients and the local server in one process and moves them forward only through
 * t.Steps, so each expectation is a Within call that steps until a condition holds or the seconds
 * run out. Start builds the clients over a database file in a folder of the test's own, and Open
 * carries them from entering the world to an open trade. Each test then works the two trade
 * windows, where what one client shows as me the other shows as you. The exchange test closes the
 * whole setup before it reopens the database file, so the last checks see only what was saved.
 */
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.LocalServer.Http;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// Two real clients as the executable builds them trade through their windows: the invitation from the action
/// panel, an item dragged onto the trade, gold from the keypad, both locks and both acceptances; the exchange
/// is in the stand-in's database after a restart. Walking apart cancels a trade.
/// </summary>
public sealed class TradeTwoClientsTests : IDisposable
{
    /// <summary>
    /// The kind of item, matched against equipment_id; the single club that changes hands is
    /// followed by its own id instead.
    /// </summary>
    private const short Club = LocalServer.World.SampleInventory.DriftwoodClub;
    /// <summary>
    /// The amounts differ so that a swap the wrong way round would show: after the trade A must
    /// hold 1,000 + 5,000 = 6,000 and B 0.
    /// </summary>
    private const int AGold = 1_000, BGold = 5_000;
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder and
    /// database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-trade-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that fails before Start has made no folder, so a missing one is accepted here.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string DatabasePath => Path.Combine(_dir, "local.db");

    /// <summary>
    /// The folder must exist before the database file is opened in it. The Prepare callbacks are
    /// only stored here; they get the character's id and save its starting gold, so they must be
    /// set before Open brings the clients into the world.
    /// </summary>
    private TwoClients Start()
    {
        Directory.CreateDirectory(_dir);
        var t = new TwoClients(sampleInventory: true, databasePath: DatabasePath);
        t.A.Prepare = id => t.Stack.Accounts.SaveProgress(id, 0, AGold);
        t.B.Prepare = id => t.Stack.Accounts.SaveProgress(id, 0, BGold);
        return t;
    }

    private static Button Named(PlayingClient c, SceneObject under, string name)
        => c.Read(() => under.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name));

    /// <summary>A invites B from the action panel and B accepts in its dialog: both windows show the Trade tab.</summary>
    internal static (PlayerMouse A, PlayerMouse B) Open(TwoClients t, bool skipTutorials = true)
    {
        // The lookups by character id below throw if the other player is not yet in the
        // dictionary, so both sides are awaited first.
        t.EnterBoth();
        var (a, b) = (t.A, t.B);
        Assert.True(t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");
        // The mouse hands its wait over as condition, then seconds, while Within takes seconds
        // first; the lambda swaps them so that the mouse steps both clients while it moves.
        var mouseA = new PlayerMouse(a.Host, (until, seconds) => t.Steps.Within(seconds, until));
        var mouseB = new PlayerMouse(b.Host, (until, seconds) => t.Steps.Within(seconds, until));
        var wheel = a.World.cameraWheel!;
        a.Do(() => wheel.ShowInvitation(a.Client.players[b.CharacterId]));
        Assert.True(t.Steps.Within(1, () => wheel.IsInvitationShown), "the action panel did not show");
        // A few frames for the panel's layout to place its buttons.
        t.Steps.Within(0.2, () => false);
        mouseA.Click(wheel.trade!.SceneObject);
        // The inviter is asked too: nothing reaches B until A's own dialog is confirmed, so there
        // are two dialogs to click, A's first.
        var askA = a.Hub.confirmationPanel!;
        Assert.True(t.Steps.Within(1, () => askA.IsOpen), "A was not asked to confirm the invitation; panel " + wheel.IsInvitationShown + " trade button at " + PlayerMouse.Centre(wheel.trade.SceneObject)
            + " active " + wheel.trade.SceneObject.ActiveInHierarchy + " chat " + string.Join("; ", a.Read(() => ChatManager.Instance!.lines.Select(l => l.text))));
        mouseA.Click(askA.okay!.SceneObject);
        var askB = b.Hub.confirmationPanel!;
        Assert.True(t.Steps.Within(3, () => askB.IsOpen), "B was never invited");
        // The texts below the dialog are joined into one string, so the check does not depend on
        // which Text holds the sentence.
        Assert.Contains("wants to trade with you.", b.Read(() => askB.SceneObject.GetComponentsInChildren<Text>(true).Select(x => x.Value).Aggregate("", (x, y) => x + y)));
        mouseB.Click(askB.okay!.SceneObject);
        Assert.True(t.Steps.Within(3, () => a.World.equipmentManager!.tradeManager!.isTrading && b.World.equipmentManager!.tradeManager!.isTrading), "the trade never opened");
        // With skipTutorials false the caller gets the open trade with the tutorials untouched and
        // the tab unchecked.
        if (!skipTutorials) return (mouseA, mouseB);
        foreach (var c in new[] { a, b })
        {
            // A condition that is never true makes Within run its full time, which turns it into a
            // plain pause of 0.1 seconds.
            PlayerMouse.SkipTutorials(c.World, () => t.Steps.Within(0.1, () => false));
            Assert.Equal(EquipmentPanelType.Trade, c.World.equipmentManager!.GetCurrentTab());
            Assert.True(c.World.equipmentManager.tradeManager!.SceneObject.ActiveInHierarchy, "the trade page is not shown");
        }
        return (mouseA, mouseB);
    }

    [Fact]
    public void An_item_and_gold_change_hands_after_both_lock_and_accept_and_stay_changed_after_a_restart()
    {
        // The ids are declared outside the block because they are needed after the clients are
        // gone.
        int aId, bId, clubId;
        // The block ends the clients and the server before the database is opened again below; a
        // plain using declaration would keep them alive to the end of the method.
        using (var t = Start())
        {
            var (mouseA, mouseB) = Open(t);
            var (a, b) = (t.A, t.B);
            var tradeA = a.World.equipmentManager!.tradeManager!;
            var tradeB = b.World.equipmentManager!.tradeManager!;
            aId = a.CharacterId;
            bId = b.CharacterId;

            // A drags the club from its backpack onto the trade.
            var club = a.Player!.Character!.equipments.First(e => e.equipment_id == Club && !e.isEquiped);
            // The id is kept as a number because the item leaves A's list once the trade
            // completes.
            clubId = club.id;
            // The item's index is its place in the backpack, so it picks the slot that the drag
            // must start from.
            var slot = a.World.equipmentManager.backpack!.slots[club.index];
            mouseA.Drag(slot.SceneObject, tradeA.me!.SceneObject);
            // The offer is awaited on both sides: in A's own half and in the half of B's window
            // that shows A.
            Assert.True(t.Steps.Within(3, () => tradeA.me.offered.Contains(clubId) && tradeB.you!.offered.Contains(clubId)),
                "the club was not offered: " + string.Join("; ", t.Stack.Game.World!.Refusals));
            Assert.True(a.Read(() => a.World.equipmentManager.IsItemLocked(clubId)), "an offered item is not locked");

            // B offers all its gold with the keypad.
            mouseB.Click(tradeB.calculator!.max!.SceneObject);
            Assert.Equal("5,000", b.Read(() => tradeB.calculator.quantityText!.Value));
            mouseB.Click(tradeB.offerGold!.SceneObject);
            Assert.True(t.Steps.Within(3, () => tradeA.you!.gold!.Value == "5,000" && tradeB.me!.gold!.Value == "5,000"), "the gold offer did not show");

            // Locking alone never enables accept; the second lock does on both.
            mouseA.Click(tradeA.locker!.SceneObject);
            // Waiting until B sees the lock gives the two checks below their meaning: the lock has
            // already gone round, and accept is still off.
            Assert.True(t.Steps.Within(3, () => tradeB.you!.IsLocked), "B never saw A lock");
            Assert.False(tradeA.accept!.Interactable);
            Assert.False(tradeB.accept!.Interactable);
            mouseB.Click(tradeB.locker!.SceneObject);
            Assert.True(t.Steps.Within(3, () => tradeA.accept.Interactable && tradeB.accept.Interactable), "accept never became usable");

            mouseA.Click(tradeA.accept.SceneObject);
            mouseB.Click(tradeB.accept.SceneObject);
            Assert.True(t.Steps.Within(3, () => !tradeA.isTrading && !tradeB.isTrading), "the trade never completed: " + string.Join("; ", t.Stack.Game.World!.Refusals));
            // The window closing and the item arriving are awaited apart, since the first does not
            // prove that the character's equipment has been updated.
            Assert.True(t.Steps.Within(3, () => b.Player!.Character!.equipments.Any(e => e.id == clubId)), "B never got the club");
            Assert.DoesNotContain(a.Player!.Character!.equipments, e => e.id == clubId);
            Assert.True(t.Steps.Within(3, () => a.Player!.Character!.gold == AGold + BGold && b.Player!.Character!.gold == 0), "the gold did not move");
            Assert.Contains(a.Read(() => ChatManager.Instance!.lines.Select(l => l.text)), l => l == TradeManager.SuccessLine);
            Assert.Equal(EquipmentPanelType.Inventory, a.World.equipmentManager.GetCurrentTab());
        }

        // Opened straight from the file, with no client or server running, so what is read here
        // was written during the trade.
        using var again = LocalAccounts.Open(DatabasePath);
        Assert.Contains(again.Items.Of(bId), i => i.Id == clubId && i.EquipmentId == Club && !i.Equipped);
        Assert.DoesNotContain(again.Items.Of(aId), i => i.Id == clubId);
        Assert.Equal(AGold + BGold, (long)again.Character(aId)!["gold"]!);
        Assert.Equal(0L, (long)again.Character(bId)!["gold"]!);
    }

    /// <summary>
    /// Offers an item first, so that the cancel has something to give back, and then moves only B
    /// while A stands still.
    /// </summary>
    [Fact]
    public void Walking_away_cancels_the_trade_on_both_sides_and_nothing_changes_hands()
    {
        using var t = Start();
        var (mouseA, _) = Open(t);
        var (a, b) = (t.A, t.B);
        var tradeA = a.World.equipmentManager!.tradeManager!;
        var tradeB = b.World.equipmentManager!.tradeManager!;
        var club = a.Player!.Character!.equipments.First(e => e.equipment_id == Club && !e.isEquiped);
        mouseA.Drag(a.World.equipmentManager.backpack!.slots[club.index].SceneObject, tradeA.me!.SceneObject);
        Assert.True(t.Steps.Within(3, () => tradeB.you!.offered.Contains(club.id)), "the club was not offered");

        // The key stays down while the steps run, so B keeps walking until both windows drop the
        // trade or 12 seconds pass.
        b.Host.Input.SetKey(Key.W, true);
        Assert.True(t.Steps.Within(12, () => !tradeA.isTrading && !tradeB.isTrading), "walking away did not cancel; B is at " + b.Player!.Transform.Position);
        b.Host.Input.SetKey(Key.W, false);
        // The chat is looked up inside each client's Read, because Instance is static and both
        // clients live in this process.
        foreach (var c in new[] { a, b })
            Assert.Contains(c.Read(() => ChatManager.Instance!.lines.Select(l => l.text)), l => l == TradeManager.CanceledLine);
        // Ownership is checked on the server and the lock on the client, as the two are kept
        // apart: a club still owned but locked would be of no use to A.
        Assert.Contains(t.Stack.Accounts.Items.Of(a.CharacterId), i => i.Id == club.id);
        Assert.True(a.Read(() => !a.World.equipmentManager.IsItemLocked(club.id)), "the item stayed locked after the trade");
    }
}
