/*
 * Each widget is optional and skipped when null. MarketManager.Build instantiates a row per
 * running sale and entry, calls SetSaleItem once to fill it, and destroys it on the next build or
 * when the market closes.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>One row of the market's sale tab: the normal and the sale price, the discount, the item; a tap opens its BUY.</summary>
public class MarketSaleItem : Component
{
    public Text? beforePrice;
    public Text? salePrice;
    public Text? percentage;
    public Text? itemName;
    public Image? itemLogo;
    public Button? button;
    /// <summary>The entry the row sells.</summary>
    public CoinEquipment? entry;

    public void SetSaleItem(SaleEquipment sale, CoinEquipment coinEquipment, DraggedPanel? market)
    {
        entry = coinEquipment;
        if (beforePrice != null) beforePrice.Value = coinEquipment.price.ToString(CultureInfo.InvariantCulture);
        // Read from the shared entry, not worked out here from the sale's percentage, so it must
        // be set before this call.
        if (salePrice != null) salePrice.Value = coinEquipment.salePrice.ToString(CultureInfo.InvariantCulture);
        if (percentage != null) percentage.Value = sale.percentage.ToString(CultureInfo.InvariantCulture) + "%";
        if (itemLogo != null) itemLogo.Sprite = coinEquipment.equipment?.logo;
        if (itemName != null) itemName.Value = coinEquipment.name ?? "";
        if (button == null) return;
        // Without this, filling the row again would leave the earlier entry's tap active too.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            // Runs before the popup check, so the row is selected even when no popup exists.
            GetComponentInParent<ActionManager>(true)?.Select(SceneObject);
            var details = EquipmentDetails.Instance;
            if (details == null) return;
            details.Show(coinEquipment);
            details.SetButtons(coinEquipment.id, EquipmentPanelType.Market, null);
        });
    }
}
