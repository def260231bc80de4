using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Lumora.Game;

public partial class Database
{
    /// <summary>
    /// The tables the road to character selection reads (heroes, schools, items and the two style
    /// tables); a document without one of them cannot start the game.
    /// </summary>
    public static readonly IReadOnlyList<string> StartUpTables = new[] { "hero", "school", "equipment", "hairStyle", "faceStyle" };

    private static readonly HashSet<string> Members = DocumentMembers();

    /// <summary>The document's members that were present with a value other than null, by their declared names.</summary>
    [JsonIgnore] public HashSet<string> PresentMembers { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Called by a table's fast path after each record it adds, with the table's list; null but while
    /// the read form is written straight from the text, which takes the records out as they come.
    /// </summary>
    [JsonIgnore] internal Action<System.Collections.IList>? RecordAdded;

    /// <summary>The start-up tables this document did not carry.</summary>
    public List<string> MissingStartUpTables()
    {
        var missing = new List<string>();
        foreach (var table in StartUpTables)
            if (!PresentMembers.Contains(table)) missing.Add(table);
        return missing;
    }

    /// <summary>
    /// Reads a database document. Malformed JSON or a value of the wrong shape throws a
    /// <see cref="JsonException"/>; a null value leaves its member as constructed. Members the
    /// database does not know are stepped over as the text streams, never built.
    /// </summary>
    public static Database Read(TextReader text) => Read(text, fastPath: true);

    /// <summary>
    /// As <see cref="Read(TextReader)"/>; without <paramref name="fastPath"/> the item, monster, quest and map
    /// tables too go through the general reader (their fast paths are checked against it).
    /// </summary>
    internal static Database Read(TextReader text, bool fastPath) => Read(text, fastPath, TableChunking.Default);

    /// <summary>As <see cref="Read(TextReader, bool)"/>, with the item table's records read on workers as <paramref name="chunking"/> says.</summary>
    internal static Database Read(TextReader text, bool fastPath, TableChunking chunking)
    {
        var db = new Database();
        ReadMembers(text, fastPath, () => db, null, chunking);
        return db;
    }

    /// <summary>
    /// Reads the document member by member, each into the database <paramref name="target"/> names at
    /// that moment, and calls <paramref name="read"/> with it, the member's declared name and whether its value
    /// was null after each member (the read form's writer
    /// takes every member out of its own records as soon as it is read).
    /// </summary>
    internal static void ReadMembers(TextReader text, bool fastPath, Func<Database> target, Action<Database, string, bool>? read,
        TableChunking? chunking = null)
    {
        var serializer = LumoraJson.DocumentSerializer;
        new JsonMemberSplitter(text).ReadObject(Members.Contains, (key, member, isNull) =>
        {
            var db = target();
            var declared = DeclaredName(key);
            if (!isNull && declared == EquipmentTableReader.Member && fastPath)
                EquipmentTableReader.Read(member, key, db, chunking);
            else if (!isNull && declared == MobTableReader.Member && fastPath)
                MobTableReader.Read(member, key, db);
            else if (!isNull && declared == QuestTableReader.Member && fastPath)
                QuestTableReader.Read(member, key, db);
            else if (!isNull && declared == MapTableReader.Member && fastPath)
                MapTableReader.Read(member, key, db);
            else
            {
                using var reader = new JsonTextReader(member) { CloseInput = false };
                serializer.Populate(reader, db);
            }
            if (!isNull) db.PresentMembers.Add(declared);
            read?.Invoke(db, declared, isNull);
        });
    }

    public static Database Read(string json)
    {
        using var sr = new StringReader(json);
        return Read(sr);
    }

    public static Database Read(Stream utf8)
    {
        using var sr = new StreamReader(utf8, System.Text.Encoding.UTF8, true, 1 << 14, leaveOpen: true);
        return Read(sr);
    }

    private static HashSet<string> DocumentMembers()
    {
        var contract = (JsonObjectContract)LumoraJson.DocumentSerializer.ContractResolver.ResolveContract(typeof(Database));
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in contract.Properties)
            if (!p.Ignored) names.Add(p.PropertyName!);
        return names;
    }

    // The member a key fills: its exact name first, else the one that matches ignoring case.
    private static string DeclaredName(string key)
    {
        var contract = (JsonObjectContract)LumoraJson.DocumentSerializer.ContractResolver.ResolveContract(typeof(Database));
        return contract.Properties.GetClosestMatchProperty(key)?.PropertyName ?? key;
    }
}
