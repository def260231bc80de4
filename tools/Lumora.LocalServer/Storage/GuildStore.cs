using Lumora.LocalServer.World;
using Microsoft.Data.Sqlite;

namespace Lumora.LocalServer.Storage;

/// <summary>
/// The guilds the stand-in keeps: each one, its members with their positions and aliases, its logo and its
/// alliances. The world holds them in memory and writes every change here, each in its own transaction.
/// </summary>
public sealed class GuildStore(LocalDatabase database)
{
    public const int FirstId = 100;

    /// <summary>The key under which guild names are unique, whatever their case.</summary>
    public static string NameKey(string name) => name.ToUpperInvariant();

    /// <summary>Every kept guild with its members (name and experience from their characters) and allies.</summary>
    public List<WorldGuild> Load() => database.Read(c =>
    {
        var guilds = new Dictionary<int, WorldGuild>();
        using (var q = LocalDatabase.Command(c, null, "SELECT id, name, school, rank, notice FROM guilds ORDER BY id;"))
        using (var r = q.ExecuteReader())
            while (r.Read())
                guilds[r.GetInt32(0)] = new WorldGuild { Id = r.GetInt32(0), Name = r.GetString(1), School = (byte)r.GetInt32(2), Rank = r.GetInt32(3), Notice = r.GetString(4) };
        using (var q = LocalDatabase.Command(c, null,
                   "SELECT m.guild_id, m.character_id, m.position, m.alias, ch.name, ch.exp FROM guild_members m JOIN characters ch ON ch.id = m.character_id ORDER BY m.rowid;"))
        using (var r = q.ExecuteReader())
            while (r.Read())
                if (guilds.TryGetValue(r.GetInt32(0), out var g))
                    g.Members[r.GetInt32(1)] = new WorldGuildMember { Id = r.GetInt32(1), Position = (byte)r.GetInt32(2), Alias = r.GetString(3), Name = r.GetString(4), Exp = r.GetInt32(5) };
        using (var q = LocalDatabase.Command(c, null, "SELECT guild_id, ally_id FROM guild_alliances ORDER BY rowid;"))
        using (var r = q.ExecuteReader())
            while (r.Read())
                if (guilds.TryGetValue(r.GetInt32(0), out var g) && !g.Allies.Contains(r.GetInt32(1))) g.Allies.Add(r.GetInt32(1));
        return guilds.Values.ToList();
    });

    /// <summary>The id the next guild gets: never one given before, even to a guild since disbanded.</summary>
    public int NextId() => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT MAX(seq) FROM sqlite_sequence WHERE name = 'guilds';");
        return q.ExecuteScalar() is long seq ? Math.Max(FirstId, (int)seq + 1) : FirstId;
    });

    /// <summary>A new guild with its founder; false when the name is already kept (nothing is written).</summary>
    public bool Create(WorldGuild g, WorldGuildMember founder)
    {
        try
        {
            return database.Write((c, tx) =>
            {
                using (var add = LocalDatabase.Command(c, tx,
                           "INSERT INTO guilds (id, name, name_key, school, rank, notice) VALUES ($id, $name, $key, $school, $rank, $notice);",
                           ("$id", g.Id), ("$name", g.Name), ("$key", NameKey(g.Name)), ("$school", (int)g.School), ("$rank", g.Rank), ("$notice", g.Notice)))
                    add.ExecuteNonQuery();
                PutMember(c, tx, g.Id, founder);
                return true;
            });
        }
        catch (SqliteException e) when (LocalDatabase.IsConstraint(e))
        {
            return false;
        }
    }

    /// <summary>Adds a member or writes its position and alias.</summary>
    public void SaveMember(int guildId, WorldGuildMember m) => database.Write((c, tx) => PutMember(c, tx, guildId, m));

    private static int PutMember(SqliteConnection c, SqliteTransaction tx, int guildId, WorldGuildMember m)
    {
        using var put = LocalDatabase.Command(c, tx,
            // A character deleted while the world still lists it is not written back.
            "INSERT INTO guild_members (character_id, guild_id, position, alias) SELECT $c, $g, $p, $a WHERE EXISTS (SELECT 1 FROM characters WHERE id = $c) "
            + "ON CONFLICT (character_id) DO UPDATE SET guild_id = excluded.guild_id, position = excluded.position, alias = excluded.alias;",
            ("$c", m.Id), ("$g", guildId), ("$p", (int)m.Position), ("$a", m.Alias));
        return put.ExecuteNonQuery();
    }

    public void RemoveMember(int guildId, int characterId) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "DELETE FROM guild_members WHERE guild_id = $g AND character_id = $c;", ("$g", guildId), ("$c", characterId));
        return q.ExecuteNonQuery();
    });

    /// <summary>Writes the rank and the notice.</summary>
    public void SaveGuild(WorldGuild g) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "UPDATE guilds SET rank = $rank, notice = $notice WHERE id = $id;",
            ("$rank", g.Rank), ("$notice", g.Notice), ("$id", g.Id));
        return q.ExecuteNonQuery();
    });

    /// <summary>Keeps an alliance both ways.</summary>
    public void Ally(int a, int b) => database.Write((c, tx) =>
    {
        foreach (var (x, y) in new[] { (a, b), (b, a) })
        {
            using var q = LocalDatabase.Command(c, tx, "INSERT OR IGNORE INTO guild_alliances (guild_id, ally_id) VALUES ($x, $y);", ("$x", x), ("$y", y));
            q.ExecuteNonQuery();
        }
        return 0;
    });

    public void EndAlliance(int a, int b) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx,
            "DELETE FROM guild_alliances WHERE (guild_id = $a AND ally_id = $b) OR (guild_id = $b AND ally_id = $a);", ("$a", a), ("$b", b));
        return q.ExecuteNonQuery();
    });

    /// <summary>Removes a guild for good: its members, its logo and its alliances go with it.</summary>
    public void Delete(int guildId) => database.Write((c, tx) =>
    {
        using (var allies = LocalDatabase.Command(c, tx, "DELETE FROM guild_alliances WHERE guild_id = $g OR ally_id = $g;", ("$g", guildId)))
            allies.ExecuteNonQuery();
        using var q = LocalDatabase.Command(c, tx, "DELETE FROM guilds WHERE id = $g;", ("$g", guildId));
        return q.ExecuteNonQuery();
    });

    /// <summary>Stores the logo of a kept guild; false when there is no such guild.</summary>
    public bool StoreLogo(int guildId, byte[] png) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "UPDATE guilds SET logo = $logo WHERE id = $id;", ("$logo", png), ("$id", guildId));
        return q.ExecuteNonQuery() > 0;
    });

    public byte[]? Logo(int guildId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT logo FROM guilds WHERE id = $id;", ("$id", guildId));
        return q.ExecuteScalar() as byte[];
    });
}
