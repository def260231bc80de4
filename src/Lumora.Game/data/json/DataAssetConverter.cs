/*
 * Converts asset references between DataAsset objects and a JSON object with one assetPath entry.
 * Reading fills the instance the owner already holds, walks the properties to the closing brace
 * and assigns the path only there. Writing produces the same shape, so the two methods must keep
 * agreeing on the key.
 */
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// Reads an asset reference into the one its owner constructed, so the reference keeps its declared
/// kind; a null in the document leaves that reference empty rather than removing it.
/// </summary>
public sealed class DataAssetConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(DataAsset).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // Without an existing instance one is created from the declared type, which then needs a
        // parameterless constructor.
        var target = existingValue as DataAsset ?? (DataAsset)Activator.CreateInstance(objectType)!;
        switch (reader.TokenType)
        {
            case JsonToken.Null:
            case JsonToken.Undefined:
                return target;
            case JsonToken.StartObject:
                break;
            default:
                throw new JsonSerializationException($"An asset reference must be an object, not {reader.TokenType} (path {reader.Path}).");
        }

        // The exact key beats other casings wherever it stands. haveExact separates an explicit
        // null from a missing key: {"AssetPath":"a","assetPath":null} ends with null, not "a".
        string? exact = null, loose = null;
        var haveExact = false;
        while (reader.Read())
        {
            if (reader.TokenType == JsonToken.EndObject)
            {
                if (haveExact) target.AssetPath = exact;
                else if (loose != null) target.AssetPath = loose;
                return target;
            }
            // Passes over comment tokens between properties.
            if (reader.TokenType != JsonToken.PropertyName) continue;
            var key = (string)reader.Value!;
            // Text that ends after a key leaves the loop and reaches the exception below.
            if (!reader.Read()) break;
            if (string.Equals(key, "assetPath", StringComparison.OrdinalIgnoreCase))
            {
                var value = reader.TokenType switch
                {
                    JsonToken.String => (string?)reader.Value,
                    JsonToken.Null => null,
                    _ => throw new JsonSerializationException($"assetPath must be text (path {reader.Path})."),
                };
                // A repeated exact key keeps its last value, other casings their first non-null
                // one.
                if (key == "assetPath") { exact = value; haveExact = true; }
                else loose ??= value;
            }
            else reader.Skip();
        }
        throw new JsonSerializationException("Unexpected end of an asset reference.");
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("assetPath");
        // A null reference is written as an object with a null path, not as a bare null.
        writer.WriteValue((value as DataAsset)?.AssetPath);
        writer.WriteEndObject();
    }
}
