using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumora.Engine.Assets;

/// <summary>
/// The bundle cache on disk, one file per (name, hash) under the user's cache folder. A bundle's hash
/// is its content hash: the first 128 bits of the SHA-256 of the archive, as 32 hexadecimal digits.
/// Downloads are checked against it before they are kept, and opened before they count as fetched.
/// </summary>
public static class BundleCache
{
    private const string Extension = ".bundle";
    private static string? _root;
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>$XDG_CACHE_HOME/lumora/bundles, or ~/.cache/lumora/bundles; tests point it elsewhere.</summary>
    public static string Root
    {
        get => _root ??= DefaultRoot();
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>How long a transfer may take as a whole.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromMinutes(10);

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
        return UInt128.Parse(Convert.ToHexString(sha[..16]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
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
    public static BundleRequest Fetch(string url, string name, UInt128 hash) => new(url, name, hash);

    internal static async Task<BundleRequest.Outcome> Run(BundleRequest request, string url, string name, UInt128 hash)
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

        using var cts = new CancellationTokenSource(Timeout);
        byte[] data;
        long status;
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            if (status >= 400)
                return new BundleRequest.Outcome(null, "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase, status, false);
            long? total = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = total is > 0 and < int.MaxValue ? new MemoryStream((int)total.Value) : new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                ms.Write(buffer, 0, read);
                if (total is > 0) request.Report(Math.Min(1f, (float)ms.Length / total.Value));
            }
            data = ms.ToArray();
        }
        catch (OperationCanceledException)
        {
            return new BundleRequest.Outcome(null, "Request timeout", 0, false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new BundleRequest.Outcome(null, "Cannot fetch bundle: " + e.Message, 0, false);
        }

        if (ContentHash(data) != hash)
            return new BundleRequest.Outcome(null, $"Bundle '{name}' does not match its hash; it was discarded.", status, false);
        BundleArchive bundle;
        try { bundle = BundleArchive.Open(data, name); }
        catch (InvalidDataException e)
        {
            return new BundleRequest.Outcome(null, e.Message + " It was discarded.", status, false);
        }
        try
        {
            Directory.CreateDirectory(Root);
            var temp = file + "." + Guid.NewGuid().ToString("N") + ".part";
            await File.WriteAllBytesAsync(temp, data).ConfigureAwait(false);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Usable for this run even when the cache cannot keep it.
            EngineLog.Warning("Bundle cache: could not store " + Path.GetFileName(file) + ": " + e.Message);
        }
        request.Report(1f);
        return new BundleRequest.Outcome(bundle, null, status, false);
    }
}

/// <summary>One fetch of a bundle, polled from the main loop.</summary>
public sealed class BundleRequest
{
    internal sealed record Outcome(BundleArchive? Bundle, string? Error, long StatusCode, bool FromCache);

    private readonly Task<Outcome> _task;
    private volatile float _progress;

    internal BundleRequest(string url, string name, UInt128 hash)
    {
        Url = url;
        Name = name;
        _task = Task.Run(() => BundleCache.Run(this, url, name, hash));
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
