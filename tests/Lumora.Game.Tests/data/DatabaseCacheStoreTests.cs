/*
 * Runs DatabaseCache.Store twice in a temporary directory of its own: once with a payload that
 * succeeds, then with one that throws part way, and compares the directory with its state in
 * between.
 */
using Xunit;

namespace Lumora.Game.Tests.Data;

/// <summary>Writing the kept read form: a write that fails part way leaves no scratch file and keeps the last whole one.</summary>
public sealed class DatabaseCacheStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-dbstore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory is not created by the test, so it may be absent if Store never got that
        // far.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    public static TheoryData<string> Failures => new() { "not supported", "invalid operation", "invalid cast" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_payload_writer_that_throws_leaves_no_scratch_file_and_the_last_snapshot_stands(string failure)
    {
        var hash = new byte[32];
        Assert.True(DatabaseCache.Store(_dir, 7, hash, output => output.Write(new byte[] { 1, 2, 3 })));
        var whole = File.ReadAllBytes(DatabaseCache.PathIn(_dir));

        Exception thrown = failure switch
        {
            "not supported" => new NotSupportedException(failure),
            "invalid operation" => new InvalidOperationException(failure),
            _ => new InvalidCastException(failure),
        };
        var seen = Assert.ThrowsAny<Exception>(() => DatabaseCache.Store(_dir, 7, hash, output =>
        {
            // Bytes go out before the throw, so the failure comes with a write under way.
            output.Write(new byte[100]);
            throw thrown;
        }));
        // The caller must get the very same exception object, not a wrapper around it.
        Assert.Same(thrown, seen);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Equal(whole, File.ReadAllBytes(DatabaseCache.PathIn(_dir)));
        Assert.NotNull(DatabaseCache.Peek(_dir));
    }
}
