using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>What fights change of a character, and the staff character of the sample accounts.</summary>
public sealed partial class LocalAccounts
{
    /// <summary>The sample staff account signs in with this login type and id.</summary>
    public const int StaffLoginType = 0;
    public const string StaffLoginId = "staff", StaffName = "Warden";

    /// <summary>The skills a class has from the start, as the REST character carries them; the world sets it.</summary>
    public Func<int, JArray>? StartingSkills { get; set; }

    /// <summary>Gold, the staff flag and the backpack's size steps of a character; none for an unknown one.</summary>
    public (int Gold, bool IsStaff, int BackpackSize)? Progress(int characterId)
        => Database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT gold, is_gm, backpack_size FROM characters WHERE id = $id;", ("$id", characterId));
            using var r = q.ExecuteReader();
            if (!r.Read()) return ((int, bool, int)?)null;
            return ((int)Math.Clamp(r.GetInt64(0), 0, int.MaxValue), r.GetInt64(1) != 0, r.GetInt32(2));
        });

    /// <summary>The character's merit as stored (raw 0..20 counts down to -20, 21..32 up from 11 to 0); 0 for an unknown one.</summary>
    public int LifePoints(int characterId)
        => Database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT life_points FROM characters WHERE id = $id;", ("$id", characterId));
            return q.ExecuteScalar() is long v ? (int)v : 0;
        });

    /// <summary>Sets the stored merit (staff orders and tests).</summary>
    public void SetLifePoints(int characterId, int raw)
        => Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET life_points = $lp WHERE id = $id;", ("$lp", raw), ("$id", characterId));
            return update.ExecuteNonQuery();
        });

    /// <summary>Punished: the merit fell below -9 (a raw 10 to 20), as the client reads it.</summary>
    public static bool IsPunished(int raw)
    {
        int points = raw <= 20 ? -raw : 32 - raw;
        return points < -9;
    }

    /// <summary>Keeps what a fight earned: the experience and the gold.</summary>
    public void SaveProgress(int characterId, int exp, int gold)
    {
        Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET exp = $exp, gold = $gold WHERE id = $id;",
                ("$exp", exp), ("$gold", gold), ("$id", characterId));
            return update.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// The sample staff account (admin sign-in "staff") with its staff character, made once; the
    /// spectator tool is enabled for it. Returns the character's id.
    /// </summary>
    public int EnsureStaff()
    {
        var account = Login(StaffLoginType, StaffLoginId, null, null);
        var existing = CharactersOf(account.Id).FirstOrDefault(ch => (string?)ch["name"] == StaffName);
        int id = existing != null ? (int)existing["id"]! : (int)CreateCharacter(account.Uuid, new JObject
        {
            ["name"] = StaffName, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1,
        })["id"]!;
        // The request record is for what clients send; this one is the server's own.
        if (existing == null) lock (_lastGate) _lastCreateRequest = null;
        Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET is_gm = 1 WHERE id = $id;", ("$id", id));
            return update.ExecuteNonQuery();
        });
        return id;
    }

    /// <summary>The fight's share of the REST character: its learned skills and its mana.</summary>
    private void AddFighting(JObject character)
    {
        if (StartingSkills is null) return;
        AddSkills(character);
    }
}
