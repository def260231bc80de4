using Newtonsoft.Json;

namespace Model;

/// <summary>One allied guild of a guild; only its id and name are read.</summary>
public class Alliance : GenericModel
{
    [JsonProperty("guild")] public Guild? guild;
}
