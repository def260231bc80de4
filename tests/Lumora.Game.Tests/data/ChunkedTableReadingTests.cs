using Lumora.ContentBuilder;
using Newtonsoft.Json;
using Xunit;

namespace Lumora.Game.Tests.Data;

/// <summary>
/// The item table read chunk by chunk on workers against the one-thread loop: the same text must give
/// the same database field by field, or both must refuse it with the same error. Small chunks put the
/// chunks' edges between every few records.
/// </summary>
public sealed class ChunkedTableReadingTests : IDisposable
{
    private static readonly TableChunking OneThread = new(0, 1);

    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private static Database Read(string json, TableChunking chunking, int handOver = 0)
    {
        TextReader text = handOver > 0 ? new FastPathReadingTests.ChunkedReader(json, handOver) : new StringReader(json);
        return Database.Read(text, fastPath: true, chunking);
    }

    private static void AssertSameAsOneThread(string json, TableChunking chunking, int handOver = 0)
    {
        Database expected;
        try
        {
            expected = Read(json, OneThread);
        }
        catch (JsonException e)
        {
            var refused = Assert.ThrowsAny<JsonException>(() => Read(json, chunking, handOver));
            Assert.Equal(e.GetType(), refused.GetType());
            Assert.Equal(e.Message, refused.Message);
            return;
        }
        FastPathReadingTests.AssertSameDatabase(expected, Read(json, chunking, handOver));
    }

    private static string Table(params string[] records) => "{\"hero\":[{\"id\":1}],\"equipment\":[" + string.Join(",", records) + "],\"mob\":[]}";

    private static string Item(int id)
    {
        var item = FastPathReadingTests.FullItem();
        item["id"] = id;
        return item.ToString(Formatting.None);
    }

    public static TheoryData<int, int> Chunkings => new() { { 1, 1 }, { 2, 40 }, { 3, 1 }, { 3, 700 }, { 3, 5000 } };

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void The_sample_documents_read_as_the_one_thread_loop_reads_them(int workers, int chunkChars)
    {
        var chunking = new TableChunking(workers, chunkChars);
        AssertSameAsOneThread(DatabaseDocument.Build(DocumentSize.Small), chunking);
        AssertSameAsOneThread(DatabaseDocument.Build(DocumentSize.Small), chunking, handOver: 7);
        // The large one: a record a chunk keeps the workers and the reading thread racing for every chunk.
        if (chunkChars is 1 or >= 700 && workers == 3) AssertSameAsOneThread(DatabaseDocument.Build(DocumentSize.Large), chunking);
    }

    /// <summary>Records that test the reading rules, each meeting chunk edges on both sides.</summary>
    public static TheoryData<string, string> Records => new()
    {
        { "a null element", "null" },
        { "a repeated key", Item(4).Replace("\"price\":1234", "\"price\":1234,\"PRICE\":99,\"price\":5").Replace("\"pots\":{", "\"pots\":{\"hp\":1},\"Pots\":{") },
        { "brackets, commas and escapes in text", "{\"id\":5,\"name\":\"],[{\\\"},\\\\\",\"description\":\"\\\\\\\"]}\\u005d,{\",\"dlogo\":{\"assetPath\":\"a]b,c}\"}}" },
        { "a key with brackets", "{\"id\":6,\"z],{\":[{\"]\":\"}\"}]}" },
        { "a record for the general reader", "{id:7,\"price\":\"12\"}" },
        { "a number record", "5" },
        { "white space around", " \n\t{\"id\":8} \r\n" },
        { "deep nesting", "{\"id\":9,\"zz\":" + new string('[', 70) + new string(']', 70) + "}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_amid_plain_ones_reads_as_the_one_thread_loop_reads_it(string what, string record)
    {
        Assert.NotNull(what);
        var json = Table(Item(1), record, Item(2), record, record, Item(3));
        foreach (var (workers, chunkChars) in new[] { (1, 1), (2, 30), (3, 900) })
        {
            AssertSameAsOneThread(json, new TableChunking(workers, chunkChars));
            AssertSameAsOneThread(json, new TableChunking(workers, chunkChars), handOver: 5);
        }
    }

    [Fact]
    public void A_table_given_twice_is_filled_in_document_order()
    {
        var json = "{\"Equipment\":[" + Item(1) + "," + Item(2) + "],\"hero\":[],\"equipment\":[" + Item(3) + ",null," + Item(4) + "]}";
        AssertSameAsOneThread(json, new TableChunking(2, 1));
        var db = Read(json, new TableChunking(2, 1));
        Assert.Equal(new short[] { 1, 2, 3, 0, 4 }, db.equipment.Select(e => e?.id ?? 0));
    }

    /// <summary>
    /// What the quick pass does not follow (a comment or single quotes that hide brackets and commas from it, a
    /// closing brace, an empty place or a trailing comma between records, the text ending) goes to the one-thread
    /// loop from the last boundary; what it follows but a worker refuses fails with the one-thread loop's error,
    /// counting the records placed before.
    /// </summary>
    public static TheoryData<string, string> OddTables => new()
    {
        { "a comment inside a record", "{\"id\":20 /* ],{\"id\":99 */,\"name\":\"x\"}" },
        { "single quotes", "{'id':21,'name':'],{'}" },
        { "a comment between records", "{\"id\":22} // ],\n" },
        { "an empty place", "{\"id\":23},,{\"id\":24}" },
        { "a closing brace", "{\"id\":25}}" },
        { "a missing comma", "{\"id\":26} {\"id\":27}" },
        { "a trailing comma", "{\"id\":28}," },
        { "a bad record", "{\"dlogo\":{\"assetPath\":5}}" },
    };

    [Theory]
    [MemberData(nameof(OddTables))]
    public void An_odd_or_malformed_table_reads_or_fails_as_in_the_one_thread_loop(string what, string records)
    {
        Assert.NotNull(what);
        var before = string.Join(",", Enumerable.Range(1, 6).Select(Item));
        var json = Table(before, records, Item(7), Item(8));
        foreach (var (workers, chunkChars) in new[] { (1, 1), (3, 40), (3, 2000) })
            AssertSameAsOneThread(json, new TableChunking(workers, chunkChars));
        // The text ends inside the table.
        var cut = json[..json.IndexOf("\"id\":7", StringComparison.Ordinal)];
        AssertSameAsOneThread(cut, new TableChunking(2, 1));
    }

    [Fact]
    public void The_first_failure_in_the_document_decides()
    {
        // A gap that is not plain JSON early (in a chunk read by a worker) and a record no reader takes later.
        var json = Table(Item(1), "{\"id\":2} {\"id\":3}", Item(4), "{\"dlogo\":{\"assetPath\":5}}", Item(5));
        var oneThread = Assert.ThrowsAny<JsonException>(() => Read(json, OneThread));
        Assert.Contains("near record 2", oneThread.Message, StringComparison.Ordinal);
        var chunked = Assert.ThrowsAny<JsonException>(() => Read(json, new TableChunking(3, 1)));
        Assert.Equal(oneThread.Message, chunked.Message);
    }
}
