using Lumora.ContentBuilder;
using Lumora.Game;
using Lumora.LocalServer.Http;
using Service;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>
/// The read form of the database document kept between starts, over the client's own download: the same
/// document again is rebuilt from it; a damaged, foreign or stale one is ignored, the text read instead
/// and the read form written again. Whatever the cache held, the database is the one the text reads to.
/// </summary>
public sealed class DatabaseCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-dbcache-" + Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer _server;
    private string _document = DatabaseDocument.Build(DocumentSize.Small);

    public DatabaseCacheTests()
    {
        Lumora.Tests.TestScene.Enter();
        DatabaseCache.Directory = _dir;
        _server = new LocalHttpServer(new LocalHttpOptions { DatabaseDocument = () => _document });
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private DatabaseDownload Fetch()
    {
        var d = DatabaseDownload.Start(_server.ConfigApi + "Controllers/Database/All", TimeSpan.FromSeconds(30));
        Assert.True(SpinWait.SpinUntil(() => d.IsDone, TimeSpan.FromSeconds(60)), "the download never ended");
        Assert.True(d.CacheWrite.Wait(TimeSpan.FromSeconds(60)), "the read form was never written");
        Assert.True(d.Database != null, d.Problem + " " + d.Error?.message + " " + d.Fault);
        // What the text reads to, installed the same way.
        var expected = Database.Read(_document);
        Database.Prepare(expected);
        Assert.Equal(DatabaseSnapshot.Write(expected), DatabaseSnapshot.Write(d.Database!));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        return d;
    }

    private string File => DatabaseCache.PathIn(_dir);

    public static TheoryData<string> Damage => new()
    {
        "cut short", "a payload byte changed", "another format", "empty", "another document of the same length", "another document",
        "a header promising a huge payload",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_read_form_is_ignored_and_written_again_and_the_same_document_comes_from_it(string damage)
    {
        var first = Fetch();
        Assert.False(first.FromCache);
        Assert.True(first.Cached, first.SnapshotProblem);
        Assert.True(Fetch().FromCache);

        var bytes = System.IO.File.ReadAllBytes(File);
        switch (damage)
        {
            case "cut short": System.IO.File.WriteAllBytes(File, bytes[..(bytes.Length / 2)]); break;
            case "a payload byte changed": bytes[^3] ^= 0x20; System.IO.File.WriteAllBytes(File, bytes); break;
            case "another format": bytes[4] ^= 1; System.IO.File.WriteAllBytes(File, bytes); break;
            case "empty": System.IO.File.WriteAllBytes(File, Array.Empty<byte>()); break;
            case "a header promising a huge payload":
                // The length field after the document's hash, and a file as long as it says (sparse, never read).
                BitConverter.TryWriteBytes(bytes.AsSpan(80, 8), 3L << 30);
                System.IO.File.WriteAllBytes(File, bytes);
                using (var f = new FileStream(File, FileMode.Open)) f.SetLength(120 + (3L << 30));
                break;
            case "another document of the same length":
                // One letter of a name changed: same length, another hash.
                var at = _document.IndexOf("\"name\":\"", StringComparison.Ordinal) + 8;
                _document = _document[..at] + (_document[at] == 'Q' ? 'R' : 'Q') + _document[(at + 1)..];
                break;
            case "another document": _document = _document.Replace("\"name\":\"", "\"name\":\"New ", StringComparison.Ordinal); break;
        }
        var again = Fetch();
        Assert.False(again.FromCache, damage + ": trusted");
        Assert.True(again.Cached, damage + ": not written again: " + again.SnapshotProblem);
        Assert.True(Fetch().FromCache, damage + ": the rewritten read form is not used");
    }
    [Fact]
    public void A_document_that_fills_a_table_twice_still_gets_a_read_form_of_what_the_reader_merges()
    {
        // Written member by member the two item tables would not merge; the whole read is written instead.
        _document = _document.TrimEnd()[..^1] + ",\"EQUIPMENT\":[{\"id\":30001,\"name\":\"Late\"}]}";
        var first = Fetch();
        Assert.True(first.Cached, first.SnapshotProblem);
        Assert.Contains(first.Database!.equipment, e => e.id == 30001);
        Assert.True(Fetch().FromCache);
    }
}
