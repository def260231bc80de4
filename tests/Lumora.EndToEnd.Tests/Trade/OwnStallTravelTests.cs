using System.Numerics;
using Lumora.Engine.Input;
using Lumora.EndToEnd.Tests.World;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Trade;

/// <summary>
/// The client opens its own stall in the town from its Vendor tab and walks through the portal to the cave: the
/// stand-in tells it to hide its own stall too (119 naming the player), and the client keeps the stall open on
/// its own figure instead of hiding anything, while the stall stays in the town for others.
/// </summary>
public sealed class OwnStallTravelTests : IDisposable
{
    // Enough experience for the cave's level.
    private const int Exp = 8100, Gold = 20_000, Price = 2_500;
    private readonly WorldHarness _h = new() { StartAt = new Vector3(36f, 0f, 0f) };

    public OwnStallTravelTests()
    {
        _h.Prepare = id =>
        {
            _h.Stack.Accounts.SaveProgress(id, Exp, Gold);
            _h.Stack.Accounts.Items.Give(id, SampleInventory.TwinDaggers);
        };
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_owner_leaving_the_stalls_map_hears_its_own_stall_hidden_and_keeps_it_open_on_its_figure()
    {
        if (_h.Client.listeners!.GetComponent<VendorListener>() == null) _h.Client.listeners.AddComponent<VendorListener>();
        _h.EnterWorld();
        int me = _h.CharacterId;
        int daggers = _h.Player!.Character!.equipments.First(e => e.equipment_id == SampleInventory.TwinDaggers).id;
        var own = _h.World.equipmentManager!.vendorManager!;
        own.OpenShop();
        own.AddSell(daggers);
        own.quantityManager!.action!(Price);
        own.Renamed("Blades");
        own.Open();
        Assert.True(_h.Pump(() => _h.Client.vendors.ContainsKey(me), 5), "the stall never opened: " + string.Join("; ", _h.Stack.Game.World!.Refusals));
        _h.World.equipmentManager.Close();

        // Every 119 the client reads, by the stall it names.
        var hidden = new List<int>();
        var dispatch = _h.Client.Dispatcher;
        _h.Client.Dispatcher = r =>
        {
            int at = r.head;
            if (r.ReadByte() == MessageTypes.destroyvendor) hidden.Add(r.ReadInt());
            r.head = at;
            dispatch(r);
        };

        var input = Input.Current;
        input.SetKey(Key.D, true);
        bool asked = _h.Pump(() => _h.Hub.confirmationPanel!.IsOpen, 10);
        input.SetKey(Key.D, false);
        Assert.True(asked, "the portal never asked; player at " + _h.Player.Transform.Position);
        _h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(_h.Pump(() => _h.World.mapManager!.map?.id == 2 && !_h.Hub.loading!.IsShown, 15), "the cave never loaded");
        Assert.True(_h.Pump(() => hidden.Contains(me), 5), "no 119 for the own stall; read " + string.Join(",", hidden));

        // Still the stall on the player's own figure, open, and the figure itself never hidden.
        var stall = _h.Client.vendors[me];
        Assert.Same(_h.Player.SceneObject, stall!.SceneObject);
        Assert.True(_h.Player.SceneObject.ActiveSelf);
        Assert.True(own.IsOpen);
        Assert.Equal(Price, stall.vendor!.prices[daggers]);
        // The stall stays where it was opened.
        Assert.Equal((short)1, new Lumora.LocalServer.Storage.Stalls(_h.Stack.Accounts.Items).Of(me)!.MapId);
    }
}
