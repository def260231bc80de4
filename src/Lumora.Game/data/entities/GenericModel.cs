using Lumora.Game;
using Service;
using Newtonsoft.Json;

namespace Model;

/// <summary>Base of every REST entity: an integer id, read from "id" or "_id", never sent.</summary>
public class GenericModel
{
    public int id;

    [JsonProperty("_id")]
    private int _id { set => id = value; }

    public bool ShouldSerializeid() => false;

    /// <summary>The entity's JSON text, for log lines.</summary>
    public override string ToString()
    {
        try { return RestSecrets.Mask(RestJson.Serialize(this)); }
        catch (JsonException) { return GetType().Name + " " + id; }
    }
}
