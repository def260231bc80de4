using Lumora.Game;
using System.Globalization;
using Service;
using Newtonsoft.Json;

namespace Model;

/// <summary>
/// The signed-in account. Request bodies carry exactly "email", "authCode", "login_id" and
/// "loginType"; everything else is only read from answers.
/// </summary>
public class Profile : GenericModel
{
    /// <summary>The signed-in account; set by the sign-in screen, cleared by <see cref="Logout"/>.</summary>
    public static Profile? instance
    {
        get => GameContext.Current?.profile;
        set => GameContext.Required.profile = value;
    }

    /// <summary>Run after a successful coin refresh: the balance label, the transaction history and the market prices.</summary>
    public static event Action<Profile>? OrvelRefreshed
    {
        add => GameContext.Required.orvelRefreshed += value;
        remove { if (GameContext.Current is { } c) c.orvelRefreshed -= value; }
    }

    /// <summary>Signs out of the platform sign-in services (the desktop has none by default).</summary>
    public static Action? PlatformSignOut
    {
        get => GameContext.Current?.platformSignOut;
        set => GameContext.Required.platformSignOut = value;
    }

    public string? email;
    public bool isPremium;
    public string authCode = "";
    public string login_id = "";
    public int character_count = 2;
    private string? _uuid;
    public LoginType loginType;
    public int orvel;
    public Dictionary<string, string>? social_media;
    public List<Character>? characters;
    public List<ProfileEquipment>? profileEquipments;
    public List<ProfileMail>? profileMails;

    /// <summary>The account's key, the same secret as its saved sign-in: never in a log line.</summary>
    [JsonProperty("uuid")]
    public string? uuid
    {
        get => _uuid;
        set
        {
            _uuid = value;
            RestSecrets.Add(value);
        }
    }

    public bool ShouldSerializeisPremium() => false;
    public bool ShouldSerializecharacter_count() => false;
    public bool ShouldSerializeuuid() => false;
    public bool ShouldSerializeorvel() => false;
    public bool ShouldSerializesocial_media() => false;
    public bool ShouldSerializecharacters() => false;
    public bool ShouldSerializeprofileEquipments() => false;
    public bool ShouldSerializeprofileMails() => false;

    /// <summary>For log lines: the request form without its proof of sign-in.</summary>
    public override string ToString() => "Profile " + Id + " " + loginType + (email != null ? " " + email : "");

    private static GenericDataService Service() => Version.Service();

    private static string Seg(string? text) => Uri.EscapeDataString(text ?? "");

    private string Id => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The account's key, which shows the server the balance, ledger or bank asked for are the caller's own.</summary>
    private string Own => "?uuid=" + Seg(uuid);

    // ---------- calls ----------

    public void Login(Action<APIError?, Profile?>? callback) => Service().POST(this, "Login", callback);

    public void CheckDeleted(Action<APIError?, Profile?>? callback) => Service().POST(this, "Link", callback);

    public void Bind(Profile toBind, Action<APIError?, Profile?>? callback)
        => Service().POST(toBind, "Bind/" + Id + "/" + Seg(uuid), callback);

    public void Unbind(string key, Action<APIError?, Profile?>? callback)
        => Service().POST(new Profile { authCode = uuid ?? "" }, "Unbind/" + Id + "/" + Seg(key), callback);

    public void Delete(Action<APIError?, Profile?>? callback)
        => Service().GetById(id, "Delete/" + Seg(uuid), callback);

    /// <summary>Copies the fresh balance on success; a failure changes nothing.</summary>
    public void RefreshOrvel()
    {
        Service().GetByMethod<Profile>("RefreshCoin/" + Id + Own, (error, answer) =>
        {
            if (error != null || answer == null) return;
            orvel = answer.orvel;
            GameContext.Current?.orvelRefreshed?.Invoke(this);
        });
    }

    /// <summary>The ledger. A failure is reported too (with no list) so that a waiting panel can stop waiting.</summary>
    public void RefreshTransactions(Action<APIError?, List<CoinTransaction>?>? callback)
        => Service().GetListByMethod("MyTransactions/" + Id + Own, callback);

    /// <summary>Replaces the bank list on success; a failure keeps the list the player sees.</summary>
    public void GetProfileEquipments(Action<APIError?, List<ProfileEquipment>?>? callback)
    {
        Service().GetListByMethod<ProfileEquipment>("GetProfileEquipments/" + Id + Own, (error, list) =>
        {
            if (error == null && list != null) profileEquipments = list;
            callback?.Invoke(error, list);
        });
    }

    /// <summary>Replaces the mail list on success; a failure keeps the list the player sees.</summary>
    public void GetProfileMails(Action<APIError?, List<ProfileMail>?>? callback)
    {
        // The uuid shows the list is the account's own.
        Service().GetListByMethod<ProfileMail>("GetProfileMails/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(uuid ?? ""), (error, list) =>
        {
            if (error == null && list != null) profileMails = list;
            callback?.Invoke(error, list);
        });
    }

    /// <summary>The account's characters from the game server, cut to <see cref="character_count"/>; the uuid shows they are its own.</summary>
    public void GetCharacters(Action<APIError?, List<Character>?>? callback)
    {
        Service().GetListByMethod<Character>("GetCharacters/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(uuid ?? ""), (error, list) =>
        {
            if (error != null || list == null)
            {
                callback?.Invoke(error, null);
                return;
            }
            var limit = Math.Max(0, character_count);
            if (list.Count >= limit) list.RemoveRange(limit, list.Count - limit);
            characters = list;
            callback?.Invoke(null, list);
        });
    }

    // ---------- on the device ----------

    /// <summary>Stores id, uuid and login type so that the next start signs in as Saved.</summary>
    public void Save()
    {
        LumoraPref.SetString(LumoraPrefKey.ProfileFacade, RestJson.Serialize(ProfileFacade.Convert(this)));
        LumoraPref.Save();
    }

    /// <summary>The stored sign-in as a Saved profile, or null when none is stored (or it cannot be read).</summary>
    public static Profile? Get()
    {
        ProfileFacade? facade;
        try
        {
            facade = LumoraPref.GetKey<ProfileFacade>(LumoraPrefKey.ProfileFacade);
        }
        catch (JsonException)
        {
            Debug.LogError("Stored sign-in unreadable; signing in again is needed.");
            return null;
        }
        if (facade == null) return null;
        return new Profile { id = facade.id, uuid = facade.uuid, loginType = LoginType.Saved };
    }

    public static void Logout()
    {
        instance = null;
        LumoraPref.Delete(LumoraPrefKey.ProfileFacade);
        PlatformSignOut?.Invoke();
    }
}
