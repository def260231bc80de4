/*
 * Sets up a windowed client and a second one without a window on one server, brings their trade to
 * the point where both sides are locked, and saves a picture of it. The steps call the trade code
 * and buttons directly instead of moving a mouse, since only the drawing is of interest here.
 * State is awaited after each exchange of messages, because the picture is worth taking only when
 * A's window already holds both offers, the gold and both locks.
 */
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>A trade drawn in a real window beside a second client: both sides offered and locked, accept usable.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class TradeWindowTests
{
    [WindowFact]
    public void Both_sides_of_a_locked_trade_are_drawn()
    {
        using var stand = new SteppedStack(o => o.SampleInventory = true);
        var (stack, steps) = (stand.Stack, stand.Steps);
        using var b = stand.Add("peer@example.com");
        b.Prepare = id => stack.Accounts.SaveProgress(id, 0, 12_500);
        b.EnterWorld(steps, "Bryn", TwoClients.BStart);
        using var a = stand.Add("window@example.com", windowed: true);
        a.EnterWorld(steps, "Aldo", TwoClients.AStart);
        stack.Game.World!.RoamersStill = true;
        Assert.True(steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");

        // Sending the message directly skips the action panel and A's own question, so only B has
        // a dialog to answer.
        a.Do(() => a.Client.Send(MessageTypes.invitetrade, new IntMessage(b.CharacterId), true));
        Assert.True(steps.Within(3, () => b.Hub.confirmationPanel!.IsOpen), "B was never invited");
        b.Do(() => b.Hub.confirmationPanel!.okay!.OnClick.Invoke());
        var tradeA = a.World.equipmentManager!.tradeManager!;
        var tradeB = b.World.equipmentManager!.tradeManager!;
        Assert.True(steps.Within(3, () => tradeA.isTrading && tradeB.isTrading), "the trade never opened");
        Items.PlayerMouse.SkipTutorials(a.World, () => steps.Within(0.1, () => false));
        Items.PlayerMouse.SkipTutorials(b.World, () => steps.Within(0.1, () => false));

        // Three items against one make the two halves differ, so lengths of 3 and 1 also show that
        // the sides are not swapped. The ids are put in a list before the first offer is made.
        var offered = a.Player!.Character!.equipments.Where(e => !e.isEquiped).Take(3).Select(e => e.id).ToList();
        foreach (var id in offered) a.Do(() => tradeA.AddTrade(id));
        var theirs = b.Player!.Character!.equipments.First(e => !e.isEquiped).id;
        b.Do(() => tradeB.AddTrade(theirs));
        Assert.True(steps.Within(3, () => tradeA.me!.tradeLength == 3 && tradeA.you!.tradeLength == 1), "the offers did not show");
        // The keypad must know the gold on hand before Max is pressed, and OfferGold sends what it
        // then holds: 12,500.
        b.Do(() => { tradeB.calculator!.ResetFor(12_500); tradeB.calculator.Press(TradeCalculator.Key.Max); tradeB.OfferGold(); });
        Assert.True(steps.Within(3, () => tradeA.you!.gold!.Value == "12,500"), "the gold did not show");
        a.Do(tradeA.Lock);
        b.Do(tradeB.Lock);
        Assert.True(steps.Within(3, () => tradeA.me!.IsLocked && tradeA.you!.IsLocked && tradeA.accept!.Interactable), "the trade did not lock");

        // Lets the frames after the lock be drawn before the picture is taken.
        steps.Run(0.3);
        var path = TestWindow.PicturePath("trade-locked");
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        // More than 20 distinct values rule out a blank picture; the layout itself is not judged.
        using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, "the trade picture is nearly blank");
        TestWindow.Done(path);
    }
}
