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
        // Further named colours and numbers, e.g. the horizon and ground of a sky.
        if (o["colors"] is JObject colours)
            foreach (var p in colours.Properties())
                if (p.Value is JValue { Type: JTokenType.String } v && Color.TryParseHex((string?)v, out var pc)) material.SetColor(p.Name, pc);
        if (o["floats"] is JObject numbers)
            foreach (var p in numbers.Properties())
                if (p.Value is JValue { Type: JTokenType.Float or JTokenType.Integer } v) material.SetFloat(p.Name, (float)v);
        return material;
    }

    /// <summary>The JSON text of a material of the given shader and colour.</summary>
    /// <summary>The JSON text of a material with further named colours and numbers.</summary>
    public static string Write(string shader, Color color, IReadOnlyDictionary<string, Color> colors, IReadOnlyDictionary<string, float>? floats = null)
    {
        var o = JObject.Parse(Write(shader, color));
        var c = new JObject();
        foreach (var (name, value) in colors) c[name] = "#" + value.ToRgba32().ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
        o["colors"] = c;
        if (floats != null)
        {
            var f = new JObject();
            foreach (var (name, value) in floats) f[name] = value;
            o["floats"] = f;
        }
        return o.ToString(Formatting.None);
    }

    public static string Write(string shader, Color color) =>
        new JObject { ["shader"] = shader, ["color"] = "#" + color.ToRgba32().ToString("X8", System.Globalization.CultureInfo.InvariantCulture) }.ToString(Formatting.None);
}
