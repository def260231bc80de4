using Newtonsoft.Json;

namespace Lumora.Game;

public partial class Database
{
    /// <summary>Reads a database document. Malformed JSON or a value of the wrong shape throws a <see cref="JsonException"/>; a null value leaves its member as constructed.</summary>
    public static Database Read(TextReader text)
    {
        using var reader = new JsonTextReader(text) { CloseInput = false };
        var db = LumoraJson.DocumentSerializer.Deserialize<Database>(reader)
                 ?? throw new JsonSerializationException("The database document is empty.");
        // Anything after the document's object means the text was not one document.
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
            throw new JsonReaderException("Unexpected content after the database document.");
        return db;
    }

    public static Database Read(string json)
    {
        using var sr = new StringReader(json);
        return Read(sr);
    }

    public static Database Read(Stream utf8)
    {
        using var sr = new StreamReader(utf8, System.Text.Encoding.UTF8, true, 1 << 16, leaveOpen: true);
        return Read(sr);
    }
}
