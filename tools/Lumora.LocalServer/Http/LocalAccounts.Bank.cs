using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>The account's bank, ledger and locker in the REST forms the client reads.</summary>
public sealed partial class LocalAccounts
{
    private AccountBank? _bank;

    public AccountBank Bank => _bank ??= new AccountBank(Database, Items);

    /// <summary>The balance as the client's profile reads it.</summary>
    public JObject CoinJson(int profileId) => new() { ["id"] = profileId, ["orvel"] = Bank.Balance(profileId) };

    public JArray BankJson(int profileId)
    {
        var list = new JArray();
        foreach (var b in Bank.Bank(profileId))
            list.Add(new JObject { ["id"] = b.Id, ["coin_equipment_id"] = b.CoinEquipmentId, ["profile_id"] = b.ProfileId });
        return list;
    }

    /// <summary>The ledger, oldest first; a purchase names its market entry in the payload.</summary>
    public JArray LedgerJson(int profileId)
    {
        var list = new JArray();
        foreach (var t in Bank.Ledger(profileId))
            list.Add(new JObject
            {
                ["id"] = "T" + t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["amount"] = t.Amount,
                ["paymentType"] = t.PaymentType,
                ["payload"] = t.PaymentType == AccountBank.DebitType ? new JObject { ["type"] = t.PayloadType, ["id"] = t.PayloadId } : t.PayloadType,
            });
        return list;
    }

    public JArray LockerJson(int profileId) => ItemsJson(Bank.Locker(profileId));
}
