/*
 * Checks how Database.Read handles a document as it streams past: unknown members are skipped
 * without being held, keys match despite case or escapes, malformed text is refused, and absent
 * start-up tables are reported. MadeDocument produces its bytes on demand, so the allocation count
 * in the large test reflects the reader and not the input. The other tests pass short strings and
 * look at the records read or the exception thrown.
 */
using System.Text;
using Newtonsoft.Json;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class DatabaseStreamingTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>A document made as it is read: a head, one repeated piece many times, a tail; never held whole.</summary>
    private sealed class MadeDocument(string head, string piece, long repeats, string tail) : Stream
    {
        private readonly byte[] _head = Encoding.UTF8.GetBytes(head);
        private readonly byte[] _piece = Encoding.UTF8.GetBytes(piece);
        private readonly byte[] _tail = Encoding.UTF8.GetBytes(tail);
        private long _at;

        public long Size => _head.Length + _piece.Length * repeats + _tail.Length;

        /// <summary>
        /// Picks each byte by its position: head first, then the piece over and over by remainder,
        /// then the tail. With a head of 20 bytes and a piece of 8, position 30 gives piece byte
        /// (30 - 20) % 8 = 2. Returns 0 once the position reaches Size, which tells the reader that
        /// the stream has ended.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = 0;
            while (n < count && _at < Size)
            {
                long pieces = _piece.Length * repeats;
                buffer[offset + n++] = _at < _head.Length ? _head[_at]
                    : _at < _head.Length + pieces ? _piece[(_at - _head.Length) % _piece.Length]
                    : _tail[_at - _head.Length - pieces];
                _at++;
            }
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => Size;
        public override long Position { get => _at; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Opening, repeated piece and closing of an unknown member. The second piece ends in a comma,
    /// so its closing supplies a last element, true, before the bracket.
    /// </summary>
    public static TheoryData<string, string, string> UnknownShapes => new()
    {
        // One string of 64 MB, and 64 MB of small records with brackets and quotes inside their texts.
        { "\"junk\":\"", "abcdefgh", "\"" },
        { "\"Junk\":[", """{"a":"}]\"{[","b":[1,{"c":null}],"d":-1.5e3},""", "true]" },
    };

    [Theory]
    [MemberData(nameof(UnknownShapes))]
    public void An_unknown_member_of_any_size_is_stepped_over_without_being_built(string open, string piece, string close)
    {
        // The division rounds down, so the pieces alone can fall short of 64 MiB: the 45-byte
        // record repeats 1,491,308 times and leaves 4 bytes over. Head and tail make up the
        // difference, which the size check below relies on.
        var document = new MadeDocument("""{"hero":[{"id":1}],""" + open, piece, (64 << 20) / piece.Length, close + ""","skill":[{"id":2}]}""");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var db = Database.Read(document);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(document.Size > 64 << 20);
        // The shift binds before the comparison, so the limit is 4 MiB, a sixteenth of the input;
        // a reader that kept the unknown value would go far past it.
        Assert.True(allocated < 4 << 20, $"reading allocated {allocated / 1048576.0:F1} MiB");
        Database.Set(db);
        // One known table stands before the unknown member and one after it, so both ids arrive
        // only if the skip ended at the right place.
        Assert.Equal((1, 2), (db.heroes.All.Single().id, db.skills.All.Single().id));
    }

    /// <summary>
    /// Each row has its own hero id, so the record found must be the one in that text. The rows
    /// cover an escaped letter in the key, upper case, comments and brackets inside strings, single
    /// quotes, and bare keys with a trailing comma.
    /// </summary>
    public static TheoryData<string, int> Readable => new()
    {
        { """{"h\u0065ro":[{"id":1}]}""", 1 },
        { """{"HERO":[{"id":2}]}""", 2 },
        { "/* head */ {\"x\":\"}]\\\"{\", \"y\":{\"a\":[1,{\"b\":\"]\"}]}, // a line\n \"z\":-1.5e3,\"w\":true,\"n\":null,\"hero\":[{\"id\":3}] /* tail */ }", 3 },
        { """{'x':'a}b','hero':[{'id':4}]}""", 4 },
        { """{x:[1],hero:[{"id":5}],}""", 5 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Keys_are_matched_as_the_member_reader_matches_them_and_unknown_values_of_every_form_are_passed(string json, int heroId)
    {
        var db = Database.Read(json);
        Assert.Equal(heroId, db.hero.Single().id);
        Assert.Contains("hero", db.PresentMembers);
    }

    /// <summary>
    /// The breaks are, in turn, a string cut short, nesting left open, a missing comma, content
    /// after the root, a root that is an array, and a stray slash.
    /// </summary>
    [Theory]
    [InlineData("""{"x":"abc""")]
    [InlineData("""{"x":[1,{"a":2}""")]
    [InlineData("""{"x":1 "hero":[]}""")]
    [InlineData("""{"x":1} []""")]
    [InlineData("""[{"hero":[]}]""")]
    [InlineData("""{"x":1 / 2}""")]
    public void A_malformed_document_is_refused_even_where_only_unknown_members_are_broken(string json)
        => Assert.ThrowsAny<JsonException>(() => Database.Read(json));

    [Fact]
    public void Only_tables_given_with_a_value_count_as_present()
    {
        var db = Database.Read("""{"Hero":[],"school":null,"equipment":[{"id":1}],"faceStyle":[]}""");
        // An empty array counts as given, so Hero and faceStyle are not reported. The null school
        // and the absent hairStyle are, while other absent tables such as skill are not start-up
        // tables.
        Assert.Equal(new[] { "school", "hairStyle" }, db.MissingStartUpTables());
        Assert.Empty(Database.Read(DatabaseDocumentText()).MissingStartUpTables());
    }

    private static string DatabaseDocumentText() => Lumora.ContentBuilder.DatabaseDocument.Build();
}
