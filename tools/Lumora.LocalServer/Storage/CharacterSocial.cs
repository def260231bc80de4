namespace Lumora.LocalServer.Storage;

/// <summary>What the stand-in keeps of a character's social side: its friends, its allocated stat points and its emotes.</summary>
public sealed class CharacterSocial(LocalDatabase database)
{
    /// <summary>The friends of a character, in the order the friendships were made.</summary>
    public List<int> Friends(int characterId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT friend_id FROM friends WHERE character_id = $id ORDER BY rowid;", ("$id", characterId));
        using var r = q.ExecuteReader();
        var list = new List<int>();
        while (r.Read()) list.Add(r.GetInt32(0));
        return list;
    });

    public bool AreFriends(int a, int b) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT COUNT(*) FROM friends WHERE character_id = $a AND friend_id = $b;", ("$a", a), ("$b", b));
        return (long)q.ExecuteScalar()! > 0;
    });

    /// <summary>Makes two characters friends both ways; false when they already were (nothing is added twice).</summary>
    public bool Befriend(int a, int b) => database.Write((c, tx) =>
    {
        int added = 0;
        foreach (var (x, y) in new[] { (a, b), (b, a) })
        {
            using var q = LocalDatabase.Command(c, tx, "INSERT OR IGNORE INTO friends (character_id, friend_id) VALUES ($x, $y);", ("$x", x), ("$y", y));
            added += q.ExecuteNonQuery();
        }
        return added > 0;
    });

    /// <summary>Ends a friendship both ways; false when there was none.</summary>
    public bool Unfriend(int a, int b) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx,
            "DELETE FROM friends WHERE (character_id = $a AND friend_id = $b) OR (character_id = $b AND friend_id = $a);", ("$a", a), ("$b", b));
        return q.ExecuteNonQuery() > 0;
    });

    /// <summary>The points put into strength, agility, intelligence and vitality; zeros for an unknown character.</summary>
    public (short Str, short Agi, short Int, short Vit) StatPoints(int characterId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT str_points, agi_points, int_points, vit_points FROM characters WHERE id = $id;", ("$id", characterId));
        using var r = q.ExecuteReader();
        if (!r.Read()) return ((short)0, (short)0, (short)0, (short)0);
        return ((short)r.GetInt32(0), (short)r.GetInt32(1), (short)r.GetInt32(2), (short)r.GetInt32(3));
    });

    public void SaveStatPoints(int characterId, (short Str, short Agi, short Int, short Vit) points) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx,
            "UPDATE characters SET str_points = $s, agi_points = $a, int_points = $i, vit_points = $v WHERE id = $id;",
            ("$s", (int)points.Str), ("$a", (int)points.Agi), ("$i", (int)points.Int), ("$v", (int)points.Vit), ("$id", characterId));
        return q.ExecuteNonQuery();
    });

    /// <summary>The emotes a character owns (row id and emote id), <paramref name="starting"/> given first when it lacks them.</summary>
    public List<(int Id, short EmoteId)> Emotes(int characterId, IEnumerable<short>? starting = null)
    {
        if (starting != null)
            database.Write((c, tx) =>
            {
                using var exists = LocalDatabase.Command(c, tx, "SELECT COUNT(*) FROM characters WHERE id = $id;", ("$id", characterId));
                if ((long)exists.ExecuteScalar()! == 0) return 0;
                foreach (var e in starting)
                {
                    using var add = LocalDatabase.Command(c, tx, "INSERT OR IGNORE INTO character_emotes (character_id, emote_id) VALUES ($c, $e);",
                        ("$c", characterId), ("$e", (int)e));
                    add.ExecuteNonQuery();
                }
                return 1;
            });
        return database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT id, emote_id FROM character_emotes WHERE character_id = $id ORDER BY id;", ("$id", characterId));
            using var r = q.ExecuteReader();
            var list = new List<(int, short)>();
            while (r.Read()) list.Add((r.GetInt32(0), (short)r.GetInt32(1)));
            return list;
        });
    }
}
