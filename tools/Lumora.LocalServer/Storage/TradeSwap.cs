using Microsoft.Data.Sqlite;

namespace Lumora.LocalServer.Storage;

/// <summary>Why a trade's exchange did not happen; <see cref="Done"/> when it did.</summary>
public enum TradeOutcome { Done, ItemGone, FirstFull, SecondFull }

/// <summary>
/// The exchange of a trade in one database transaction: both offers change hands and both gold figures are
/// written, or nothing changes. Each item must still be the giver's and not worn; each receiver's backpack of
/// the item's kind must hold what comes in once what goes out has left.
/// </summary>
public sealed class TradeSwap(OwnedItems items)
{
    public TradeOutcome Swap(int first, int second, IReadOnlyList<int> firstItems, IReadOnlyList<int> secondItems, int firstGold, int secondGold)
    {
        try { return Exchange(first, second, firstItems, secondItems, firstGold, secondGold); }
        catch (Refused r) { return r.Outcome; }
    }

    // Thrown inside the transaction so that it ends without its commit: nothing of a half exchange stays.
    private sealed class Refused(TradeOutcome outcome) : Exception
    {
        public TradeOutcome Outcome { get; } = outcome;
    }

    private TradeOutcome Exchange(int first, int second, IReadOnlyList<int> firstItems, IReadOnlyList<int> secondItems, int firstGold, int secondGold)
        => items.Database.Write((c, tx) =>
        {
            var outcome = Check(c, tx, first, firstItems) && Check(c, tx, second, secondItems) ? TradeOutcome.Done : TradeOutcome.ItemGone;
            if (outcome != TradeOutcome.Done) return outcome;
            // Out of the way first, so that a slot freed by one side can take the other's item.
            foreach (var id in firstItems.Concat(secondItems))
                Exec(c, tx, "UPDATE owned_items SET slot = -id WHERE id = $id;", ("$id", id));
            if (!Move(c, tx, second, firstItems)) throw new Refused(TradeOutcome.SecondFull);
            if (!Move(c, tx, first, secondItems)) throw new Refused(TradeOutcome.FirstFull);
            Exec(c, tx, "UPDATE characters SET gold = $g WHERE id = $id;", ("$g", firstGold), ("$id", first));
            Exec(c, tx, "UPDATE characters SET gold = $g WHERE id = $id;", ("$g", secondGold), ("$id", second));
            return TradeOutcome.Done;
        });

    private static bool Check(SqliteConnection c, SqliteTransaction tx, int owner, IReadOnlyList<int> offered)
    {
        foreach (var id in offered)
        {
            using var q = LocalDatabase.Command(c, tx, "SELECT equipped FROM owned_items WHERE id = $id AND character_id = $c;", ("$id", id), ("$c", owner));
            if (q.ExecuteScalar() is not long worn || worn != 0) return false;
        }
        return true;
    }

    // The receiver takes each item in the first free slot of the backpack of its kind.
    private bool Move(SqliteConnection c, SqliteTransaction tx, int receiver, IReadOnlyList<int> incoming)
    {
        if (incoming.Count == 0) return true;
        int pages;
        using (var q = LocalDatabase.Command(c, tx, "SELECT backpack_size FROM characters WHERE id = $c;", ("$c", receiver)))
        {
            if (q.ExecuteScalar() is not long p) return false;
            pages = (int)Math.Clamp(p, 0, 255);
        }
        int capacity = pages * Math.Max(0, items.SlotsPerPage);
        foreach (var id in incoming)
        {
            int costume;
            using (var q = LocalDatabase.Command(c, tx, "SELECT costume FROM owned_items WHERE id = $id;", ("$id", id)))
                costume = Convert.ToInt32(q.ExecuteScalar());
            var taken = new HashSet<long>();
            using (var q = LocalDatabase.Command(c, tx, "SELECT slot FROM owned_items WHERE character_id = $c AND costume = $k AND slot >= 0;", ("$c", receiver), ("$k", costume)))
            using (var r = q.ExecuteReader())
                while (r.Read()) taken.Add(r.GetInt64(0));
            int slot = -1;
            for (int x = 0; x < capacity; x++)
                if (!taken.Contains(x)) { slot = x; break; }
            if (slot < 0) return false;
            Exec(c, tx, "UPDATE owned_items SET character_id = $c, slot = $s, equipped = 0 WHERE id = $id;", ("$c", receiver), ("$s", slot), ("$id", id));
        }
        return true;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] parameters)
    {
        using var command = LocalDatabase.Command(c, tx, sql, parameters);
        command.ExecuteNonQuery();
    }
}
