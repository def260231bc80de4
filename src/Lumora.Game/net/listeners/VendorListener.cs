/*
 * Passes each stall message straight to the hub's vendor manager and holds no state; the stall
 * objects in the world are handled by SpawnListener.
 */
using InGame;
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

    /// <summary>
    /// Looked up anew for each message, so a replaced hub is picked up; while any link is null, the
    /// message is dropped silently.
    /// </summary>
    private static VendorManager? Stalls => InGameController.Instance?.equipmentManager?.vendorManager;

    private void VendorSale(VendorSaleMessage message) => Stalls?.SaleList(message);

    private void VendorOpen(VendorSaleMessage message) => Stalls?.Opened(message);

    private void VendorBuy(IntIntMessage message) => Stalls?.Sold(message.int1, message.int2);

    private void VendorClose(IntMessage message) => Stalls?.Closed(message.value);
}
