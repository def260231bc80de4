using System.Collections.Concurrent;
using Lumora.Engine.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumora.LocalServer.Http;

/// <summary>
/// The content host: serves bundle archives under "content/&lt;build target name&gt;/&lt;name&gt;" and
/// lists them, with their content hashes, for every build target. Tests swap bundles, make the next
/// fetches of one fail, and read what was fetched.
/// </summary>
public sealed class ContentHost
{
    public const string Route = "content/";

    private readonly object _gate = new();
    private readonly List<(string Name, byte[] Data, string Hash)> _bundles = new();
    private readonly ConcurrentDictionary<string, int> _failures = new(StringComparer.Ordinal);

    /// <summary>Names fetched so far, in order.</summary>
    public ConcurrentQueue<string> Fetched { get; } = new();

    /// <summary>The most transfers in flight at one moment.</summary>
    public int MaxConcurrent => _maxConcurrent;
    private int _concurrent, _maxConcurrent;

    /// <summary>How long each transfer takes at least, so that overlapping ones can be seen.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>When above 0, bundles are sent at about this many bytes a second, in small pieces.</summary>
    public int BytesPerSecond { get; set; }

    /// <summary>A host with the sample content's bundles; with <paramref name="characters"/> the character models too.</summary>
    public static ContentHost Sample(int edition = 0, bool characters = false) => Of(SampleBundles(edition, characters));

    /// <summary>A host serving these bundles.</summary>
    public static ContentHost Of(IEnumerable<(string Name, byte[] Data)> bundles)
    {
        var host = new ContentHost();
        foreach (var (name, data) in bundles) host.Put(name, data);
        return host;
    }

    /// <summary>The sample content's bundles, built from code; with <paramref name="characters"/> the character models too.</summary>
    public static IReadOnlyList<(string Name, byte[] Data)> SampleBundles(int edition = 0, bool characters = false)
    {
        var list = new List<(string Name, byte[] Data)>(Lumora.ContentBuilder.SampleBundles.Build(edition))
        {
            (Lumora.ContentBuilder.SampleMapBundles.Maps, Lumora.ContentBuilder.SampleMapBundles.Bundle()),
        };
        if (characters)
        {
            list.Add(Lumora.ContentBuilder.SampleCharacterBundles.Build());
            list.Add((Lumora.ContentBuilder.SampleGear.BundleName, Lumora.ContentBuilder.SampleGear.Bundle()));
        }
        return list;
    }

    public void Put(string name, byte[] data)
    {
        // Hashed once here rather than on every listing.
        var hash = BundleCache.HashText(BundleCache.ContentHash(data));
        lock (_gate)
        {
            int i = _bundles.FindIndex(b => b.Name == name);
            if (i >= 0) _bundles[i] = (name, data, hash);
            else _bundles.Add((name, data, hash));
        }
    }

    public void Remove(string name)
    {
        lock (_gate) _bundles.RemoveAll(b => b.Name == name);
    }

    /// <summary>The next <paramref name="times"/> fetches of <paramref name="name"/> answer 500.</summary>
    public void FailNext(string name, int times = 1) => _failures[name] = times;

    public IReadOnlyList<LocalBundle> List(int buildTarget)
    {
        lock (_gate)
            return _bundles.Select(b => new LocalBundle(b.Name, b.Data.LongLength, b.Hash, buildTarget)).ToList();
    }

    private byte[]? Find(string name)
    {
        lock (_gate) return _bundles.Find(b => b.Name == name).Data;
    }

    internal void Map(WebApplication app)
    {
        app.MapGet("/" + Route + "{target}/{name}", async (HttpContext ctx, string target, string name) =>
        {
            int now = Interlocked.Increment(ref _concurrent);
            int seen;
            while (now > (seen = _maxConcurrent) && Interlocked.CompareExchange(ref _maxConcurrent, now, seen) != seen) { }
            try
            {
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay).ConfigureAwait(false);
                if (_failures.TryGetValue(name, out var left) && left > 0)
                {
                    _failures[name] = left - 1;
                    return Results.StatusCode(500);
                }
                var data = Find(name);
                if (data == null) return Results.NotFound();
                Fetched.Enqueue(name);
                if (BytesPerSecond <= 0) return Results.Bytes(data, "application/zip");
                ctx.Response.ContentType = "application/zip";
                ctx.Response.ContentLength = data.Length;
                const int piece = 4096;
                for (int at = 0; at < data.Length; at += piece)
                {
                    await ctx.Response.Body.WriteAsync(data.AsMemory(at, Math.Min(piece, data.Length - at))).ConfigureAwait(false);
                    await ctx.Response.Body.FlushAsync().ConfigureAwait(false);
                    await Task.Delay(TimeSpan.FromSeconds(piece / (double)BytesPerSecond)).ConfigureAwait(false);
                }
                return Results.Empty;
            }
            finally
            {
                Interlocked.Decrement(ref _concurrent);
            }
        });
    }
}
