using System.Numerics;
using Lumora.Engine.Input;
using Lumora.EndToEnd.Tests.World;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.Game.Scenes;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Trade;

/// <summary>
/// The client and a stall keeper on one stand-in over loopback: the stall and its title plate go when the player
/// leaves the town through a portal and come back when it returns (the same stall, not a new one), and a rename
/// reaches the title over the stall; a stall looked at keeps its title marked as visited.
/// </summary>
public sealed class StallSightTests : IDisposable
{
    private readonly WorldHarness _h = new() { StartAt = new Vector3(36f, 0f, 0f), Exp = 8100 };

    public void Dispose() => _h.Dispose();

    private static VendorMessage Stall(string title, int gold, int item, int price) => new()
    {
        vendorTitle = title, equipmentSize = 1, gold = gold, eqPrices = [price], charEquipmentIds = [item],
    };

    private void Through(Key key, short map)
    {
        var input = Input.Current;
        input.SetKey(key, true);
        bool asked = _h.Pump(() => _h.Hub.confirmationPanel!.IsOpen, 10);
        input.SetKey(key, false);
        Assert.True(asked, "the portal never asked; player at " + _h.Player!.Transform.Position);
        _h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(_h.Pump(() => _h.World.mapManager!.map?.id == map && !_h.Hub.loading!.IsShown, 15), "map " + map + " never loaded");
    }

    [Fact]
    public void A_stall_hides_while_the_player_is_on_another_map_shows_again_on_its_return_and_its_plate_follows_a_rename()
    {
        // The stall listener, as the production composition has it (the harness builds its own few).
        if (_h.Client.listeners!.GetComponent<Multiplayer.VendorListener>() == null) _h.Client.listeners.AddComponent<Multiplayer.VendorListener>();
        _h.EnterWorld();
        var stack = _h.Stack;
        var world = stack.Game.World!;
        var seller = RawWorldClient.NewCharacter(stack, "Sella");
        stack.Accounts.SavePlace(seller.Id, 1, new Vector3(2f, 0f, 3f));
        stack.Accounts.SaveProgress(seller.Id, 0, 20_000);
        int daggers = stack.Accounts.Items.Give(seller.Id, SampleInventory.TwinDaggers)!.Id;
        using var s = RawWorldClient.Enter(stack, seller);
        s.Ask(world, MessageTypes.vendoropen, Stall("Blades", 20_000, daggers, 1500));

        Assert.True(_h.Pump(() => _h.Client.vendors.TryGetValue(seller.Id, out var v) && v.nameTag?.charName?.Value.Contains("Blades") == true), "the stall never showed");
        var stall = _h.Client.vendors[seller.Id];
        var plate = stall.nameTag!;
        Assert.True(stall.SceneObject.ActiveSelf);
        Assert.True(_h.Pump(() => plate.SceneObject.ActiveSelf, 2), "the plate never showed");
        // Looked at once (its wares shown), its title reads as visited.
        Assert.NotEqual(Theme.Friend, plate.charName!.Color);
        _h.World.OpenVendor!(stall);
        Assert.True(_h.Pump(() => _h.World.equipmentManager!.vendorManager!.currentVendor == stall, 5), "the stall's wares never showed");
        Assert.Equal(Theme.Friend, plate.charName.Color);
        _h.World.equipmentManager!.Close();

        // To the cave: the town's stall and its plate hide; the client keeps them.
        Through(Key.D, 2);
        Assert.True(_h.Pump(() => !stall.SceneObject.ActiveSelf && !plate.SceneObject.ActiveSelf, 5), "the stall stayed up in the cave");
        Assert.Same(stall, _h.Client.vendors[seller.Id]);

        // Back to the town (a few steps off the portal first, out of its reach): the same stall and plate show again.
        var exit = _h.Player!.Transform.Position;
        Input.Current.SetKey(Key.D, true);
        Assert.True(_h.Pump(() => _h.Player.Transform.Position.X > exit.X + 6f, 5));
        Input.Current.SetKey(Key.D, false);
        Through(Key.A, 1);
        Assert.True(_h.Pump(() => stall.SceneObject.ActiveSelf && plate.SceneObject.ActiveSelf, 5), "the stall never came back");
        Assert.Same(stall, _h.Client.vendors[seller.Id]);
        Assert.Same(plate, stall.nameTag);
        Assert.Equal(Theme.Friend, plate.charName.Color);

        // The owner renames its open stall: the title over it reads the new name.
        s.Ask(world, MessageTypes.vendoropen, Stall("Sharp Blades", 20_000, daggers, 1500));
        Assert.True(_h.Pump(() => plate.charName!.Value.Contains("Sharp Blades"), 5), "the plate kept " + plate.charName!.Value);
        Assert.Equal("Sharp Blades", stall.vendor!.title);
        Assert.Equal(1, _h.Client.vendors.Count);
    }
}
