/*
 * Stores mails addressed to one character, mails addressed to an account profile, and the event
 * days a character has claimed. Each method runs one SQL command through the shared LocalDatabase:
 * Write for changes, Read for lists, with no state kept here between calls. A mail is inserted
 * unclaimed-or-default by a send method, listed by the matching Of method, and flagged once by the
 * matching mark method. Character mails and account mails live in separate tables, so an id from
 * one means nothing to the other.
 */
namespace Lumora.LocalServer.Storage;

/// <summary>The mail the stand-in keeps for each character, and the days of attendance claimed.</summary>
public sealed class CharacterMail(LocalDatabase database)
{
    /// <summary>
    /// ExpirationTicks is the raw DateTime.Ticks value given to Send. Ticks carry no time zone or
    /// DateTimeKind, so readers must compare it on the same clock as the sender used.
    /// </summary>
    public sealed record Row(int Id, int CharacterId, short DescriptionId, bool IsClaimed, long ExpirationTicks);

    /// <summary>Sends a mail of a template; returns its id.</summary>
    public int Send(int characterId, short descriptionId, DateTime expiration) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "INSERT INTO mails (character_id, description_id, expiration) VALUES ($c, $d, $e); SELECT last_insert_rowid();",
            ("$c", characterId), ("$d", (int)descriptionId), ("$e", expiration.Ticks));
        // SQLite hands the new row id back as a boxed long, which must be unboxed as long before
        // it is narrowed; casting the object straight to int would throw.
        return (int)(long)q.ExecuteScalar()!;
    });

    /// <summary>
    /// Claimed and expired mails are listed too, so the caller has to filter on IsClaimed and
    /// ExpirationTicks itself. A character without mail gets an empty list.
    /// </summary>
    public List<Row> Of(int characterId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT id, character_id, description_id, is_claimed, expiration FROM mails WHERE character_id = $c ORDER BY id;", ("$c", characterId));
        using var r = q.ExecuteReader();
        var list = new List<Row>();
        while (r.Read()) list.Add(new Row(r.GetInt32(0), r.GetInt32(1), (short)r.GetInt32(2), r.GetInt64(3) != 0, r.GetInt64(4)));
        return list;
    });

    /// <summary>Marks a mail claimed; false when it was already (or is not the character's).</summary>
    public bool MarkClaimed(int characterId, int mailId) => database.Write((c, tx) =>
    {
        // The test for is_claimed = 0 and the change are one statement, so a repeated claim
        // matches no row and yields false. Splitting them into a read and a write could let one
        // mail pay out twice.
        using var q = LocalDatabase.Command(c, tx, "UPDATE mails SET is_claimed = 1 WHERE id = $id AND character_id = $c AND is_claimed = 0;", ("$id", mailId), ("$c", characterId));
        return q.ExecuteNonQuery() == 1;
    });

    public sealed record AccountRow(int Id, int ProfileId, short DescriptionId, string Name, string Message, bool IsClaimed, long ExpirationTicks);

    /// <summary>Sends a mail to every character of an account: a template (or -1 for a plain message) with its own name and text.</summary>
    public int SendToAccount(int profileId, short descriptionId, string name, string message, DateTime expiration) => database.Write((c, tx) =>
    {
        // One row is written for the whole profile, not one per character, so its claimed flag is
        // shared as well.
        using var q = LocalDatabase.Command(c, tx, "INSERT INTO profile_mails (profile_id, description_id, name, message, expiration) VALUES ($p, $d, $n, $m, $e); SELECT last_insert_rowid();",
            ("$p", profileId), ("$d", (int)descriptionId), ("$n", name), ("$m", message), ("$e", expiration.Ticks));
        return (int)(long)q.ExecuteScalar()!;
    });

    public List<AccountRow> OfAccount(int profileId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT id, profile_id, description_id, name, message, is_claimed, expiration FROM profile_mails WHERE profile_id = $p ORDER BY id;", ("$p", profileId));
        using var r = q.ExecuteReader();
        var list = new List<AccountRow>();
        while (r.Read()) list.Add(new AccountRow(r.GetInt32(0), r.GetInt32(1), (short)r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetInt64(5) != 0, r.GetInt64(6)));
        return list;
    });

    /// <summary>
    /// Once this returns true for a mail, later calls for the same profile return false, whichever
    /// character is being played.
    /// </summary>
    public bool MarkAccountClaimed(int profileId, int mailId) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "UPDATE profile_mails SET is_claimed = 1 WHERE id = $id AND profile_id = $p AND is_claimed = 0;", ("$id", mailId), ("$p", profileId));
        return q.ExecuteNonQuery() == 1;
    });

    /// <summary>The attendance days claimed for an event, in order.</summary>
    public List<(int Day, string ClaimedOn)> Attendance(int characterId, int eventId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT day, claimed_on FROM daily_logins WHERE character_id = $c AND event_id = $e ORDER BY day;", ("$c", characterId), ("$e", eventId));
        using var r = q.ExecuteReader();
        var list = new List<(int, string)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetString(1)));
        return list;
    });

    /// <summary>Records a claimed day; false when that day was claimed before.</summary>
    public bool ClaimDay(int characterId, int eventId, int day, string on) => database.Write((c, tx) =>
    {
        // An ignored duplicate changes zero rows, which is how a repeated day becomes false. The
        // date stored by the first claim is kept.
        using var q = LocalDatabase.Command(c, tx, "INSERT OR IGNORE INTO daily_logins (character_id, event_id, day, claimed_on) VALUES ($c, $e, $d, $o);",
            ("$c", characterId), ("$e", eventId), ("$d", day), ("$o", on));
        return q.ExecuteNonQuery() == 1;
    });
}
