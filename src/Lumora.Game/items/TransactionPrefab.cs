using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>One row of the premium-currency history: what it was, its kind and the amount.</summary>
public class TransactionPrefab : Component
{
    public const string RewardName = "Beta 30% Top-up Reward";
    public const string TopUp = "Top-up";

    public Text? name;
    public Text? type;
    public Text? amount;

    /// <summary>The row's name and kind for a ledger entry, by its payment type; none leaves a label as it was.</summary>
    public static (string? Name, string? Type) Labels(CoinTransaction t)
    {
        switch (t.paymentType)
        {
            case PaymentType.Reward: return (RewardName, "Reward");
            case PaymentType.Debit:
            {
                var payload = t.getPayload();
                string? name;
                if (payload.type == "CoinEquipment")
                {
                    // An entry the market no longer lists still names the purchase.
                    var entry = payload.id is >= short.MinValue and <= short.MaxValue ? Database.Instance?.coinEquipments.Item((short)payload.id) : null;
                    name = "You bought " + (entry?.name ?? "a orvel item");
                }
                else name = string.IsNullOrEmpty(payload.type) ? "You bought a orvel item" : payload.type;
                return (name, string.IsNullOrEmpty(payload.type) ? TopUp : payload.type);
            }
            case PaymentType.Credit: return (t.id ?? "", TopUp);
            default: return (null, null);
        }
    }

    public CoinTransaction coinTransaction
    {
        set
        {
            var (n, k) = Labels(value);
            if (n != null && name != null) name.Value = n;
            if (k != null && type != null) type.Value = k;
            if (amount != null) amount.Value = value.amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
