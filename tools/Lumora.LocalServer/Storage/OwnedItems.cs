using Microsoft.Data.Sqlite;

namespace Lumora.LocalServer.Storage;

/// <summary>
/// The items each character owns, in the stand-in's database: two backpacks (main and costume) of
/// <see cref="SlotsPerPage"/> × the character's backpack pages slots each, worn items included, as
/// the client counts them. Thread-safe through the database's own lock.
/// </summary>
public sealed class OwnedItems(LocalDatabase database)
{
    private const string Columns = "id, character_id, equipment_id, quantity, expiration, slot, costume, equipped, level, rolls, energy";

    public LocalDatabase Database { get; } = database;

    /// <summary>Slots of one backpack page (the static database's <c>backpackSize</c>).</summary>
    public int SlotsPerPage { get; set; } = 48;

    /// <summary>Whether a catalogue item goes in the costume backpack; none puts everything in the main one.</summary>
    public Func<short, bool>? IsCostume { get; set; }

    /// <summary>Every item of the character, in the order it got them.</summary>
    public List<OwnedItem> Of(int characterId)
        => Database.Read(c => Query(c, null, "SELECT " + Columns + " FROM owned_items WHERE character_id = $c ORDER BY id;", ("$c", characterId)));

    /// <summary>The items the character wears.</summary>
    public List<OwnedItem> Worn(int characterId)
        => Database.Read(c => Query(c, null, "SELECT " + Columns + " FROM owned_items WHERE character_id = $c AND equipped = 1 ORDER BY id;", ("$c", characterId)));

    public OwnedItem? Item(int characterId, int itemId)
        => Database.Read(c => Query(c, null, "SELECT " + Columns + " FROM owned_items WHERE id = $id AND character_id = $c;", ("$id", itemId), ("$c", characterId))).FirstOrDefault();

    /// <summary>Gives the character an item in the first free slot of its backpack: the slot, or -1 when that backpack is full or the character is unknown.</summary>
    public int Add(int characterId, short equipmentId, byte quantity = 1, byte level = 0, long expiration = 0, bool equipped = false)
        => Give(characterId, equipmentId, quantity, level, expiration, equipped)?.Slot ?? -1;

    /// <summary>As <see cref="Add"/>, returning the stored item (with its instance id), or none when it does not fit.</summary>
    public OwnedItem? Give(int characterId, short equipmentId, byte quantity = 1, byte level = 0, long expiration = 0, bool equipped = false, ItemRolls rolls = default)
        => Database.Write((c, tx) => Give(c, tx, characterId, equipmentId, quantity, level, expiration, equipped, rolls));

    internal OwnedItem? Give(SqliteConnection c, SqliteTransaction tx, int characterId, short equipmentId, byte quantity, byte level, long expiration, bool equipped,
        ItemRolls rolls = default)
    {
        bool costume = IsCostume?.Invoke(equipmentId) ?? false;
        int pages;
        using (var q = LocalDatabase.Command(c, tx, "SELECT backpack_size FROM characters WHERE id = $c;", ("$c", characterId)))
        {
            if (q.ExecuteScalar() is not long p) return null;
            pages = (int)Math.Clamp(p, 0, 255);
        }
        int capacity = pages * Math.Max(0, SlotsPerPage);
        var taken = new HashSet<int>();
        using (var q = LocalDatabase.Command(c, tx, "SELECT slot FROM owned_items WHERE character_id = $c AND costume = $k;", ("$c", characterId), ("$k", costume ? 1 : 0)))
        using (var r = q.ExecuteReader())
            while (r.Read()) taken.Add(r.GetInt32(0));
        int slot = -1;
        for (int x = 0; x < capacity; x++)
            if (!taken.Contains(x)) { slot = x; break; }
        if (slot < 0) return null;
        using (var insert = LocalDatabase.Command(c, tx,
                   "INSERT INTO owned_items (character_id, equipment_id, quantity, expiration, slot, costume, equipped, level, rolls) "
                   + "VALUES ($c, $e, $q, $x, $s, $k, $w, $l, $r);",
                   ("$c", characterId), ("$e", (int)equipmentId), ("$q", (int)quantity), ("$x", expiration), ("$s", slot),
                   ("$k", costume ? 1 : 0), ("$w", equipped ? 1 : 0), ("$l", level & 15), ("$r", rolls.Pack())))
            insert.ExecuteNonQuery();
        return Query(c, tx, "SELECT " + Columns + " FROM owned_items WHERE id = last_insert_rowid();")[0];
    }

    /// <summary>Takes an item away; false when the character has no such item.</summary>
    public bool Remove(int characterId, int itemId)
        => Database.Write((c, tx) =>
        {
            using var delete = LocalDatabase.Command(c, tx, "DELETE FROM owned_items WHERE id = $id AND character_id = $c;", ("$id", itemId), ("$c", characterId));
            return delete.ExecuteNonQuery() > 0;
        });

    /// <summary>Sets the size of a stack; false when the character has no such item.</summary>
    public bool SetQuantity(int characterId, int itemId, byte quantity)
        => Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE owned_items SET quantity = $q WHERE id = $id AND character_id = $c;",
                ("$q", (int)quantity), ("$id", itemId), ("$c", characterId));
            return update.ExecuteNonQuery() > 0;
        });

    /// <summary>Sets an item's upgrade level (0..15) and rolled values; false when the character has no such item.</summary>
    public bool SetUpgrade(int characterId, int itemId, byte level, ItemRolls rolls)
        => Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE owned_items SET level = $l, rolls = $r WHERE id = $id AND character_id = $c;",
                ("$l", level & 15), ("$r", rolls.Pack()), ("$id", itemId), ("$c", characterId));
            return update.ExecuteNonQuery() > 0;
        });

    /// <summary>The character's items whose expiry (ticks of 100 ns) lies at or before the moment; 0 never expires.</summary>
    public List<OwnedItem> ExpiredBy(int characterId, long ticks)
        => Database.Read(c => Query(c, null, "SELECT " + Columns + " FROM owned_items WHERE character_id = $c AND expiration > 0 AND expiration <= $t ORDER BY id;",
            ("$c", characterId), ("$t", ticks)));

    /// <summary>Wears or takes off an item; false when the character has no such item.</summary>
    public bool SetEquipped(int characterId, int itemId, bool equipped)
        => Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE owned_items SET equipped = $w WHERE id = $id AND character_id = $c;",
                ("$w", equipped ? 1 : 0), ("$id", itemId), ("$c", characterId));
            return update.ExecuteNonQuery() > 0;
        });

    public bool Equip(int characterId, int itemId) => SetEquipped(characterId, itemId, true);

    public bool Unequip(int characterId, int itemId) => SetEquipped(characterId, itemId, false);

    private static List<OwnedItem> Query(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var q = LocalDatabase.Command(c, tx, sql, parameters);
        using var r = q.ExecuteReader();
        var list = new List<OwnedItem>();
        while (r.Read())
            list.Add(new OwnedItem(r.GetInt32(0), r.GetInt32(1), (short)r.GetInt32(2), (byte)r.GetInt32(3), r.GetInt64(4),
                r.GetInt32(5), r.GetInt32(6) != 0, r.GetInt32(7) != 0, (byte)r.GetInt32(8), r.GetInt64(9), r.GetInt32(10)));
        return list;
    }
}
