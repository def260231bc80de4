using System.Globalization;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// The one set of JSON rules for stored values and the static database: members matched exactly
/// first and then ignoring case, absent keys keep their defaults, constructed members filled in
/// place, unknown keys ignored, enums as numbers, date texts left as text, invariant culture.
/// </summary>
public static class LumoraJson
{
    public static readonly JsonSerializerSettings Settings = Create();

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    /// <summary>
    /// The reader of the static database document: as <see cref="Settings"/>, but a null value keeps
    /// the member as constructed, so a record never loses a part its code relies on ("pots": null).
    /// </summary>
    public static readonly JsonSerializer DocumentSerializer = JsonSerializer.Create(CreateDocument());

    private static JsonSerializerSettings Create() => new()
    {
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 64,
    };

    private static JsonSerializerSettings CreateDocument()
    {
        var s = Create();
        s.NullValueHandling = NullValueHandling.Ignore;
        s.ContractResolver = new DocumentContractResolver();
        return s;
    }

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);
}
