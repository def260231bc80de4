using Newtonsoft.Json;

namespace Model;

/// <summary>A character's attendance of one daily-login event: one flag a day, true once claimed.</summary>
public class DailyLogin : GenericModel
{
    [JsonProperty("event_id")] public short event_id;
    [JsonProperty("login_day")] public List<bool> login_day = new();
}
