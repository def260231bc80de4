using Lumora.Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.Engine.Assets;

/// <summary>
/// A material kept in a bundle as a JSON asset: <c>{"shader": "Standard", "color": "#RRGGBB[AA]"}</c>.
/// Data only: the shader is looked up by name among the registered ones (the default when unknown).
/// </summary>
public static class MaterialAsset
{
    /// <summary>The material the text describes; null when it is not such an object.</summary>
    public static Material? Read(string json, string name)
    {
        JToken? token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 8, DateParseHandling = DateParseHandling.None };
            token = JToken.ReadFrom(reader);
        }
        catch (JsonException)
        {
            return null;
        }
        if (token is not JObject o || o["shader"] is not JValue { Type: JTokenType.String } shader) return null;
        var material = new Material((string)shader!) { Name = name };
        if (o["color"] is JValue { Type: JTokenType.String } colour && Color.TryParseHex((string?)colour, out var c)) material.Color = c;
        return material;
    }

    /// <summary>The JSON text of a material of the given shader and colour.</summary>
    public static string Write(string shader, Color color) =>
        new JObject { ["shader"] = shader, ["color"] = "#" + color.ToRgba32().ToString("X8", System.Globalization.CultureInfo.InvariantCulture) }.ToString(Formatting.None);
}
