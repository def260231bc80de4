using Lumora.Game;
using Service;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Model;

public enum PaymentType
{
    Credit = 0,
    Debit = 1,
    None = 2,
    Reward = 3,
}

/// <summary>One entry of the premium-currency ledger. Its id is text, in place of the base's number.</summary>
public class CoinTransaction : GenericModel
{
    [JsonProperty("id")] public new string? id;

    [JsonProperty("_id")]
    private string? _idText { set => id = value; }

    public int amount;
    public PaymentType paymentType;
    public JToken? payload;

    /// <summary>What the entry was for: empty when the payload is a plain text.</summary>
    public Payload getPayload()
    {
        if (payload == null || payload.Type is JTokenType.String or JTokenType.Null) return new Payload();
        try
        {
            return RestJson.Deserialize<Payload>(payload.ToString(Formatting.None)) ?? new Payload();
        }
        catch (JsonException)
        {
            return new Payload();
        }
    }
}

public class Payload
{
    public string? type;
    public int id;
}
