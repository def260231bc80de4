using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>An account of this run.</summary>
public sealed class LocalAccount
{
    public int Id { get; init; }
    public string Uuid { get; init; } = "";
    public string? Email { get; set; }
    public int LoginType { get; init; }
    public string LoginId { get; init; } = "";
    public int CharacterCount { get; set; } = 2;
    public int Orvel { get; set; }
}

/// <summary>Why a request was refused; becomes the error body.</summary>
public sealed class LocalApiException(int status, string name, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Name { get; } = name;
}

/// <summary>
/// Accounts and characters, kept in memory for one run and shared by the HTTP side and the game
/// server. Thread-safe: requests arrive on the web server's threads.
/// </summary>
public sealed class LocalAccounts
{
    public const int Saved = 1;
    public const int MaxNameLength = 16;

    private readonly object _gate = new();
    private readonly List<LocalAccount> _accounts = new();
    private readonly List<JObject> _characters = new();
    private int _nextAccount = 1;
    private int _nextCharacter = 1;

    /// <summary>The body of the last creation request, as it arrived (for tests of what the client sends).</summary>
    public JObject? LastCreateRequest { get; private set; }

    /// <summary>Signs in: a saved sign-in must name an existing account with its uuid; any other method finds or creates one.</summary>
    public LocalAccount Login(int loginType, string? loginId, string? authCode, string? email, bool create = true)
    {
        lock (_gate)
        {
            if (loginType == Saved)
            {
                if (!int.TryParse(loginId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                    throw new LocalApiException(400, "BadRequest", "The saved sign-in has no account id.");
                var saved = _accounts.Find(a => a.Id == id);
                if (saved == null || !SameSecret(saved.Uuid, authCode))
                    throw new LocalApiException(401, "Unauthorized", "The saved sign-in is no longer valid.");
                return saved;
            }
            var key = !string.IsNullOrEmpty(loginId) ? loginId : email;
            if (string.IsNullOrEmpty(key)) throw new LocalApiException(400, "BadRequest", "The sign-in names no account.");
            var found = _accounts.Find(a => a.LoginType == loginType && string.Equals(a.LoginId, key, StringComparison.Ordinal));
            if (found != null) return found;
            if (!create) throw new LocalApiException(404, "NotFound", "No such account.");
            var account = new LocalAccount
            {
                Id = _nextAccount++,
                Uuid = Guid.NewGuid().ToString("D"),
                Email = email,
                LoginType = loginType,
                LoginId = key,
            };
            _accounts.Add(account);
            return account;
        }
    }

    public LocalAccount? ByUuid(string? uuid)
    {
        if (string.IsNullOrEmpty(uuid)) return null;
        lock (_gate) return _accounts.Find(a => SameSecret(a.Uuid, uuid));
    }

    public LocalAccount? ById(int id)
    {
        lock (_gate) return _accounts.Find(a => a.Id == id);
    }

    public List<JObject> CharactersOf(int profileId)
    {
        lock (_gate) return _characters.Where(c => (int?)c["profile_id"] == profileId).Select(c => (JObject)c.DeepClone()).ToList();
    }

    public JObject? Character(int id)
    {
        lock (_gate) return (JObject?)_characters.Find(c => (int?)c["id"] == id)?.DeepClone();
    }

    /// <summary>Creates a character for the account that owns the uuid; the name must be free and the account not full.</summary>
    public JObject CreateCharacter(string? uuid, JObject request)
    {
        lock (_gate) LastCreateRequest = (JObject)request.DeepClone();
        var account = ByUuid(uuid) ?? throw new LocalApiException(401, "Unauthorized", "Unknown account.");
        var name = ((string?)request["name"])?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            throw new LocalApiException(400, "BadRequest", "A name of 1 to " + MaxNameLength + " characters is needed.");
        lock (_gate)
        {
            if (_characters.Any(c => string.Equals((string?)c["name"], name, StringComparison.OrdinalIgnoreCase)))
                throw new LocalApiException(409, "Conflict", "That name is already taken.");
            if (_characters.Count(c => (int?)c["profile_id"] == account.Id) >= account.CharacterCount)
                throw new LocalApiException(400, "BadRequest", "This account cannot hold more characters.");
            var character = new JObject
            {
                ["id"] = _nextCharacter++,
                ["name"] = name,
                ["hero_id"] = Byte(request, "hero_id"),
                ["gender_id"] = Byte(request, "gender_id"),
                ["school_id"] = Byte(request, "school_id"),
                ["faceId"] = Byte(request, "faceId"),
                ["hairStyleId"] = Byte(request, "hairStyleId"),
                ["profile_id"] = account.Id,
                ["map_id"] = 1,
                ["exp"] = 0,
                ["gold"] = 0,
                ["backPackSize"] = 1,
                ["life_points"] = 0,
                ["equipments"] = new JArray(),
                ["buffs"] = new JArray(),
            };
            _characters.Add(character);
            return (JObject)character.DeepClone();
        }
    }

    /// <summary>Deletes a character of the account that owns the uuid.</summary>
    public JObject DeleteCharacter(string? uuid, int id)
    {
        var account = ByUuid(uuid) ?? throw new LocalApiException(401, "Unauthorized", "Unknown account.");
        lock (_gate)
        {
            var c = _characters.Find(x => (int?)x["id"] == id && (int?)x["profile_id"] == account.Id)
                    ?? throw new LocalApiException(404, "NotFound", "No such character on this account.");
            _characters.Remove(c);
            return c;
        }
    }

    /// <summary>Whether a login of the game server names a character of the account with that uuid.</summary>
    public bool Owns(string? uuid, int characterId)
    {
        var account = ByUuid(uuid);
        if (account == null) return false;
        lock (_gate) return _characters.Any(c => (int?)c["id"] == characterId && (int?)c["profile_id"] == account.Id);
    }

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
