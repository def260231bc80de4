using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// The loop a table's fast path runs over <c>{"key": [records]}</c>: each record read by the table's own
/// reader; a record it cannot read as plain JSON of the expected shapes is handed whole, with what was
/// read of it, to the general reader, which decides. A value that is not an array goes to the general
/// reader whole; more than plain JSON between records refuses the document.
/// </summary>
internal static class PlainTableReader
{
    // The table's records sit in {"key": [ ... ]}: two levels down.
    private const int RecordDepth = 2;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Read<T>(TextReader member, string key, Database database, string table, Func<Database, List<T>> listOf,
        Func<PlainJsonReader, T> readRecord, TableChunking? chunking = null) where T : class
    {
        var serializer = LumoraJson.DocumentSerializer;
        // One level short of the general reader's limit, so that whatever it would refuse for depth it refuses itself.
        var r = new PlainJsonReader(member, (serializer.MaxDepth ?? 64) - 1);
        r.Mark();
        r.TakeKnown(JsonConvert.ToString(key).Length + 2);
        if (r.Peek() != '[')
        {
            using var general = new JsonTextReader(new EquipmentTableReader.RestReader(r.Recorded(), r)) { CloseInput = false };
            serializer.Populate(general, database);
            return;
        }
        r.Unmark();
        r.Depth = 1;
        r.StartArray();
        var into = listOf(database);
        var added = database.RecordAdded;
        var count = into.Count;
        var first = true;
        try
        {
            // Records handed over as they come (the read form's writer) keep the one-thread loop.
            if (chunking is { Workers: > 0 } && added == null)
            {
                var rest = ChunkedTableReader.Read(r, into, chunking, (serializer.MaxDepth ?? 64) - 1,
                    c => Record(c, table, listOf, readRecord), ref count, ref first);
                if (rest == null)
                {
                    if (r.Peek() != '}') throw NotPlainJsonException.Instance;
                    return;
                }
                r = rest;
            }
            while (r.NextItem(ref first))
            {
                into.Add(Record(r, table, listOf, readRecord)!);
                count++;
                added?.Invoke(into);
            }
            if (r.Peek() != '}') throw NotPlainJsonException.Instance;
        }
        catch (NotPlainJsonException)
        {
            throw new JsonReaderException("The " + table + " table of the database document is not plain JSON near record " + count + ".");
        }
    }

    /// <summary>One record at the reader's place: by the table's own reader, else whole by the general reader.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static T? Record<T>(PlainJsonReader r, string table, Func<Database, List<T>> listOf, Func<PlainJsonReader, T> readRecord)
        where T : class
    {
        r.Mark();
        T? record;
        try
        {
            record = r.TryNull() ? null : readRecord(r);
        }
        catch (NotPlainJsonException)
        {
            r.Depth = RecordDepth;
            record = General(r, table, listOf);
        }
        r.Unmark();
        return record;
    }

    private static string Article(string word) => word.Length > 0 && "aeiou".Contains(word[0]) ? "An" : "A";

    /// <summary>The record read so far and the rest of it, given whole to the general reader as the only item of the table.</summary>
    private static T? General<T>(PlainJsonReader r, string table, Func<Database, List<T>> listOf) where T : class
    {
        var text = new System.Text.StringBuilder(r.Recorded());
        var scan = new JsonMemberSplitter.ValueScan();
        var prefix = text.ToString().ToCharArray();
        var taken = scan.Advance(prefix, 0, prefix.Length);
        if (taken < prefix.Length) text.Length = taken;
        var one = new char[1];
        while (!scan.Done)
        {
            var c = r.PeekRaw();
            if (c < 0) break;
            one[0] = (char)c;
            if (scan.Advance(one, 0, 1) == 0) break;
            r.TakeRaw();
            text.Append(one[0]);
        }
        var holder = new Database();
        using (var general = new JsonTextReader(new StringReader("{\"" + table + "\":[" + text + "]}")))
            LumoraJson.DocumentSerializer.Populate(general, holder);
        var list = listOf(holder);
        return list.Count == 1 ? list[0] : throw new JsonSerializationException(Article(table) + " " + table + " record could not be read.");
    }
}
