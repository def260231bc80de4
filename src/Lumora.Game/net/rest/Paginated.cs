using Newtonsoft.Json;

namespace Lumora.Game.Model.Common;

/// <summary>One page of a paged REST answer.</summary>
public class Paginated<T>
{
    public List<T>? data;
    public int offset;
    public int limit;
    [JsonProperty("count")] public int totalCount;
}
