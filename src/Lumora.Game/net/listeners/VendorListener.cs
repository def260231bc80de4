using Model;

namespace Multiplayer;

/// <summary>Stalls opened, browsed, bought from and closed.</summary>
public sealed class VendorListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<VendorSaleMessage>(MessageTypes.vendorsale, VendorSale);
        on.On<VendorSaleMessage>(MessageTypes.vendoropen, VendorOpen);
        on.On<IntIntMessage>(MessageTypes.vendorbuy, VendorBuy);
        on.On<IntMessage>(MessageTypes.vendorclose, VendorClose);
    }

    private void VendorSale(VendorSaleMessage message) { }

    private void VendorOpen(VendorSaleMessage message) { }

    private void VendorBuy(IntIntMessage message) { }

    private void VendorClose(IntMessage message) { }
}
