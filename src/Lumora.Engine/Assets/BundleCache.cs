using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumora.Engine.Net;

namespace Lumora.Engine.Assets;

/// <summary>
/// The bundle cache on disk, one file per (name, hash) under the user's cache folder. A bundle's hash
/// is its content hash: the first 128 bits of the SHA-256 of the archive, as 32 hexadecimal digits.
/// Downloads are checked against it before they are kept, and opened before they count as fetched.
/// A download streams to a part file beside its place in the cache, never past the bundle's listed
/// size (or <see cref="MaxBundleBytes"/> when none is listed), and is given up when it goes silent.
/// </summary>
public static class BundleCache
{
    private const string Extension = ".bundle";
    /// <summary>The largest bundle taken, whatever the list says: the archive is opened in memory.</summary>
    public const long MaxBundleBytes = 1L << 30;

    private const string PartExtension = ".part";

    private static readonly HttpClient Http = new(GuardedHttp.Handler(TimeSpan.FromSeconds(15)))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The current scene's cache settings, made on first use; without a scene, the defaults.</summary>
    private static BundleCacheSettings Settings
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return new BundleCacheSettings();
            var s = scene.GetService<BundleCacheSettings>();
            if (s == null) scene.SetService(s = new BundleCacheSettings());
            return s;
        }
    }

    /// <summary>$XDG_CACHE_HOME/lumora/bundles, or ~/.cache/lumora/bundles; tests point it elsewhere.</summary>
    public static string Root
    {
        get => Settings.Root;
        set => Settings.Root = value;
    }

    /// <summary>How long a transfer may take as a whole.</summary>
    public static TimeSpan Timeout { get => Settings.Timeout; set => Settings.Timeout = value; }

    /// <summary>How long a transfer may go without a byte before it is given up.</summary>
    public static TimeSpan StallTimeout { get => Settings.StallTimeout; set => Settings.StallTimeout = value; }

    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "lumora", "bundles");
    }

    /// <summary>The content hash of archive bytes, as the bundle list writes it.</summary>
    public static UInt128 ContentHash(ReadOnlySpan<byte> data)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(data, sha);
        return BinaryPrimitives.ReadUInt128BigEndian(sha);
    }

    private static UInt128 ContentHash(IncrementalHash sha)
    {
        Span<byte> digest = stackalloc byte[32];
        sha.GetHashAndReset(digest);
        return BinaryPrimitives.ReadUInt128BigEndian(digest);
    }

    /// <summary>
    /// A copy of that name and hash is in the cache and its bytes still have that content hash. Read
    /// as a stream: nothing of it stays in memory.
    /// </summary>
    public static bool IsIntact(string name, UInt128 hash)
    {
        var file = FileOf(name, hash);
        if (!File.Exists(file)) return false;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(stream, digest);
            return BinaryPrimitives.ReadUInt128BigEndian(digest) == hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static string HashText(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// A file-name form of a bundle name: letters, digits, '-', '_' and inner '.' stay; every other
    /// byte (separators, "..", control characters) is written as %XX, so no name can leave the folder.
    /// </summary>
    public static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length + 8);
        var bytes = Encoding.UTF8.GetBytes(name);
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            bool plain = b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                         or (byte)'-' or (byte)'_'
                         || (b == (byte)'.' && i > 0 && bytes[i - 1] != (byte)'.');
            if (plain) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        if (sb.Length == 0) sb.Append("%00");
        return sb.ToString();
    }

    private static string Prefix(string name) => SafeName(name) + "@";

    public static string FileOf(string name, UInt128 hash) => Path.Combine(Root, Prefix(name) + HashText(hash) + Extension);

    public static bool IsCached(string name, UInt128 hash) => File.Exists(FileOf(name, hash));

    /// <summary>Removes the cached copy of that name and hash, if any.</summary>
    public static void Remove(string name, UInt128 hash) => TryDelete(FileOf(name, hash));

    /// <summary>Removes every cached version of <paramref name="name"/> except <paramref name="keep"/>.</summary>
    public static void RemoveOtherVersions(string name, UInt128 keep)
    {
        if (!Directory.Exists(Root)) return;
        var prefix = Prefix(name);
        var kept = Path.GetFileName(FileOf(name, keep));
        foreach (var f in Directory.EnumerateFiles(Root, "*" + Extension))
        {
            var file = Path.GetFileName(f);
            if (file.StartsWith(prefix, StringComparison.Ordinal) && file != kept) TryDelete(f);
        }
    }

    /// <summary>The cached versions of a name (for tests and tools).</summary>
    public static IReadOnlyList<UInt128> CachedVersions(string name)
    {
        var list = new List<UInt128>();
        if (!Directory.Exists(Root)) return list;
        var prefix = Prefix(name);
        foreach (var f in Directory.EnumerateFiles(Root, prefix + "*" + Extension))
        {
            var hex = Path.GetFileNameWithoutExtension(f)[prefix.Length..];
            if (UInt128.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h)) list.Add(h);
        }
        return list;
    }

    private static void TryDelete(string path)
    {
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Bundle cache: could not remove " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    /// <summary>
    /// Opens the bundle of that name and hash from the cache, or fetches it from <paramref name="url"/>,
    /// checks it and stores it. The work runs off the main thread; the caller polls the request.
    /// </summary>
    /// <param name="listedSize">The size the bundle list gives, in bytes; 0 when it gives none.</param>
    public static BundleRequest Fetch(string url, string name, UInt128 hash, long listedSize = 0) => new(url, name, hash, listedSize);

    internal static async Task<BundleRequest.Outcome> Run(BundleRequest request, string url, string name, UInt128 hash, long listedSize)
    {
        var file = FileOf(name, hash);
        if (File.Exists(file))
        {
            try
            {
                var cached = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                if (ContentHash(cached) == hash)
                {
                    request.Report(1f);
                    return new BundleRequest.Outcome(BundleArchive.Open(cached, name), null, 200, true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
            // A damaged copy is dropped and fetched again.
            TryDelete(file);
        }

        if (listedSize < 0) return new BundleRequest.Outcome(null, $"Bundle '{name}' is listed with a negative size.", 0, false);
        long limit = listedSize > 0 ? Math.Min(listedSize, MaxBundleBytes) : MaxBundleBytes;
        var (part, keep) = OpenPart(file);
        long status = 0;
        try
        {
            using var watch = new TransferWatch(Timeout, StallTimeout);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            try
            {
                using var response = await GuardedHttp.SendAsync(Http, HttpMethod.Get, new Uri(url, UriKind.Absolute), null, null, watch)
                    .ConfigureAwait(false);
                status = (long)response.StatusCode;
                if (status >= 400)
                    return new BundleRequest.Outcome(null, "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase, status, false);
                long expected = response.Content.Headers.ContentLength is long announced && announced > 0 ? announced : listedSize;
                await using var fs = part.Stream;
                long got = 0;
                await GuardedHttp.ReadBodyAsync(response, limit, watch, async (piece, ct) =>
                {
                    sha.AppendData(piece.Span);
                    await fs.WriteAsync(piece, ct).ConfigureAwait(false);
                    got += piece.Length;
                    if (expected > 0) request.Report(Math.Min(1f, (float)got / expected));
                }).ConfigureAwait(false);
                await fs.FlushAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return new BundleRequest.Outcome(null, watch.Stalled
                    ? $"Bundle '{name}': no data for {watch.Stall.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s; the transfer was given up."
                    : "Request timeout", 0, false);
            }
            catch (TransferRefusedException e) when (e.Reason == TransferRefusal.TooLarge)
            {
                return new BundleRequest.Outcome(null, listedSize > 0
                    ? $"Bundle '{name}' runs past its listed size of {listedSize.ToString(CultureInfo.InvariantCulture)} bytes; it was discarded."
                    : $"Bundle '{name}' is larger than {GuardedHttp.FormatBytes(MaxBundleBytes)}; it was discarded.", status, false);
            }
            catch (TransferRefusedException e)
            {
                return new BundleRequest.Outcome(null, "Cannot fetch bundle: " + e.Message, e.StatusCode, false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
            {
                return new BundleRequest.Outcome(null, "Cannot fetch bundle: " + e.Message, 0, false);
            }

            if (ContentHash(sha) != hash)
                return new BundleRequest.Outcome(null, $"Bundle '{name}' does not match its hash; it was discarded.", status, false);
            BundleArchive bundle;
            try { bundle = BundleArchive.Open(await File.ReadAllBytesAsync(part.Path).ConfigureAwait(false), name); }
            catch (InvalidDataException e)
            {
                return new BundleRequest.Outcome(null, e.Message + " It was discarded.", status, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new BundleRequest.Outcome(null, "Cannot fetch bundle: " + e.Message, status, false);
            }
            if (keep)
            {
                try
                {
                    File.Move(part.Path, file, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Usable for this run even when the cache cannot keep it.
                    EngineLog.Warning("Bundle cache: could not store " + Path.GetFileName(file) + ": " + e.Message);
                }
            }
            request.Report(1f);
            return new BundleRequest.Outcome(bundle, null, status, false);
        }
        finally
        {
            await part.Stream.DisposeAsync().ConfigureAwait(false);
            if (File.Exists(part.Path)) TryDelete(part.Path);
        }
    }

    private readonly record struct Part(string Path, FileStream Stream);

    // The part file sits beside its place in the cache, so that keeping it is a rename; when the cache
    // cannot be written the transfer still goes to a temporary file, and is used for this run only.
    private static (Part Part, bool Keep) OpenPart(string file)
    {
        try
        {
            Directory.CreateDirectory(Root);
            var path = file + "." + Guid.NewGuid().ToString("N") + PartExtension;
            return (new Part(path, CreatePart(path)), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumora-" + Guid.NewGuid().ToString("N") + PartExtension);
            return (new Part(path, CreatePart(path)), false);
        }
    }

    private static FileStream CreatePart(string path)
        => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
}

/// <summary>One fetch of a bundle, polled from the main loop.</summary>
public sealed class BundleRequest
{
    internal sealed record Outcome(BundleArchive? Bundle, string? Error, long StatusCode, bool FromCache);

    private readonly Task<Outcome> _task;
    private volatile float _progress;

    internal BundleRequest(string url, string name, UInt128 hash, long listedSize)
    {
        Url = url;
        Name = name;
        _task = Task.Run(() => BundleCache.Run(this, url, name, hash, listedSize));
    }

    public string Url { get; }
    public string Name { get; }
    public bool IsDone => _task.IsCompleted;
    /// <summary>Fraction of the transfer done, 0 to 1.</summary>
    public float Progress => _progress;

    internal void Report(float p) => _progress = p;

    private Outcome Result => _task.IsCompletedSuccessfully
        ? _task.Result
        : new Outcome(null, _task.Exception?.GetBaseException().Message ?? "Bundle fetch failed", 0, false);

    /// <summary>The opened bundle on success; null on failure. Only once <see cref="IsDone"/>.</summary>
    public BundleArchive? Bundle => IsDone ? Result.Bundle : null;
    public string? Error => IsDone ? Result.Error : null;
    public long StatusCode => IsDone ? Result.StatusCode : 0;
    public bool FromCache => IsDone && Result.FromCache;
    public bool Failed => IsDone && Result.Bundle == null;
}
