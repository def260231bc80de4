using Microsoft.Data.Sqlite;

namespace Lumora.LocalServer.Storage;

/// <summary>Why a stall sale did not happen; <see cref="Done"/> when it did.</summary>
public enum SaleOutcome { Done, NotListed, NoRoom, SellerGoldLimit }

/// <summary>
/// The stalls in the stand-in's database. A stall stays while its owner is offline; a sale moves the item to the
/// buyer and both gold figures in one transaction, so the seller is credited whether online or not.
/// </summary>
public sealed class Stalls(OwnedItems items)
{
    private LocalDatabase Database => items.Database;

    /// <summary>Opens (or renames and relists) the owner's stall at <paramref name="slot"/>.</summary>
    public void Open(int ownerId, string title, int slot, short mapId, IReadOnlyList<(int ItemId, int Price)> listed)
        => Database.Write((c, tx) =>
        {
            Exec(c, tx, "DELETE FROM stall_items WHERE owner_id = $o;", ("$o", ownerId));
            Exec(c, tx, "INSERT INTO stalls (owner_id, title, slot, map_id) VALUES ($o, $t, $s, $m) "
                + "ON CONFLICT (owner_id) DO UPDATE SET title = excluded.title, slot = excluded.slot, map_id = excluded.map_id;",
                ("$o", ownerId), ("$t", title), ("$s", slot), ("$m", (int)mapId));
            for (int i = 0; i < listed.Count; i++)
                Exec(c, tx, "INSERT INTO stall_items (item_id, owner_id, price, position) VALUES ($i, $o, $p, $n);",
                    ("$i", listed[i].ItemId), ("$o", ownerId), ("$p", listed[i].Price), ("$n", i));
            return 0;
        });

    public bool Close(int ownerId)
        => Database.Write((c, tx) =>
        {
            using var q = LocalDatabase.Command(c, tx, "DELETE FROM stalls WHERE owner_id = $o;", ("$o", ownerId));
            return q.ExecuteNonQuery() > 0;
        });

    public StallRow? Of(int ownerId) => All().FirstOrDefault(s => s.OwnerId == ownerId);

    /// <summary>Every stall, by slot.</summary>
    public List<StallRow> All()
        => Database.Read(c =>
        {
            var stalls = new List<(int Owner, string Title, int Slot, short Map)>();
            using (var q = LocalDatabase.Command(c, null, "SELECT owner_id, title, slot, map_id FROM stalls ORDER BY slot;"))
            using (var r = q.ExecuteReader())
                while (r.Read()) stalls.Add((r.GetInt32(0), r.GetString(1), r.GetInt32(2), (short)r.GetInt32(3)));
            var result = new List<StallRow>();
            foreach (var s in stalls)
            {
                var listed = new List<(int, int)>();
                using var q = LocalDatabase.Command(c, null, "SELECT item_id, price FROM stall_items WHERE owner_id = $o ORDER BY position;", ("$o", s.Owner));
                using var r = q.ExecuteReader();
                while (r.Read()) listed.Add((r.GetInt32(0), r.GetInt32(1)));
                result.Add(new StallRow(s.Owner, s.Title, s.Slot, s.Map, listed));
            }
            return result;
        });

    /// <summary>Whether the item is listed in some stall.</summary>
    public bool IsListed(int itemId)
        => Database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT 1 FROM stall_items WHERE item_id = $i;", ("$i", itemId));
            return q.ExecuteScalar() != null;
        });

    /// <summary>
    /// Sells a listed item to the buyer: the item goes to the first free slot of the buyer's backpack of its kind,
    /// the buyer's gold becomes <paramref name="buyerGold"/>, and the seller's is credited, in one transaction. The
    /// seller's new gold is <paramref name="sellerGold"/> when online, else its kept gold plus the price.
    /// </summary>
    public SaleOutcome Sell(int ownerId, int buyerId, int itemId, int price, int buyerGold, int? sellerGold)
    {
        try
        {
            return Database.Write((c, tx) =>
            {
                using (var q = LocalDatabase.Command(c, tx, "SELECT price FROM stall_items WHERE item_id = $i AND owner_id = $o;", ("$i", itemId), ("$o", ownerId)))
                    if (q.ExecuteScalar() is not long listed || listed != price) return SaleOutcome.NotListed;
                long credited;
                if (sellerGold is { } online) credited = online;
                else
                {
                    using var q = LocalDatabase.Command(c, tx, "SELECT gold FROM characters WHERE id = $o;", ("$o", ownerId));
                    credited = Convert.ToInt64(q.ExecuteScalar()) + price;
                }
                if (credited > int.MaxValue) return SaleOutcome.SellerGoldLimit;
                if (!MoveTo(c, tx, buyerId, itemId)) throw new NoRoom();
                Exec(c, tx, "DELETE FROM stall_items WHERE item_id = $i;", ("$i", itemId));
                Exec(c, tx, "UPDATE characters SET gold = $g WHERE id = $id;", ("$g", buyerGold), ("$id", buyerId));
                Exec(c, tx, "UPDATE characters SET gold = $g WHERE id = $id;", ("$g", credited), ("$id", ownerId));
                return SaleOutcome.Done;
            });
        }
        catch (NoRoom) { return SaleOutcome.NoRoom; }
    }

    // Thrown inside the transaction so that it ends without its commit.
    private sealed class NoRoom : Exception;

    private bool MoveTo(SqliteConnection c, SqliteTransaction tx, int receiver, int itemId)
    {
        int pages, costume;
        using (var q = LocalDatabase.Command(c, tx, "SELECT backpack_size FROM characters WHERE id = $c;", ("$c", receiver)))
            pages = q.ExecuteScalar() is long p ? (int)Math.Clamp(p, 0, 255) : 0;
        using (var q = LocalDatabase.Command(c, tx, "SELECT costume FROM owned_items WHERE id = $id;", ("$id", itemId)))
            costume = Convert.ToInt32(q.ExecuteScalar());
        var taken = new HashSet<long>();
        using (var q = LocalDatabase.Command(c, tx, "SELECT slot FROM owned_items WHERE character_id = $c AND costume = $k;", ("$c", receiver), ("$k", costume)))
        using (var r = q.ExecuteReader())
            while (r.Read()) taken.Add(r.GetInt64(0));
        int capacity = pages * Math.Max(0, items.SlotsPerPage);
        for (int x = 0; x < capacity; x++)
        {
            if (taken.Contains(x)) continue;
            Exec(c, tx, "UPDATE owned_items SET character_id = $c, slot = $s, equipped = 0 WHERE id = $id;", ("$c", receiver), ("$s", x), ("$id", itemId));
            return true;
        }
        return false;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] parameters)
    {
        using var command = LocalDatabase.Command(c, tx, sql, parameters);
        command.ExecuteNonQuery();
    }
}
