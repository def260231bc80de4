using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.Engine.Input;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// Refused bank, market and locker requests are answered with the general refusal: over loopback for each kind of
/// request, and on a whole client, whose spinner goes up for a deposit and comes down with the refusal's line.
/// </summary>
public sealed class LockerRefusalTests : IDisposable
{
    private const short LockerCard = 70;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-refusal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_deposit_the_stand_in_refuses_takes_the_spinner_down_and_tells_the_player()
    {
        using var p = new OnePlayer(email: "locker@example.com");
        int card = 0, necklace = 0;
        p.C.Prepare = id =>
        {
            card = p.Stack.Accounts.Items.Give(id, LockerCard)!.Id;
            necklace = p.Stack.Accounts.Items.Give(id, SampleInventory.JadeNecklace)!.Id;
        };
        p.Enter("Lena", TwoClients.AStart);
        var a = p.C;
        var spinner = a.Hub.spinner!;
        bool spun = false;
        var mouse = new PlayerMouse(a.Host, (until, seconds) => p.Within(seconds, () => { spun |= spinner.ActiveSelf; return until(); }));
        var world = a.World;
        var hub = world.equipmentManager!;
        var model = a.Player!.Character!;
        mouse.Key(Key.I);
        PlayerMouse.SkipTutorials(world, () => p.Within(0.1, () => false));
        mouse.Click(hub.backpack!.slots[model.equipments.Single(e => e.id == card).index].SceneObject);
        Assert.Equal("USE", hub.details!.UseCaption);
        mouse.Click(hub.details.useButton!.SceneObject);
        Assert.True(p.Within(1, () => a.Hub.confirmationPanel!.IsOpen), "no question for the card");
        mouse.Click(a.Hub.confirmationPanel!.okay!.SceneObject);
        var locker = hub.lockerManager!;
        // The locker's list comes over HTTP, which a busy machine may slow more than the world's messages.
        Assert.True(p.Within(10, () => hub.GetCurrentTab() == EquipmentPanelType.Locker && locker.loaded), "the locker did not open");
        PlayerMouse.SkipTutorials(world, () => p.Within(0.1, () => false));

        // The card is gone on the server meanwhile (used up elsewhere): the deposit is refused there.
        Assert.True(p.Stack.Accounts.Items.Remove(a.CharacterId, card));
        // Over loopback the refusal can come back within the frame that asked, taking the spinner down before
        // any step sees it: the stand-in holds its answers until the spinner was seen.
        var game = p.Stack.Game;
        var server = game.World!;
        game.Script.CoalesceFrames = true;
        spun = false;
        mouse.Drag(hub.backpack.slots[model.equipments.Single(e => e.id == necklace).index].SceneObject, locker.SceneObject);
        bool seen = p.Within(3, () => spun |= spinner.ActiveSelf);
        game.Script.CoalesceFrames = false;
        game.Current!.Flush();
        Assert.True(seen, "the deposit showed no spinner: " + string.Join("; ", server.Refusals));
        Assert.True(p.Within(3, () => !spinner.ActiveSelf && ChatManager.Instance is { } chat && a.Read(() => chat.lines.Count > 0 && chat.lines[^1].text == ChatListener.TooManyRequests)),
            "no refusal shown: " + string.Join("; ", server.Refusals));
        Assert.Contains(server.Refusals, r => r.StartsWith(a.CharacterId + ": deposit " + necklace + ": no locker", StringComparison.Ordinal));
        Assert.Contains(model.equipments, e => e.id == necklace);
        Assert.DoesNotContain(locker.lockerEquipments, e => e.id == necklace);
    }

    [Fact]
    public void Each_refused_bank_market_or_locker_request_is_answered_with_the_general_refusal()
    {
        using var stack = LocalStack.Start(new LocalHttpOptions { DatabasePath = Path.Combine(_dir, "local.db") });
        var who = RawWorldClient.NewCharacter(stack, "Rhea");
        int worn = stack.Accounts.Items.Give(who.Id, SampleInventory.JadeNecklace, equipped: true)!.Id;
        stack.Accounts.Items.Give(who.Id, LockerCard);
        using var c = RawWorldClient.Enter(stack, who);
        c.WaitFor(MessageTypes.walk);
        var world = stack.Game.World!;
        (byte Id, GenericClass Message, string Refusal)[] cases =
        [
            (MessageTypes.buyiapitem, new ShortMessage(999), "buy entry 999: not on sale"),
            (MessageTypes.openbank, new IntMessage(4242), "bank item 4242"),
            (MessageTypes.putlocker, new IntMessage(worn), "deposit " + worn + ": worn"),
            (MessageTypes.getlocker, new IntMessage(4343), "withdraw 4343"),
        ];
        foreach (var (id, message, refusal) in cases)
        {
            c.Forget();
            c.Ask(world, id, message);
            Assert.NotNull(c.Wait(m => m.Id == MessageTypes.transactionerror));
            Assert.Contains(world.Refusals, r => r.StartsWith(who.Id + ": " + refusal, StringComparison.Ordinal));
            Assert.Null(c.First(m => m.Id == id));
        }
    }
}
