/*
 * Couples a mail's claim flag and expiry with its static text: the description is looked up by id
 * on each read and is null while no database is installed.
 */
using Lumora.Game;
using Newtonsoft.Json;

namespace Model;

/// <summary>A mail of a character.</summary>
public class Mail : GenericModel
{
    [JsonProperty("isClaimed")] public bool isClaimed;
    [JsonProperty("mailDescription_id")] public short mailDescription_id;
    [JsonProperty("expiration")] public DateTime expiration;

    [JsonIgnore] public MailDescription? description => Database.Instance?.mailDescriptions.Item(mailDescription_id);
}
