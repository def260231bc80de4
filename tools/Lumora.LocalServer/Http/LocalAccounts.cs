using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumora.LocalServer.Storage;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>An account as stored; a copy, so changes go through <see cref="LocalAccounts"/>.</summary>
public sealed class LocalAccount
{
    public int Id { get; init; }
    public string Uuid { get; init; } = "";
    public string? Email { get; init; }
    public int LoginType { get; init; }
    public string LoginId { get; init; } = "";
    public int CharacterCount { get; init; } = 2;
    public int Orvel { get; init; }
}

/// <summary>Why a request was refused; becomes the error body.</summary>
public sealed class LocalApiException(int status, string name, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Name { get; } = name;
}

/// <summary>
/// Accounts and characters, kept in the stand-in's database so that they outlive a restart, shared
/// by the HTTP side and the game server. Thread-safe: requests arrive on the web server's threads.
/// </summary>
public sealed partial class LocalAccounts : IDisposable
{
    public const int Saved = 1;
    public const int MaxNameLength = 16;

    private const string AccountColumns = "id, uuid, email, login_type, login_id, character_slots, orvel";
    private const string PrefixedAccountColumns = "a.id, a.uuid, a.email, a.login_type, a.login_id, a.character_slots, a.orvel";
    private const string CharacterColumns =
        "id, name, hero_id, gender_id, school_id, face_id, hair_style_id, profile_id, map_id, exp, gold, backpack_size, life_points, pos_x, pos_y, pos_z, is_gm";

    private readonly bool _ownsDatabase;
    private readonly object _lastGate = new();
    private JObject? _lastCreateRequest;

    /// <summary>Accounts in a temporary database of their own, gone on dispose.</summary>
    public LocalAccounts() : this(LocalDatabase.OpenTemporary()) { }

    public LocalAccounts(LocalDatabase database, bool ownsDatabase = true)
    {
        Database = database;
        _ownsDatabase = ownsDatabase;
        Items = new OwnedItems(database);
    }

    /// <summary>What the characters own; the REST character carries it as "equipments".</summary>
    public OwnedItems Items { get; }

    /// <summary>The items a new character of a class and school starts with, worn; the world sets it.</summary>
    public Func<int, int, IReadOnlyList<short>>? StartingItems { get; set; }

    /// <summary>The items a new character carries unworn in its backpack; the world sets it.</summary>
    public Func<IReadOnlyList<short>>? StartingBackpack { get; set; }

    /// <summary>When set, a new character also owns these, in a backpack of <see cref="SampleInventoryPages"/> pages (play with the sample content).</summary>
    public Func<IReadOnlyList<SampleOwnedItem>>? SampleInventory { get; set; }

    public int SampleInventoryPages { get; set; } = 2;

    /// <summary>Accounts in the database file at <paramref name="path"/>, or a temporary one when null.</summary>
    public static LocalAccounts Open(string? path) => new(path == null ? LocalDatabase.OpenTemporary() : LocalDatabase.Open(path));

    public LocalDatabase Database { get; }

    /// <summary>The body of the last creation request, as it arrived (for tests of what the client sends).</summary>
    public JObject? LastCreateRequest
    {
        get { lock (_lastGate) return _lastCreateRequest; }
    }

    public const string OtherDevice = "This account was made on another device. Sign in there, or use another e-mail address here.";

    /// <summary>
    /// Signs in: a saved sign-in must name an existing account with its uuid; any other method finds or creates one,
    /// and finds it only with the device token (<paramref name="authCode"/>) of the sign-in that made it.
    /// </summary>
    public LocalAccount Login(int loginType, string? loginId, string? authCode, string? email, bool create = true)
    {
        if (loginType == Saved)
        {
            if (!int.TryParse(loginId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new LocalApiException(400, "BadRequest", "The saved sign-in has no account id.");
            var saved = ById(id);
            if (saved == null || !SameSecret(saved.Uuid, authCode))
                throw new LocalApiException(401, "Unauthorized", "The saved sign-in is no longer valid.");
            return saved;
        }
        var key = !string.IsNullOrEmpty(loginId) ? loginId : email;
        if (string.IsNullOrEmpty(key)) throw new LocalApiException(400, "BadRequest", "The sign-in names no account.");
        var provider = ProviderOf(loginType);
        return Database.Write((c, tx) =>
        {
            // A provider's account signs in to the account it is bound to, wherever it was bound.
            var found = provider == null
                ? ReadAccount(c, tx, "SELECT " + AccountColumns + " FROM accounts WHERE login_type = $type AND login_id = $key;",
                    ("$type", loginType), ("$key", key))
                : ReadAccount(c, tx, "SELECT " + PrefixedAccountColumns + " FROM accounts a JOIN bindings b ON b.profile_id = a.id "
                    + "WHERE b.provider = $provider AND b.account_id = $key;", ("$provider", provider), ("$key", key));
            var device = DeviceKey(authCode);
            if (found != null)
            {
                string? tied;
                using (var q = LocalDatabase.Command(c, tx, "SELECT device_key FROM accounts WHERE id = $id;", ("$id", found.Id)))
                    tied = q.ExecuteScalar() as string;
                if (tied == null)
                {
                    if (device.Length == 0) return found;
                    using var tie = LocalDatabase.Command(c, tx, "UPDATE accounts SET device_key = $device WHERE id = $id;", ("$device", device), ("$id", found.Id));
                    tie.ExecuteNonQuery();
                }
                else if (!SameSecret(tied, device)) throw new LocalApiException(401, "Unauthorized", OtherDevice);
                return found;
            }
            if (!create) throw new LocalApiException(404, "NotFound", "No such account.");
            var uuid = Guid.NewGuid().ToString("D");
            using (var insert = LocalDatabase.Command(c, tx,
                       "INSERT INTO accounts (uuid, uuid_key, email, login_type, login_id, device_key) VALUES ($uuid, $uuidKey, $email, $type, $key, $device);",
                       ("$uuid", uuid), ("$uuidKey", SecretKey(uuid)), ("$email", email), ("$type", loginType), ("$key", key), ("$device", device)))
                insert.ExecuteNonQuery();
            var created = ReadAccount(c, tx, "SELECT " + AccountColumns + " FROM accounts WHERE id = last_insert_rowid();")!;
            if (provider != null)
                using (var bind = LocalDatabase.Command(c, tx, "INSERT INTO bindings (profile_id, provider, account_id) VALUES ($id, $provider, $key);",
                           ("$id", created.Id), ("$provider", provider), ("$key", key)))
                    bind.ExecuteNonQuery();
            return created;
        });
    }

    /// <summary>The provider name of a sign-in method, or null for methods that are not providers.</summary>
    public static string? ProviderOf(int loginType) => loginType switch
    {
        2 => "google",
        3 => "facebook",
        4 => "gamecenter",
        5 => "apple",
        _ => null,
    };

    /// <summary>The account's bound providers and their account identifiers.</summary>
    public Dictionary<string, string> BindingsOf(int profileId) => Database.Read(c =>
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        using var q = LocalDatabase.Command(c, null, "SELECT provider, account_id FROM bindings WHERE profile_id = $id ORDER BY provider;", ("$id", profileId));
        using var r = q.ExecuteReader();
        while (r.Read()) map[r.GetString(0)] = r.GetString(1);
        return map;
    });

    /// <summary>The account with that id, when the uuid is its own.</summary>
    public LocalAccount Owner(int id, string? uuid)
    {
        var account = ById(id);
        if (account == null || !SameSecret(account.Uuid, uuid))
            throw new LocalApiException(401, "Unauthorized", "The account and its key do not match.");
        return account;
    }

    /// <summary>Binds the provider account of a sign-in to the account; one account per provider, and a
    /// provider account belongs to one player.</summary>
    public LocalAccount Bind(int id, string? uuid, int loginType, string? loginId, string? email)
    {
        var account = Owner(id, uuid);
        var provider = ProviderOf(loginType) ?? throw new LocalApiException(400, "BadRequest", "That sign-in cannot be bound.");
        var key = !string.IsNullOrEmpty(loginId) ? loginId : email;
        if (string.IsNullOrEmpty(key)) throw new LocalApiException(400, "BadRequest", "The sign-in names no account.");
        try
        {
            return Database.Write((c, tx) =>
            {
                using (var mine = LocalDatabase.Command(c, tx, "SELECT 1 FROM bindings WHERE profile_id = $id AND provider = $provider;",
                           ("$id", account.Id), ("$provider", provider)))
                    if (mine.ExecuteScalar() != null)
                        throw new LocalApiException(409, "Conflict", "This account already has a " + provider + " account bound.");
                using (var taken = LocalDatabase.Command(c, tx, "SELECT 1 FROM bindings WHERE provider = $provider AND account_id = $key;",
                           ("$provider", provider), ("$key", key)))
                    if (taken.ExecuteScalar() != null)
                        throw new LocalApiException(409, "Conflict", "That " + provider + " account belongs to another player.");
                using (var insert = LocalDatabase.Command(c, tx, "INSERT INTO bindings (profile_id, provider, account_id) VALUES ($id, $provider, $key);",
                           ("$id", account.Id), ("$provider", provider), ("$key", key)))
                    insert.ExecuteNonQuery();
                return account;
            });
        }
        catch (SqliteException e) when (LocalDatabase.IsConstraint(e))
        {
            throw new LocalApiException(409, "Conflict", "That " + provider + " account belongs to another player.");
        }
    }

    /// <summary>Removes a provider from the account; the last one stays, so that the account can still be reached.</summary>
    public LocalAccount Unbind(int id, string? uuid, string? provider)
    {
        var account = Owner(id, uuid);
        return Database.Write((c, tx) =>
        {
            string? key;
            using (var q = LocalDatabase.Command(c, tx, "SELECT account_id FROM bindings WHERE profile_id = $id AND provider = $provider;",
                       ("$id", account.Id), ("$provider", provider)))
                key = q.ExecuteScalar() as string;
            if (key == null) throw new LocalApiException(404, "NotFound", "No such account is bound.");
            using (var count = LocalDatabase.Command(c, tx, "SELECT COUNT(*) FROM bindings WHERE profile_id = $id;", ("$id", account.Id)))
                if ((long)count.ExecuteScalar()! < 2)
                    throw new LocalApiException(400, "BadRequest", "Unable to unbind the only account.");
            using (var delete = LocalDatabase.Command(c, tx, "DELETE FROM bindings WHERE profile_id = $id AND provider = $provider;",
                       ("$id", account.Id), ("$provider", provider)))
                delete.ExecuteNonQuery();
            // The account was made by this sign-in: that sign-in no longer reaches it.
            using (var release = LocalDatabase.Command(c, tx,
                       "UPDATE accounts SET login_id = '#' || id WHERE id = $id AND login_id = $key AND login_type BETWEEN 2 AND 5;",
                       ("$id", account.Id), ("$key", key)))
                release.ExecuteNonQuery();
            return account;
        });
    }

    /// <summary>Deletes the account with its characters and bindings.</summary>
    public LocalAccount DeleteAccount(int id, string? uuid)
    {
        var account = Owner(id, uuid);
        Database.Write((c, tx) =>
        {
            using var delete = LocalDatabase.Command(c, tx, "DELETE FROM accounts WHERE id = $id;", ("$id", account.Id));
            return delete.ExecuteNonQuery();
        });
        return account;
    }

    public LocalAccount? ByUuid(string? uuid)
    {
        if (string.IsNullOrEmpty(uuid)) return null;
        // Looked up by a hash of the secret, so the lookup's timing says nothing about the secret itself.
        return Database.Read(c => ReadAccount(c, null, "SELECT " + AccountColumns + " FROM accounts WHERE uuid_key = $key;", ("$key", SecretKey(uuid))));
    }

    public LocalAccount? ById(int id)
        => Database.Read(c => ReadAccount(c, null, "SELECT " + AccountColumns + " FROM accounts WHERE id = $id;", ("$id", id)));

    /// <summary>How many characters the account may hold.</summary>
    public void SetCharacterSlots(int accountId, int slots)
    {
        Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE accounts SET character_slots = $slots WHERE id = $id;", ("$slots", slots), ("$id", accountId));
            return update.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// A character's full health from its class and experience; the world sets it. Characters are
    /// served at full health (nothing here hurts them); without it they carry no health, as before.
    /// </summary>
    public Func<int, long, ushort>? FullHealth { get; set; }

    public List<JObject> CharactersOf(int profileId)
        => WithQuests(WithHealth(Database.Read(c => ReadCharacters(c, null, "SELECT " + CharacterColumns + " FROM characters WHERE profile_id = $profile ORDER BY id;", ("$profile", profileId)))));

    public JObject? Character(int id)
        => WithQuests(WithHealth(Database.Read(c => ReadCharacters(c, null, "SELECT " + CharacterColumns + " FROM characters WHERE id = $id;", ("$id", id))))).FirstOrDefault();

    /// <summary>A character of the account that owns the uuid; another account's is as unknown as a missing one.</summary>
    public JObject CharacterOf(string? uuid, int id)
    {
        var account = ByUuid(uuid) ?? throw new LocalApiException(401, "Unauthorized", "Unknown account.");
        var found = Character(id);
        if (found == null || (int)found["profile_id"]! != account.Id) throw new LocalApiException(404, "NotFound", "No such character on this account.");
        return found;
    }

    /// <summary>The characters' quests and save points.</summary>
    public Storage.CharacterQuests Quests => _quests ??= new Storage.CharacterQuests(Database);
    private Storage.CharacterQuests? _quests;

    /// <summary>How many objectives a quest has; the world sets it, so each held quest carries one progress entry per objective.</summary>
    public Func<short, int>? QuestSteps { get; set; }

    private List<JObject> WithQuests(List<JObject> characters)
    {
        foreach (var c in characters) c["quests"] = Quests.Json((int)c["id"]!, QuestSteps ?? (_ => 0));
        return characters;
    }

    private List<JObject> WithHealth(List<JObject> characters)
    {
        if (FullHealth is { } health)
            foreach (var c in characters) c["current_health"] = health((int)c["hero_id"]!, (long)c["exp"]!);
        foreach (var c in characters) AddFighting(c);
        foreach (var c in characters) AddSocial(c);
        foreach (var c in characters) c["equipments"] = ItemsJson(Items.Of((int)c["id"]!));
        return characters;
    }

    /// <summary>Creates a character for the account that owns the uuid; the name must be free and the account not full.</summary>
    public JObject CreateCharacter(string? uuid, JObject request)
    {
        lock (_lastGate) _lastCreateRequest = (JObject)request.DeepClone();
        var account = ByUuid(uuid) ?? throw new LocalApiException(401, "Unauthorized", "Unknown account.");
        var name = ((string?)request["name"])?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            throw new LocalApiException(400, "BadRequest", "A name of 1 to " + MaxNameLength + " characters is needed.");
        var hero = Byte(request, "hero_id");
        var gender = Byte(request, "gender_id");
        var school = Byte(request, "school_id");
        var face = Byte(request, "faceId");
        var hair = Byte(request, "hairStyleId");
        var nameKey = NameKey(name);
        try
        {
            var made = Database.Write((c, tx) =>
            {
                using (var taken = LocalDatabase.Command(c, tx, "SELECT 1 FROM characters WHERE name_key = $key;", ("$key", nameKey)))
                    if (taken.ExecuteScalar() != null) throw new LocalApiException(409, "Conflict", "That name is already taken.");
                using (var count = LocalDatabase.Command(c, tx, "SELECT COUNT(*) FROM characters WHERE profile_id = $profile;", ("$profile", account.Id)))
                    if ((long)count.ExecuteScalar()! >= account.CharacterCount)
                        throw new LocalApiException(400, "BadRequest", "This account cannot hold more characters.");
                using (var insert = LocalDatabase.Command(c, tx,
                           "INSERT INTO characters (profile_id, name, name_key, hero_id, gender_id, school_id, face_id, hair_style_id) "
                           + "VALUES ($profile, $name, $key, $hero, $gender, $school, $face, $hair);",
                           ("$profile", account.Id), ("$name", name), ("$key", nameKey), ("$hero", hero), ("$gender", gender),
                           ("$school", school), ("$face", face), ("$hair", hair)))
                    insert.ExecuteNonQuery();
                var character = ReadCharacters(c, tx, "SELECT " + CharacterColumns + " FROM characters WHERE id = last_insert_rowid();")[0];
                if (StartingItems?.Invoke(hero, school) is { } starting)
                    foreach (var item in starting) Items.Give(c, tx, (int)character["id"]!, item, 1, 0, 0, equipped: true);
                if (StartingBackpack?.Invoke() is { } carried)
                    foreach (var item in carried) Items.Give(c, tx, (int)character["id"]!, item, 1, 0, 0, equipped: false);
                if (SampleInventory?.Invoke() is { } sample)
                {
                    int id = (int)character["id"]!;
                    using (var pages = LocalDatabase.Command(c, tx, "UPDATE characters SET backpack_size = $p WHERE id = $id;", ("$p", SampleInventoryPages), ("$id", id)))
                        pages.ExecuteNonQuery();
                    character["backPackSize"] = SampleInventoryPages;
                    long now = DateTime.UtcNow.Ticks;
                    foreach (var item in sample)
                        Items.Give(c, tx, id, item.EquipmentId, item.Quantity, item.Level,
                            item.Hours > 0 ? now + TimeSpan.FromHours(item.Hours).Ticks : 0, equipped: false, item.Rolls);
                }
                return character;
            });
            return WithQuests(WithHealth([made]))[0];
        }
        catch (SqliteException e) when (LocalDatabase.IsConstraint(e))
        {
            // Another process took the name between the check and the insert.
            throw new LocalApiException(409, "Conflict", "That name is already taken.");
        }
    }

    /// <summary>Deletes a character of the account that owns the uuid.</summary>
    public JObject DeleteCharacter(string? uuid, int id)
    {
        var account = ByUuid(uuid) ?? throw new LocalApiException(401, "Unauthorized", "Unknown account.");
        return Database.Write((c, tx) =>
        {
            var found = ReadCharacters(c, tx, "SELECT " + CharacterColumns + " FROM characters WHERE id = $id AND profile_id = $profile;",
                ("$id", id), ("$profile", account.Id)).FirstOrDefault()
                ?? throw new LocalApiException(404, "NotFound", "No such character on this account.");
            using var delete = LocalDatabase.Command(c, tx, "DELETE FROM characters WHERE id = $id;", ("$id", id));
            delete.ExecuteNonQuery();
            return found;
        });
    }

    /// <summary>Whether a login of the game server names a character of the account with that uuid.</summary>
    public bool Owns(string? uuid, int characterId)
    {
        var account = ByUuid(uuid);
        if (account == null) return false;
        return Database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT 1 FROM characters WHERE id = $id AND profile_id = $profile;",
                ("$id", characterId), ("$profile", account.Id));
            return q.ExecuteScalar() != null;
        });
    }

    /// <summary>Where the world last kept the character: its map and world position (none until it was placed).</summary>
    public (short MapId, System.Numerics.Vector3? Position, int Exp)? Place(int characterId)
        => Database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT map_id, pos_x, pos_y, pos_z, exp FROM characters WHERE id = $id;", ("$id", characterId));
            using var r = q.ExecuteReader();
            if (!r.Read()) return ((short, System.Numerics.Vector3?, int)?)null;
            System.Numerics.Vector3? at = r.IsDBNull(1) ? null : new System.Numerics.Vector3((float)r.GetDouble(1), (float)r.GetDouble(2), (float)r.GetDouble(3));
            return ((short)r.GetInt32(0), at, (int)Math.Clamp(r.GetInt64(4), 0, int.MaxValue));
        });

    /// <summary>Moves the character to another school (a transfer).</summary>
    public void SetSchool(int characterId, byte schoolId)
    {
        Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET school_id = $s WHERE id = $id;", ("$s", (int)schoolId), ("$id", characterId));
            return update.ExecuteNonQuery();
        });
    }

    /// <summary>Gives the character another class (a class change at an instructor).</summary>
    public void SetHero(int characterId, byte heroId)
    {
        Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET hero_id = $h WHERE id = $id;", ("$h", (int)heroId), ("$id", characterId));
            return update.ExecuteNonQuery();
        });
    }

    /// <summary>Keeps the character's map and world position.</summary>
    public void SavePlace(int characterId, short mapId, System.Numerics.Vector3 position)
    {
        Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET map_id = $map, pos_x = $x, pos_y = $y, pos_z = $z WHERE id = $id;",
                ("$map", (int)mapId), ("$x", (double)position.X), ("$y", (double)position.Y), ("$z", (double)position.Z), ("$id", characterId));
            return update.ExecuteNonQuery();
        });
    }

    public void Dispose()
    {
        if (_ownsDatabase) Database.Dispose();
    }

    private static LocalAccount? ReadAccount(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var q = LocalDatabase.Command(c, tx, sql, parameters);
        using var r = q.ExecuteReader();
        if (!r.Read()) return null;
        return new LocalAccount
        {
            Id = r.GetInt32(0),
            Uuid = r.GetString(1),
            Email = r.IsDBNull(2) ? null : r.GetString(2),
            LoginType = r.GetInt32(3),
            LoginId = r.GetString(4),
            CharacterCount = r.GetInt32(5),
            Orvel = r.GetInt32(6),
        };
    }

    /// <summary>Characters in the form the client reads (the order of <see cref="CharacterColumns"/>).</summary>
    private static List<JObject> ReadCharacters(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var q = LocalDatabase.Command(c, tx, sql, parameters);
        using var r = q.ExecuteReader();
        var list = new List<JObject>();
        while (r.Read())
        {
            list.Add(new JObject
            {
                ["id"] = r.GetInt32(0),
                ["name"] = r.GetString(1),
                ["hero_id"] = r.GetInt32(2),
                ["gender_id"] = r.GetInt32(3),
                ["school_id"] = r.GetInt32(4),
                ["faceId"] = r.GetInt32(5),
                ["hairStyleId"] = r.GetInt32(6),
                ["profile_id"] = r.GetInt32(7),
                ["map_id"] = r.GetInt32(8),
                ["exp"] = r.GetInt64(9),
                ["gold"] = r.GetInt64(10),
                ["backPackSize"] = r.GetInt32(11),
                ["life_points"] = r.GetInt32(12),
                ["position"] = r.IsDBNull(13) ? null : new JObject { ["x"] = r.GetDouble(13), ["y"] = r.GetDouble(14), ["z"] = r.GetDouble(15) },
                ["equipments"] = new JArray(),
                ["buffs"] = new JArray(),
                ["isGm"] = r.GetInt64(16) != 0,
            });
        }
        return list;
    }

    /// <summary>Owned items in the REST form; slots stay the client's own.</summary>
    private static JArray ItemsJson(List<OwnedItem> items)
    {
        var list = new JArray();
        foreach (var i in items)
        {
            var r = i.Rolled;
            list.Add(new JObject
            {
                ["id"] = i.Id,
                ["equipment_id"] = i.EquipmentId,
                ["quantity"] = i.Quantity,
                ["expiration"] = i.Expiration,
                ["isEquiped"] = i.Equipped,
                ["level"] = i.Level,
                // The roll itself; the client divides it by 30.
                ["rv"] = (int)r.Roll,
                ["fire"] = r.Fire, ["ice"] = r.Ice, ["poison"] = r.Poison, ["electric"] = r.Electric,
                ["evasion"] = (int)r.Evasion, ["hp"] = r.Hp, ["magicDefense"] = r.MagicDefense,
                ["hitRate"] = (int)r.HitRate, ["critRate"] = r.CritRate, ["element"] = r.Element, ["elementLevel"] = r.ElementLevel,
                ["energy"] = i.Energy,
            });
        }
        return list;
    }

    /// <summary>Names are unique without regard to letter case.</summary>
    private static string NameKey(string name) => name.ToUpperInvariant();

    /// <summary>Why a new name is refused, or none: 2 to <see cref="MaxNameLength"/> ASCII letters, digits or '_'.</summary>
    public static string? WhyNotName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < 2 || name.Length > MaxNameLength) return "length";
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) return "characters";
        return null;
    }

    /// <summary>Renames a character, using up one of its items in the same step; why not, or none when done.</summary>
    public string? Rename(int characterId, string name, int cardId)
    {
        if (WhyNotName(name) is { } why) return why;
        var key = NameKey(name);
        return Database.Write<string?>((c, tx) =>
        {
            using (var taken = LocalDatabase.Command(c, tx, "SELECT 1 FROM characters WHERE name_key = $key;", ("$key", key)))
                if (taken.ExecuteScalar() != null) return "taken";
            using (var card = LocalDatabase.Command(c, tx, "DELETE FROM owned_items WHERE id = $id AND character_id = $c;", ("$id", cardId), ("$c", characterId)))
                if (card.ExecuteNonQuery() == 0) return "no card";
            using (var update = LocalDatabase.Command(c, tx, "UPDATE characters SET name = $name, name_key = $key WHERE id = $c;", ("$name", name), ("$key", key), ("$c", characterId)))
                if (update.ExecuteNonQuery() == 0) throw new InvalidOperationException("character " + characterId + " vanished");
            return null;
        });
    }

    private static string SecretKey(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    // Only a hash of the token is kept, like the uuid's key; '' stands for a sign-in that brought none.
    private static string DeviceKey(string? token) => string.IsNullOrEmpty(token) ? "" : SecretKey(token);

    private static int Byte(JObject o, string key)
    {
        var t = o[key];
        if (t == null || t.Type != JTokenType.Integer) return 0;
        var v = (long)t;
        return v is >= 0 and <= 255 ? (int)v : throw new LocalApiException(400, "BadRequest", key + " is out of range.");
    }

    private static bool SameSecret(string a, string? b)
        => b != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
