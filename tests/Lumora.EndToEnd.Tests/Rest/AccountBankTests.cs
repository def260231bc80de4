/*
 * Checks purchases, grants, transfers and locker moves by calling the account bank directly on a
 * LocalAccounts object, without HTTP. The constructor signs in two accounts and gives the first a
 * character; each test then acts through Bank and Items and reads back the balance, ledger, bank
 * or locker. xUnit builds a new instance for each test case, so no coins or items carry over.
 * Refusals are checked together with what they must leave untouched, and room is used up by giving
 * rings until SlotsPerPage is reached.
 */
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>The stand-in's account bank: what it refuses and why, with the balance and the ledger always agreeing.</summary>
public sealed class AccountBankTests : IDisposable
{
    /// <summary>
    /// Item ids. A ring takes one of the main backpack's slots; a robe does not, because the
    /// constructor declares its id a costume.
    /// </summary>
    private const short Ring = 8, Robe = 13;
    private readonly LocalAccounts _accounts = new();
    private readonly int _profile, _character, _other;

    public AccountBankTests()
    {
        // Id 13 alone counts as a costume here, so a robe still finds room when rings have filled
        // the backpack.
        _accounts.Items.IsCostume = id => id == Robe;
        var account = _accounts.Login(2, "banker@example.com", "device", "banker@example.com");
        _profile = account.Id;
        _character = (int)_accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = "Banker", ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 })["id"]!;
        // The second account gets no character: its id serves only for calls that must be refused
        // on ownership.
        var stranger = _accounts.Login(2, "stranger@example.com", "device2", "stranger@example.com");
        _other = stranger.Id;
    }

    public void Dispose() => _accounts.Dispose();

    private AccountBank Bank => _accounts.Bank;

    /// <summary>
    /// Columns are items held, balance, price, capacity, expected refusal and coins left. With 47
    /// of 48 places taken and 10 coins, a price of 10 still goes through and leaves 0; with 48
    /// held, 1000 coins do not help.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100, 48, BankRefusal.None, 0)]
    [InlineData(0, 99, 100, 48, BankRefusal.NotEnoughCoin, 99)]
    [InlineData(48, 1000, 10, 48, BankRefusal.BankFull, 1000)]
    [InlineData(47, 10, 10, 48, BankRefusal.None, 0)]
    public void A_purchase_is_refused_for_a_full_bank_or_a_short_balance_and_debits_only_when_it_goes(int held, int balance, int price, int capacity, BankRefusal why, int left)
    {
        Bank.Grant(_profile, balance, "Grant");
        // Filling costs 0 and uses capacity 100, so the setup neither touches the balance nor
        // meets the limit under test.
        for (int i = 0; i < held; i++) Assert.Equal(BankRefusal.None, Bank.Buy(_profile, 2, 0, 100).Refusal);
        // Counted after the setup, so the check below sees only the row that the tested purchase
        // adds.
        int rows = Bank.Ledger(_profile).Count;
        var (refusal, item) = Bank.Buy(_profile, 1, price, capacity);
        Assert.Equal(why, refusal);
        Assert.Equal(why == BankRefusal.None, item != null);
        Assert.Equal(left, Bank.Balance(_profile));
        Assert.Equal(rows + (why == BankRefusal.None ? 1 : 0), Bank.Ledger(_profile).Count);
        // The balance is the ledger's credits less its debits, whatever happened.
        Assert.Equal(Bank.Balance(_profile), Bank.Ledger(_profile).Sum(t => t.PaymentType == AccountBank.CreditType ? t.Amount : -t.Amount));
    }

    [Fact]
    public void A_grant_writes_a_credit_row_and_nothing_is_granted_to_no_one_or_for_nothing()
    {
        Assert.True(Bank.Grant(_profile, 500, "Grant"));
        Assert.False(Bank.Grant(_profile, 0, "Grant"));
        Assert.False(Bank.Grant(_profile, -5, "Grant"));
        Assert.False(Bank.Grant(99_999, 5, "Grant"));
        // One row remains: the grants of 0, of -5 and to the unknown account 99,999 returned false
        // and wrote nothing.
        Assert.Equal([(500, AccountBank.CreditType, "Grant")], Bank.Ledger(_profile).Select(t => (t.Amount, t.PaymentType, t.PayloadType)));
        // 500 plus int.MaxValue would overflow an int; the grant succeeds and the balance stops at
        // int.MaxValue.
        Assert.True(Bank.Grant(_profile, int.MaxValue, "Grant"));
        Assert.Equal(int.MaxValue, Bank.Balance(_profile));
    }

    [Fact]
    public void A_transfer_needs_the_accounts_own_item_and_room_and_keeps_the_bank_row_otherwise()
    {
        Bank.Grant(_profile, 100, "Grant");
        var bought = Bank.Buy(_profile, 1, 10, 48).Item!;
        // The lambda says which item the bank row becomes, and null means there is none. It gives
        // a valid ring here, so ownership is the only ground for refusal.
        Assert.Equal(BankRefusal.NotOwned, Bank.Transfer(_other, bought.Id, _character, _ => (Ring, 1, 0)).Refusal);
        Assert.Equal(BankRefusal.NoEntry, Bank.Transfer(_profile, bought.Id, _character, _ => null).Refusal);
        // The main backpack full: a ring finds no room, a costume does.
        for (int i = 0; i < _accounts.Items.SlotsPerPage; i++) _accounts.Items.Give(_character, Ring);
        Assert.Equal(BankRefusal.NoRoom, Bank.Transfer(_profile, bought.Id, _character, _ => (Ring, 1, 0)).Refusal);
        // None of the three refusals above used up the bank row, so the same purchase can still be
        // transferred as a robe.
        Assert.Single(Bank.Bank(_profile));
        var (refusal, robe) = Bank.Transfer(_profile, bought.Id, _character, _ => (Robe, 1, 0));
        Assert.Equal(BankRefusal.None, refusal);
        Assert.True(robe!.Costume);
        Assert.Empty(Bank.Bank(_profile));
    }

    [Fact]
    public void Deposits_refuse_worn_and_foreign_items_and_a_full_locker_and_a_withdrawal_keeps_the_id_and_the_charge()
    {
        var worn = _accounts.Items.Give(_character, Ring, equipped: true)!;
        var ring = _accounts.Items.Give(_character, Ring)!;
        Assert.Equal(BankRefusal.NotOwned, Bank.Deposit(_profile, _character, worn.Id, 48).Refusal);
        Assert.Equal(BankRefusal.NotOwned, Bank.Deposit(_profile, _character, 99_999, 48).Refusal);
        // A capacity of 0 makes even an empty locker full.
        Assert.Equal(BankRefusal.BankFull, Bank.Deposit(_profile, _character, ring.Id, 0).Refusal);
        // Set before the deposit, so that finding 1234 after the withdrawal shows the charge went
        // through the locker.
        _accounts.Bank.SetEnergy(_character, ring.Id, 1234);
        Assert.Equal(BankRefusal.None, Bank.Deposit(_profile, _character, ring.Id, 48).Refusal);
        Assert.Null(_accounts.Items.Item(_character, ring.Id));
        Assert.Equal(BankRefusal.NotOwned, Bank.Withdraw(_other, _character, ring.Id).Refusal);
        // The worn ring counts towards the page: 1 worn plus SlotsPerPage - 1 new ones fill it, so
        // the withdrawal finds no room until the worn one is removed below.
        for (int i = 0; i < _accounts.Items.SlotsPerPage - 1; i++) _accounts.Items.Give(_character, Ring);
        Assert.Equal(BankRefusal.NoRoom, Bank.Withdraw(_profile, _character, ring.Id).Refusal);
        Assert.Single(Bank.Locker(_profile));
        _accounts.Items.Remove(_character, worn.Id);
        var (refusal, back) = Bank.Withdraw(_profile, _character, ring.Id);
        Assert.Equal(BankRefusal.None, refusal);
        Assert.Equal((ring.Id, 1234), (back!.Id, _accounts.Items.Item(_character, ring.Id)!.Energy));
        Assert.Empty(Bank.Locker(_profile));
    }
}
