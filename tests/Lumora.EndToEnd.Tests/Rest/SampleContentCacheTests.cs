/*
 * Checks that SampleContentCache returns the same content whether it builds it or reads it back,
 * and that a file it cannot use leads to a new build. Each test hands GetOrBuild the small Build
 * method, whose counter _builds shows whether the cache was used, while LastOutcome tells the
 * reason. Repeated starts of the server are played by making new cache objects over the same
 * folder. The damage tests patch the file at fixed offsets, so they depend on its header layout
 * and must change with it.
 */
using System.Numerics;
using Lumora.Engine.Navigation;
using Lumora.LocalServer.Storage;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>The stand-in's cache of its built content: used only when sound and of this build, else built afresh and kept.</summary>
public sealed class SampleContentCacheTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the cache creates the folder when it first writes. xUnit makes a
    /// new instance for each test case, so no two cases share a folder or a build count.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-content-" + Guid.NewGuid().ToString("N"));
    private static readonly byte[] KeyA = Key(1), KeyB = Key(2);
    private int _builds;

    public void Dispose()
    {
        // A test that never writes, such as the one on the builder key, leaves no folder to
        // delete.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static byte[] Key(byte b) => Enumerable.Repeat(b, 32).ToArray();

    // A small stand-in for the real content, quick to build: two bundles, a document, one mesh.
    private SampleContent Build()
    {
        _builds++;
        // Two 4 by 4 squares side by side, sharing the edge between vertices 1 and 2, so the mesh
        // has a neighbour link as well as outlines.
        var square = NavMeshData.Create(
            new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4), new Vector3(8, 0, 0), new Vector3(8, 0, 4) },
            new[] { new[] { 0, 1, 2, 3 }, new[] { 1, 4, 5, 2 } });
        // The check mark is outside ASCII, so a lossy text encoding would show. The 5000 bytes
        // wrap after 255 and so hold every byte value.
        return new SampleContent
        {
            Document = "{\"hero\":[{\"id\":1,\"name\":\"Knight ✓\"}]}",
            Bundles = new[] { ("loading", new byte[] { 1, 2, 3 }), ("maps", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray()) },
            Meshes = new Dictionary<string, NavMeshData> { ["maps/map1.nav"] = square },
        };
    }

    private static void AssertSame(SampleContent expected, SampleContent actual)
    {
        Assert.Equal(expected.Document, actual.Document);
        // The names go first because Zip stops at the shorter list: without this a missing bundle
        // would pass unnoticed.
        Assert.Equal(expected.Bundles.Select(b => b.Name), actual.Bundles.Select(b => b.Name));
        Assert.All(expected.Bundles.Zip(actual.Bundles), p => Assert.Equal(p.First.Data, p.Second.Data));
        Assert.Equal(expected.Meshes.Keys, actual.Meshes.Keys);
        Assert.All(expected.Meshes, m => Assert.Equal(m.Value.ToBytes(), actual.Meshes[m.Key].ToBytes()));
    }

    [Fact]
    public void The_first_start_builds_and_keeps_the_content_and_the_next_reads_it_without_building()
    {
        var first = new SampleContentCache(_dir, KeyA).GetOrBuild(Build);
        Assert.Equal(1, _builds);
        Assert.True(File.Exists(new SampleContentCache(_dir, KeyA).FilePath));

        var cache = new SampleContentCache(_dir, KeyA);
        var second = cache.GetOrBuild(Build);
        Assert.Equal(1, _builds);
        Assert.StartsWith("read ", cache.LastOutcome);
        AssertSame(first, second);
        Assert.Single(Directory.GetFiles(_dir));
    }

    public static TheoryData<string> Damages => new() { "empty", "cut short", "payload byte", "hash byte", "length", "format", "garbage", "extra bytes" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_never_used_the_content_is_built_afresh_and_the_file_rewritten(string damage)
    {
        var cache = new SampleContentCache(_dir, KeyA);
        var sound = cache.GetOrBuild(Build);
        var bytes = File.ReadAllBytes(cache.FilePath);
        // The header is 80 bytes: offset 40 is in the eight-byte payload length, 50 in the hash at
        // 48 to 79. The payload flip counts from the end and needs a payload of at least 100 bytes
        // to miss the header. "extra bytes" takes the default arm.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "cut short" => bytes[..(bytes.Length - 7)],
            "payload byte" => Flip(bytes, bytes.Length - 100),
            "hash byte" => Flip(bytes, 50),
            "length" => Flip(bytes, 40),
            "format" => Flip(bytes, 4),
            "garbage" => Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 31)).ToArray(),
            _ => bytes.Concat(new byte[] { 0 }).ToArray(),
        };
        File.WriteAllBytes(cache.FilePath, bad);

        var again = new SampleContentCache(_dir, KeyA);
        AssertSame(sound, again.GetOrBuild(Build));
        Assert.Equal(2, _builds);
        Assert.StartsWith("built (", again.LastOutcome);
        // Equal bytes need a writer that gives the same output for the same content and key.
        Assert.Equal(bytes, File.ReadAllBytes(cache.FilePath));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value changes the byte whatever it held, so the damage is real in
        // each case.
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_sound_file_that_does_not_read_is_not_trusted()
    {
        // Right header and hash over a payload that is not content: a faulty writer, not damage on disk.
        var cache = new SampleContentCache(_dir, KeyA);
        cache.GetOrBuild(Build);
        var bytes = File.ReadAllBytes(cache.FilePath);
        var payload = new byte[] { 200, 200, 200, 200, 200 };
        var forged = bytes[..80].ToArray();
        // Length and hash are made to match the five-byte payload, so the file passes those checks
        // and fails only when its content is parsed.
        BitConverter.GetBytes((long)payload.Length).CopyTo(forged, 40);
        System.Security.Cryptography.SHA256.HashData(payload).CopyTo(forged, 48);
        File.WriteAllBytes(cache.FilePath, forged.Concat(payload).ToArray());

        var again = new SampleContentCache(_dir, KeyA);
        again.GetOrBuild(Build);
        Assert.Equal(2, _builds);
        Assert.Contains("does not read", again.LastOutcome);
    }

    [Fact]
    public void Another_builds_entry_is_not_used_and_goes_when_this_build_writes_its_own()
    {
        var old = new SampleContentCache(_dir, KeyB);
        old.GetOrBuild(Build);
        // The other build's file renamed to this build's name: the key inside still tells them apart.
        var mine = new SampleContentCache(_dir, KeyA);
        File.Copy(old.FilePath, mine.FilePath);
        Assert.Null(mine.Read(out var why));
        Assert.Equal("the cached copy is of another build", why);

        // With the copy gone, only the other build's file is left, and the write that follows must
        // remove it.
        File.Delete(mine.FilePath);
        mine.GetOrBuild(Build);
        Assert.Equal(2, _builds);
        Assert.Equal(new[] { mine.FilePath }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_content_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var cache = new SampleContentCache(blocked, KeyA);
        var content = cache.GetOrBuild(Build);
        Assert.Equal("{\"hero\":[{\"id\":1,\"name\":\"Knight ✓\"}]}", content.Document);
        Assert.Contains("not kept", cache.LastOutcome);

        var writable = new SampleContentCache(_dir, KeyA);
        writable.GetOrBuild(Build);
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void The_builder_key_is_stable_within_a_build()
    {
        Assert.Equal(SampleContentCache.BuilderKey(), SampleContentCache.BuilderKey());
        Assert.Equal(32, SampleContentCache.BuilderKey().Length);
    }
}
