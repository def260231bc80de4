/*
 * Turns the rows of the `CharacterMail` store into the JSON answers the client reads: a
 * character's mails, an account's mails and the days claimed of a login event. Each method asks
 * `Mail`, created over `Database` on first use and then kept, and builds a fresh JSON tree from
 * the result.
 */
using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

public sealed partial class LocalAccounts
{
    private CharacterMail? _mail;
    public CharacterMail Mail => _mail ??= new CharacterMail(Database);

    /// <summary>The answer to Mail/&lt;character id&gt;: every mail of the character, claimed ones included.</summary>
    public JArray MailList(int characterId)
    {
        var list = new JArray();
        // Expiration ticks become text with whole seconds and no zone offset; ticks outside the
        // range of `DateTime` throw, which fails the whole list.
        foreach (var m in Mail.Of(characterId))
            list.Add(new JObject
            {
                ["id"] = m.Id,
                ["isClaimed"] = m.IsClaimed,
                ["mailDescription_id"] = m.DescriptionId,
                ["expiration"] = new DateTime(m.ExpirationTicks).ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            });
        return list;
    }

    /// <summary>The answer to ProfileMail/GetProfileMails/&lt;profile id&gt;: the account's mails.</summary>
    public JArray ProfileMailList(int profileId)
    {
        var list = new JArray();
        foreach (var m in Mail.OfAccount(profileId))
            list.Add(new JObject
            {
                ["id"] = m.Id,
                ["name"] = m.Name,
                ["message"] = m.Message,
                ["isClaimed"] = m.IsClaimed,
                ["mailDescription_id"] = m.DescriptionId,
                ["expiration"] = new DateTime(m.ExpirationTicks).ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            });
        return list;
    }

    /// <summary>The answer to DailyLogin/&lt;character id&gt;/&lt;event id&gt;: the days claimed, as a list of flags from day 0.</summary>
    public JObject DailyLoginOf(int characterId, int eventId)
    {
        var days = Mail.Attendance(characterId, eventId);
        // The length follows the highest claimed day, not the number of rows, because a flag's
        // position is its day: days 0 and 2 give 3 flags, true, false, true. The empty case is
        // split off since `Max` throws on no elements.
        int count = days.Count == 0 ? 0 : days.Max(d => d.Day) + 1;
        var flags = new JArray();
        for (var i = 0; i < count; i++) flags.Add(days.Any(d => d.Day == i));
        return new JObject { ["character_id"] = characterId, ["event_id"] = eventId, ["login_day"] = flags };
    }
}
