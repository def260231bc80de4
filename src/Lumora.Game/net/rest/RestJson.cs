using System.Globalization;
using Newtonsoft.Json;

namespace Service;

/// <summary>
/// JSON rules of request and answer bodies: the reader and writer at their defaults (members under
/// their declared keys, nulls written), with invariant culture and never any type names.
/// </summary>
public static class RestJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        Culture = CultureInfo.InvariantCulture,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 64,
    };

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);
}
