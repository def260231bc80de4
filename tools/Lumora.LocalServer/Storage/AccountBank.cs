using Microsoft.Data.Sqlite;

namespace Lumora.LocalServer.Storage;

/// <summary>One item of the account bank: what a purchase left there, by its market entry.</summary>
public sealed record BankItem(int Id, int ProfileId, int CoinEquipmentId);

/// <summary>One row of the premium-currency ledger; <see cref="PaymentType"/> as the client reads it (Credit 0, Debit 1, None 2, Reward 3).</summary>
public sealed record CoinRow(int Id, int ProfileId, int Amount, int PaymentType, string? PayloadType, int PayloadId);

/// <summary>Why a purchase, a transfer, a deposit or a withdrawal did not happen.</summary>
public enum BankRefusal { None, NoAccount, NoEntry, BankFull, NotEnoughCoin, NotOwned, NoRoom }

/// <summary>
/// What an account keeps apart from its characters: the premium balance (the account's <c>orvel</c>) with
/// its ledger, the bank of bought items, and the locker. Every change of the balance writes its ledger row
/// in the same transaction, so the two never disagree.
/// </summary>
public sealed class AccountBank(LocalDatabase database, OwnedItems items)
{
    public const int CreditType = 0, DebitType = 1;
    private const string LockerColumns = "id, profile_id, equipment_id, quantity, expiration, level, rolls, energy";

    public LocalDatabase Database { get; } = database;

    /// <summary>The account a character belongs to, or none.</summary>
    public int? ProfileOf(int characterId) => Database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT profile_id FROM characters WHERE id = $id;", ("$id", characterId));
        return q.ExecuteScalar() is long v ? (int?)v : null;
    });

    /// <summary>Sets an owned item's charge (0 to 65535); false when the character has no such item.</summary>
    public bool SetEnergy(int characterId, int itemId, int energy) => Database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "UPDATE owned_items SET energy = $n WHERE id = $id AND character_id = $c;",
            ("$n", Math.Clamp(energy, 0, ushort.MaxValue)), ("$id", itemId), ("$c", characterId));
        return q.ExecuteNonQuery() > 0;
    });

    /// <summary>Keeps a character's new face (card type 17) or hair (18); false for another card type or an unknown character.</summary>
    public bool SetStyle(int characterId, int cardType, int styleId) => Database.Write((c, tx) =>
    {
        string? column = cardType switch { 17 => "face_id", 18 => "hair_style_id", _ => null };
        if (column == null) return false;
        // The column comes from the two names above, never from the request.
        using var q = LocalDatabase.Command(c, tx, "UPDATE characters SET " + column + " = $s WHERE id = $id;", ("$s", styleId), ("$id", characterId));
        return q.ExecuteNonQuery() > 0;
    });

    /// <summary>The account's premium balance; 0 for an unknown account.</summary>
    public int Balance(int profileId) => Database.Read(c => BalanceOf(c, null, profileId) ?? 0);

    private static int? BalanceOf(SqliteConnection c, SqliteTransaction? tx, int profileId)
    {
        using var q = LocalDatabase.Command(c, tx, "SELECT orvel FROM accounts WHERE id = $id;", ("$id", profileId));
        return q.ExecuteScalar() is long v ? (int)v : null;
    }

    /// <summary>
    /// A grant of premium currency (a staff order or the command line; there is no payment): the balance grows,
    /// held at the 32-bit maximum, and a Credit row says so. False for an unknown account or an amount that is not positive.
    /// </summary>
    public bool Grant(int profileId, int amount, string reason)
    {
        if (amount <= 0) return false;
        return Database.Write((c, tx) =>
        {
            if (BalanceOf(c, tx, profileId) is not { } balance) return false;
            long next = Math.Min((long)balance + amount, int.MaxValue);
            using (var set = LocalDatabase.Command(c, tx, "UPDATE accounts SET orvel = $o WHERE id = $id;", ("$o", next), ("$id", profileId))) set.ExecuteNonQuery();
            AddRow(c, tx, profileId, (int)(next - balance), CreditType, reason, 0);
            return true;
        });
    }

    /// <summary>
    /// A fee for something that is no item (founding or upgrading a guild), as one transaction: the balance covers it,
    /// then the debit and its ledger row naming what was paid for. False, with nothing taken, otherwise.
    /// </summary>
    public bool Spend(int profileId, int amount, string payloadType, int payloadId)
    {
        if (amount < 0) return false;
        return Database.Write((c, tx) =>
        {
            if (BalanceOf(c, tx, profileId) is not { } balance || balance < amount) return false;
            using (var set = LocalDatabase.Command(c, tx, "UPDATE accounts SET orvel = orvel - $a WHERE id = $id;", ("$a", amount), ("$id", profileId)))
                set.ExecuteNonQuery();
            AddRow(c, tx, profileId, amount, DebitType, payloadType, payloadId);
            return true;
        });
    }

    /// <summary>
    /// A purchase at <paramref name="price"/> into the bank, as one transaction: the bank holds fewer than
    /// <paramref name="capacity"/> items and the balance covers the price; then the debit, its ledger row and the bank row.
    /// </summary>
    public (BankRefusal Refusal, BankItem? Item) Buy(int profileId, int coinEquipmentId, int price, int capacity)
        => Database.Write((c, tx) =>
        {
            if (BalanceOf(c, tx, profileId) is not { } balance) return (BankRefusal.NoAccount, (BankItem?)null);
            using (var count = LocalDatabase.Command(c, tx, "SELECT COUNT(*) FROM profile_equipments WHERE profile_id = $p;", ("$p", profileId)))
                if ((long)count.ExecuteScalar()! >= capacity) return (BankRefusal.BankFull, null);
            if (price < 0 || balance < price) return (BankRefusal.NotEnoughCoin, null);
            using (var set = LocalDatabase.Command(c, tx, "UPDATE accounts SET orvel = orvel - $price WHERE id = $id;", ("$price", price), ("$id", profileId)))
                set.ExecuteNonQuery();
            AddRow(c, tx, profileId, price, DebitType, "CoinEquipment", coinEquipmentId);
            using (var insert = LocalDatabase.Command(c, tx, "INSERT INTO profile_equipments (profile_id, coin_equipment_id) VALUES ($p, $e);",
                       ("$p", profileId), ("$e", coinEquipmentId)))
                insert.ExecuteNonQuery();
            return (BankRefusal.None, BankOf(c, tx, "SELECT id, profile_id, coin_equipment_id FROM profile_equipments WHERE id = last_insert_rowid();")[0]);
        });

    public List<BankItem> Bank(int profileId)
        => Database.Read(c => BankOf(c, null, "SELECT id, profile_id, coin_equipment_id FROM profile_equipments WHERE profile_id = $p ORDER BY id;", ("$p", profileId)));

    /// <summary>
    /// Moves a bank item into a character of the same account as one owned item, made by <paramref name="make"/>
    /// (catalogue id, quantity, expiry): the bank row goes only when the item found room.
    /// </summary>
    public (BankRefusal Refusal, OwnedItem? Item) Transfer(int profileId, int bankItemId, int characterId, Func<int, (short EquipmentId, byte Quantity, long Expiration)?> make)
        => Database.Write((c, tx) =>
        {
            var row = BankOf(c, tx, "SELECT id, profile_id, coin_equipment_id FROM profile_equipments WHERE id = $id AND profile_id = $p;",
                ("$id", bankItemId), ("$p", profileId)).FirstOrDefault();
            if (row == null) return (BankRefusal.NotOwned, (OwnedItem?)null);
            if (make(row.CoinEquipmentId) is not { } what) return (BankRefusal.NoEntry, null);
            var given = items.Give(c, tx, characterId, what.EquipmentId, what.Quantity, 0, what.Expiration, false);
            if (given == null) return (BankRefusal.NoRoom, null);
            using (var delete = LocalDatabase.Command(c, tx, "DELETE FROM profile_equipments WHERE id = $id;", ("$id", row.Id))) delete.ExecuteNonQuery();
            return (BankRefusal.None, given);
        });

    /// <summary>The ledger of the account, oldest first.</summary>
    public List<CoinRow> Ledger(int profileId) => Database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null,
            "SELECT id, profile_id, amount, payment_type, payload_type, payload_id FROM coin_transactions WHERE profile_id = $p ORDER BY id;", ("$p", profileId));
        using var r = q.ExecuteReader();
        var list = new List<CoinRow>();
        while (r.Read()) list.Add(new CoinRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt32(5)));
        return list;
    });

    // ---------- the locker ----------

    /// <summary>The account's locker, by instance id.</summary>
    public List<OwnedItem> Locker(int profileId)
        => Database.Read(c => LockerOf(c, null, "SELECT " + LockerColumns + " FROM locker_items WHERE profile_id = $p ORDER BY rowid;", ("$p", profileId)));

    /// <summary>
    /// Moves an unworn item of the character into its account's locker, keeping its instance id, when the locker
    /// holds fewer than <paramref name="capacity"/> items. The item as it was, or none.
    /// </summary>
    public (BankRefusal Refusal, OwnedItem? Item) Deposit(int profileId, int characterId, int itemId, int capacity)
        => Database.Write((c, tx) =>
        {
            using (var count = LocalDatabase.Command(c, tx, "SELECT COUNT(*) FROM locker_items WHERE profile_id = $p;", ("$p", profileId)))
                if ((long)count.ExecuteScalar()! >= capacity) return (BankRefusal.BankFull, (OwnedItem?)null);
            OwnedItem? item = null;
            using (var q = LocalDatabase.Command(c, tx,
                       "SELECT id, character_id, equipment_id, quantity, expiration, slot, costume, equipped, level, rolls, energy FROM owned_items WHERE id = $id AND character_id = $c;",
                       ("$id", itemId), ("$c", characterId)))
            using (var r = q.ExecuteReader())
                if (r.Read())
                    item = new OwnedItem(r.GetInt32(0), r.GetInt32(1), (short)r.GetInt32(2), (byte)r.GetInt32(3), r.GetInt64(4), r.GetInt32(5),
                        r.GetInt32(6) != 0, r.GetInt32(7) != 0, (byte)r.GetInt32(8), r.GetInt64(9), r.GetInt32(10));
            if (item == null || item.Equipped) return (BankRefusal.NotOwned, null);
            using (var insert = LocalDatabase.Command(c, tx,
                       "INSERT INTO locker_items (" + LockerColumns + ") VALUES ($id, $p, $e, $q, $x, $l, $r, $n);",
                       ("$id", item.Id), ("$p", profileId), ("$e", (int)item.EquipmentId), ("$q", (int)item.Quantity), ("$x", item.Expiration),
                       ("$l", (int)item.Level), ("$r", item.Rolls), ("$n", item.Energy)))
                insert.ExecuteNonQuery();
            using (var delete = LocalDatabase.Command(c, tx, "DELETE FROM owned_items WHERE id = $id;", ("$id", item.Id))) delete.ExecuteNonQuery();
            return (BankRefusal.None, item);
        });

    /// <summary>
    /// Moves a locker item back to a character of the account, with its instance id, into the first free slot of the
    /// backpack of its kind (a costume into the costume backpack). The stored item, or none.
    /// </summary>
    public (BankRefusal Refusal, OwnedItem? Item) Withdraw(int profileId, int characterId, int lockerItemId)
        => Database.Write((c, tx) =>
        {
            var row = LockerOf(c, tx, "SELECT " + LockerColumns + " FROM locker_items WHERE id = $id AND profile_id = $p;", ("$id", lockerItemId), ("$p", profileId)).FirstOrDefault();
            if (row == null) return (BankRefusal.NotOwned, (OwnedItem?)null);
            var given = items.Give(c, tx, characterId, row.EquipmentId, row.Quantity, row.Level, row.Expiration, false, row.Rolled);
            if (given == null) return (BankRefusal.NoRoom, null);
            // The item keeps its instance id and its charge; the ids of owned items are never handed out twice.
            using (var keep = LocalDatabase.Command(c, tx, "UPDATE owned_items SET id = $old, energy = $n WHERE id = $new;",
                       ("$old", row.Id), ("$n", row.Energy), ("$new", given.Id)))
                keep.ExecuteNonQuery();
            using (var delete = LocalDatabase.Command(c, tx, "DELETE FROM locker_items WHERE id = $id;", ("$id", row.Id))) delete.ExecuteNonQuery();
            return (BankRefusal.None, given with { Id = row.Id, Energy = row.Energy });
        });

    private static void AddRow(SqliteConnection c, SqliteTransaction tx, int profileId, int amount, int type, string? payloadType, int payloadId)
    {
        using var insert = LocalDatabase.Command(c, tx,
            "INSERT INTO coin_transactions (profile_id, amount, payment_type, payload_type, payload_id) VALUES ($p, $a, $t, $pt, $pi);",
            ("$p", profileId), ("$a", amount), ("$t", type), ("$pt", payloadType), ("$pi", payloadId));
        insert.ExecuteNonQuery();
    }

    private static List<BankItem> BankOf(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var q = LocalDatabase.Command(c, tx, sql, parameters);
        using var r = q.ExecuteReader();
        var list = new List<BankItem>();
        while (r.Read()) list.Add(new BankItem(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
        return list;
    }

    private static List<OwnedItem> LockerOf(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var q = LocalDatabase.Command(c, tx, sql, parameters);
        using var r = q.ExecuteReader();
        var list = new List<OwnedItem>();
        while (r.Read())
            list.Add(new OwnedItem(r.GetInt32(0), 0, (short)r.GetInt32(2), (byte)r.GetInt32(3), r.GetInt64(4), -1, false, false, (byte)r.GetInt32(5),
                r.GetInt64(6), r.GetInt32(7)));
        return list;
    }
}
