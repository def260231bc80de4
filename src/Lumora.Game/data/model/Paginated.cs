/*
 * Receives one page of T from JSON; the private setters are still filled because each property
 * carries a JsonProperty attribute.
 */
using Lumora.Game;
using Newtonsoft.Json;

namespace Model.Common;

/// <summary>One page of a paged REST reply.</summary>
public class Paginated<T>
{
    [JsonProperty("data")] public List<T> data = new();
    [JsonProperty("offset")] public int offset { get; private set; }
    [JsonProperty("limit")] public int limit { get; private set; }
    /// <summary>
    /// Stored under a different name in the document: "count", not "totalCount".
    /// </summary>
    [JsonProperty("count")] public int totalCount { get; private set; }
}
