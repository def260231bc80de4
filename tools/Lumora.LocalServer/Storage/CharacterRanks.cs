/*
 * Stores ranked points per character and class, logs each fight, and builds the JSON pages the
 * client reads. Record writes the current standing and a history row in one transaction; the other
 * methods only read. Page serves the leaderboards from the standings table, HistoryPage serves the
 * fight log, and Own wraps Standing into a single record. The points themselves are worked out by
 * the caller, as Record stores the values it is given.
 */
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Storage;

/// <summary>Ranked-duel points and credit points per character and class, the standings and each character's ranked history.</summary>
public sealed class CharacterRanks(LocalDatabase database)
{
    /// <summary>
    /// Stamped on new rows and on the record from Own. No query filters by it, so raising it alone
    /// would not start an empty leaderboard, and the update branch in Record leaves a standing's
    /// stored season as it was.
    /// </summary>
    public const int Season = 1;
    /// <summary>The kinds of standings the client asks for (its leaderboard tabs).</summary>
    public const int Pvp = 0, Hackathon = 3, History = 4;

    /// <summary>A character's points and credit points in a class; zeros before its first ranked fight.</summary>
    public (int Points, float Credits) Standing(int characterId, int heroId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT points, credit_points FROM mmr_points WHERE character_id = $c AND hero_id = $h;", ("$c", characterId), ("$h", heroId));
        using var r = q.ExecuteReader();
        // A missing row becomes zeros, so callers cannot tell a player who never fought from one
        // whose standing is zero.
        return r.Read() ? (r.GetInt32(0), (float)r.GetDouble(1)) : (0, 0f);
    });

    /// <summary>Keeps a fight's outcome: the new standing and a history row naming the opponent.</summary>
    public void Record(int characterId, int heroId, int enemyId, string enemyName, (int Points, float Credits) old, (int Points, float Credits) now) => database.Write((c, tx) =>
    {
        // The first fight in a class inserts the row and later ones overwrite it. The points are
        // absolute totals, not gains, so saving 1020 after 1000 leaves 1020.
        using (var q = LocalDatabase.Command(c, tx,
            "INSERT INTO mmr_points (character_id, hero_id, points, credit_points, season) VALUES ($c, $h, $p, $cp, $s) " +
            "ON CONFLICT (character_id, hero_id) DO UPDATE SET points = $p, credit_points = $cp;",
            ("$c", characterId), ("$h", heroId), ("$p", now.Points), ("$cp", (double)now.Credits), ("$s", Season)))
            q.ExecuteNonQuery();
        // Every fight adds a row holding the totals before and after, so a gain is found by
        // subtraction: 1020 and 1000 mean 20 points won. It shares the transaction with the
        // standing so that the two are committed together.
        using (var q = LocalDatabase.Command(c, tx,
            "INSERT INTO mmr_history (character_id, hero_id, enemy_id, enemy_name, points, old_points, credit_points, old_credit_points, season) " +
            "VALUES ($c, $h, $e, $n, $p, $op, $cp, $ocp, $s);",
            ("$c", characterId), ("$h", heroId), ("$e", enemyId), ("$n", enemyName), ("$p", now.Points), ("$op", old.Points),
            ("$cp", (double)now.Credits), ("$ocp", (double)old.Credits), ("$s", Season)))
            q.ExecuteNonQuery();
        // The value is only there because the Write callback returns one; Record discards it.
        return 0;
    });

    /// <summary>
    /// A page of standings, best first: PvP by class (<paramref name="filter"/> a class id, -1 all), or the
    /// schools' players by school (<paramref name="filter"/> a school id, -1 all), each player once with its best
    /// class.
    /// </summary>
    public JObject Page(int kind, int filter, int limit, int offset)
    {
        // SQLite treats a negative LIMIT as no limit, so the lower bound matters as much as the
        // upper one. A limit of 0 gives no rows but still a count.
        limit = Math.Clamp(limit, 0, 100);
        offset = Math.Max(0, offset);
        var list = new JArray();
        int count = 0;
        // A kind other than Pvp or Hackathon falls through both branches and returns an empty page
        // with count 0, History included; fights are read through HistoryPage.
        if (kind == Pvp)
        {
            database.Read(c =>
            {
                // Counts across all pages, ignoring limit and offset, so the client can page. A
                // negative filter makes the first condition true for every row, which switches the
                // class test off.
                using (var q = LocalDatabase.Command(c, null, "SELECT COUNT(*) FROM mmr_points WHERE $f < 0 OR hero_id = $f;", ("$f", filter)))
                    count = (int)(long)q.ExecuteScalar()!;
                // A character has one row per class, so with no class filter the same player can
                // appear several times. Equal points are ordered by character id, which keeps a
                // class's pages steady between requests.
                using var page = LocalDatabase.Command(c, null,
                    "SELECT m.character_id, ch.name, m.hero_id, ch.school_id, m.points, m.credit_points, m.season FROM mmr_points m " +
                    "JOIN characters ch ON ch.id = m.character_id WHERE $f < 0 OR m.hero_id = $f " +
                    "ORDER BY m.points DESC, m.character_id LIMIT $l OFFSET $o;", ("$f", filter), ("$l", limit), ("$o", offset));
                using var r = page.ExecuteReader();
                while (r.Read())
                    list.Add(new JObject
                    {
                        ["mmr_type"] = Pvp, ["entity_id"] = r.GetInt32(0), ["entity_name"] = r.GetString(1), ["hero_id"] = r.GetInt32(2),
                        ["school_id"] = r.GetInt32(3), ["points"] = r.GetInt32(4), ["credit_points"] = r.GetDouble(5), ["season"] = r.GetInt32(6),
                    });
                return 0;
            });
        }
        else if (kind == Hackathon)
        {
            database.Read(c =>
            {
                // The best class of each player; with MAX, SQLite takes hero_id from that same row.
                const string best = "SELECT character_id, MAX(points) AS points, hero_id, credit_points, season FROM mmr_points GROUP BY character_id";
                // Here the filter is compared with the character's school, not the class. Counting
                // over the grouped query counts players rather than their classes.
                using (var q = LocalDatabase.Command(c, null,
                    "SELECT COUNT(*) FROM (" + best + ") m JOIN characters ch ON ch.id = m.character_id WHERE $f < 0 OR ch.school_id = $f;", ("$f", filter)))
                    count = (int)(long)q.ExecuteScalar()!;
                // A player with 900 points in class 1 and 1200 in class 4 appears once, with 1200
                // and class 4. The grouping happens before paging, so limit and offset also count
                // players.
                using var page = LocalDatabase.Command(c, null,
                    "SELECT m.character_id, ch.name, m.hero_id, ch.school_id, m.points, m.credit_points, m.season FROM (" + best + ") m " +
                    "JOIN characters ch ON ch.id = m.character_id WHERE $f < 0 OR ch.school_id = $f " +
                    "ORDER BY m.points DESC, m.character_id LIMIT $l OFFSET $o;", ("$f", filter), ("$l", limit), ("$o", offset));
                using var r = page.ExecuteReader();
                while (r.Read())
                    list.Add(new JObject
                    {
                        ["mmr_type"] = Hackathon, ["entity_id"] = r.GetInt32(0), ["entity_name"] = r.GetString(1), ["hero_id"] = r.GetInt32(2),
                        ["school_id"] = r.GetInt32(3), ["points"] = r.GetInt32(4), ["credit_points"] = r.GetDouble(5), ["season"] = r.GetInt32(6),
                    });
                return 0;
            });
        }
        // Returns the limit and offset actually applied: a request for 500 from -5 is answered
        // with 100 and 0.
        return new JObject { ["data"] = list, ["offset"] = offset, ["limit"] = limit, ["count"] = count };
    }

    /// <summary>A character's ranked fights, newest first.</summary>
    public JObject HistoryPage(int characterId, int limit, int offset)
    {
        // Uses the same bounds as Page, so both kinds of page behave alike for the client.
        limit = Math.Clamp(limit, 0, 100);
        offset = Math.Max(0, offset);
        var list = new JArray();
        int count = 0;
        database.Read(c =>
        {
            using (var q = LocalDatabase.Command(c, null, "SELECT COUNT(*) FROM mmr_history WHERE character_id = $c;", ("$c", characterId)))
                count = (int)(long)q.ExecuteScalar()!;
            // Sorting by row id, not by a time, puts the latest recorded fight first.
            using var page = LocalDatabase.Command(c, null,
                "SELECT hero_id, enemy_id, enemy_name, points, old_points, credit_points, old_credit_points, season FROM mmr_history " +
                "WHERE character_id = $c ORDER BY id DESC LIMIT $l OFFSET $o;", ("$c", characterId), ("$l", limit), ("$o", offset));
            using var r = page.ExecuteReader();
            // Rows are labelled Pvp, not History, and entity_id is the character asked about; the
            // opponent goes in the enemy fields under the name stored at the time of the fight.
            while (r.Read())
                list.Add(new JObject
                {
                    ["mmr_type"] = Pvp, ["entity_id"] = characterId, ["hero_id"] = r.GetInt32(0), ["enemy_entity_id"] = r.GetInt32(1),
                    ["enemy_entity_name"] = r.GetString(2), ["points"] = r.GetInt32(3), ["old_points"] = r.GetInt32(4),
                    ["credit_points"] = r.GetDouble(5), ["old_credit_points"] = r.GetDouble(6), ["season"] = r.GetInt32(7),
                });
            return 0;
        });
        return new JObject { ["data"] = list, ["offset"] = offset, ["limit"] = limit, ["count"] = count };
    }

    /// <summary>A character's own standing in a class, as one record.</summary>
    public JObject Own(int characterId, int heroId, string name)
    {
        // Standing supplies zeros when there is no row, so a record is returned even before the
        // first ranked fight. The name is taken from the caller without a lookup.
        var (points, credits) = Standing(characterId, heroId);
        return new JObject
        {
            ["mmr_type"] = Pvp, ["entity_id"] = characterId, ["entity_name"] = name, ["hero_id"] = heroId,
            ["points"] = points, ["credit_points"] = (double)credits, ["season"] = Season,
        };
    }
}
