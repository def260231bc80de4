using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class VendorListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.vendorsale, VendorSale);
        actions.Add(MessageTypes.vendoropen, VendorOpen);
        actions.Add(MessageTypes.vendorbuy, VendorBuy);
        actions.Add(MessageTypes.vendorclose, VendorClose);
    }

    private void VendorSale(DataStreamReader r) => _ = new VendorSaleMessage(r);

    private void VendorOpen(DataStreamReader r) => _ = new VendorSaleMessage(r);

    private void VendorBuy(DataStreamReader r) => _ = new IntIntMessage(r);

    private void VendorClose(DataStreamReader r) => _ = new IntMessage(r);
}
