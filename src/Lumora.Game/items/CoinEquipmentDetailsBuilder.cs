/*
 * Builds the tooltip of a premium entry: the constructor stores the entry before ShowInformation,
 * since SetInfo reads it, then appends the price, tested against the profile's balance.
 */
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>A premium market entry or a bank item: the entry's own name and its premium price, struck out when on sale.</summary>
public class CoinEquipmentDetailsBuilder : EquipmentDetailsBuilder
{
    private readonly CoinEquipment _coinEquipment;

    public CoinEquipmentDetailsBuilder(CoinEquipment coinEquipment) : base(coinEquipment.equipment ?? throw new ArgumentException("An entry the catalogue lacks.", nameof(coinEquipment)))
    {
        _coinEquipment = coinEquipment;
        ShowInformation();
        SetPrice(coinEquipment.price, coinEquipment.salePrice);
    }

    protected override void SetInfo()
    {
        details += "\n" + _coinEquipment.name;
    }

    public void SetPrice(int price, int salePrice)
    {
        SetTitle("Price", true);
        // Without a profile the balance counts as 0, so any positive price tests as unaffordable.
        long balance = Profile.instance?.orvel ?? 0;
        if (salePrice == 0)
        {
            details += Logic("Orvel: " + string.Format(Inv, "{0:N0}", price), balance >= price);
            return;
        }
        // Each line is tested against its own price: with price 500, sale 300 and balance 400, the
        // struck-out line gets false and the sale line true.
        details += Logic("<s>Orvel: " + string.Format(Inv, "{0:N0}", price) + "</s>", balance >= price);
        details += Logic("Orvel: " + string.Format(Inv, "{0:N0}", salePrice), balance >= salePrice);
    }
}
