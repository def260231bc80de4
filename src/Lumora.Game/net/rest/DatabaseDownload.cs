using Lumora.Engine.Net;
using System.Diagnostics;
using System.Globalization;
using Lumora.Game;
using Newtonsoft.Json;

namespace Service;

/// <summary>
/// One fetch of the static database document, run on a worker: the answer is read as it arrives
/// (never held whole), read into a database and its install steps run there too, while the frame
/// loop goes on. The main loop polls <see cref="IsDone"/> and then only makes the result current.
/// It ends in exactly one of: an error (the request failed), a problem (the document is unusable),
/// or a prepared database.
/// </summary>
public sealed class DatabaseDownload
{
    /// <summary>The most a document may weigh; beyond it the download stops and the document is unusable.</summary>
    public static long MaxBytes
    {
        get => GameContext.Current?.databaseMaxBytes ?? RestLimits.DefaultDocumentBytes;
        set => GameContext.Required.databaseMaxBytes = value;
    }

    // Redirects are not followed: the document comes from the configuration service itself.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Task _task;

    private readonly TimeSpan _timeout;

    private DatabaseDownload(string url, TimeSpan timeout)
    {
        Url = url;
        _timeout = timeout;
        var cacheDirectory = DatabaseCache.Directory;
        _task = Task.Run(() => Run(url, timeout, cacheDirectory));
    }

    private DatabaseDownload(APIError error)
    {
        Url = "";
        Error = error;
        _task = Task.CompletedTask;
    }

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;

    /// <summary>The request failed: no answer, or an error status. Only once <see cref="IsDone"/>.</summary>
    public APIError? Error { get; private set; }

    /// <summary>An answer came but is no usable database: why ("without the tables hero, school"), for the log.</summary>
    public string? Problem { get; private set; }

    /// <summary>The database, read and prepared; <see cref="Database.Set"/> publishes it.</summary>
    public Database? Database { get; private set; }

    /// <summary>A fault of the client itself while reading or installing, not of the document.</summary>
    public Exception? Fault => _task.IsFaulted ? _task.Exception?.GetBaseException() : null;

    /// <summary>The document's size in bytes, as read.</summary>
    public long Bytes { get; private set; }

    /// <summary>Time to the answer's headers, then reading (with the transfer it overlaps), then the install steps.</summary>
    public TimeSpan Waiting { get; private set; }
    public TimeSpan Reading { get; private set; }
    public TimeSpan Preparing { get; private set; }

    /// <summary>The records came from the cached read form of this same document, not from its text.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The read form of the document was written to the cache after this read (once <see cref="CacheWrite"/> is done).</summary>
    public bool Cached { get; private set; }

    /// <summary>Why a read form of the document could not be taken, for the log.</summary>
    public string? SnapshotProblem { get; private set; }

    public static DatabaseDownload Start(string? url, TimeSpan timeout)
        => url == null
            ? new DatabaseDownload(new APIError(0, "No server", "No server address is known for this request."))
            : new DatabaseDownload(url, timeout);

    private async Task Run(string url, TimeSpan timeout, string cacheDirectory)
    {
        var clock = Stopwatch.StartNew();
        // The whole time-out, and a transfer that goes silent for the stall time is given up too.
        using var watch = new TransferWatch(timeout, RestLimits.Stall);
        try
        {
            var cached = DatabaseCache.Peek(cacheDirectory);
            // The reader's first-time work runs while the answer is on its way: a kept read form
            // needs none of it, but the answers read after this one do.
            Database.StartReaderWarmUp();
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            watch.Kick();
            Waiting = clock.Elapsed;
            var status = (int)response.StatusCode;
            if (status >= 300)
            {
                var text = await ReadShort(response, watch.Token).ConfigureAwait(false);
                Error = GenericDataService.CreateError(new RestResponse
                {
                    StatusCode = status,
                    Text = text,
                    ErrorText = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase,
                });
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
            // The reader reads synchronously; a time-out or a stall ends it by closing the answer under it.
            using var abort = watch.Token.Register(response.Dispose);
            var announced = response.Content.Headers.ContentLength;
            if (cached is { } header && (announced == null || announced == header.DocumentLength) && header.DocumentLength <= MaxBytes)
                ReadKnown(body, clock, watch, cacheDirectory, header);
            else ReadAndPrepare(body, clock, watch, cacheDirectory);
        }
        catch (OperationCanceledException) when (watch.Token.IsCancellationRequested)
        {
            Error = Silent(watch);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
        {
            if (watch.Token.IsCancellationRequested) Error = Silent(watch);
            else
            {
                Error = new APIError(0, Describe(e), Describe(e));
                Reason = Innermost(e).Message;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            Error = new APIError(0, "Malformed URL", "Malformed URL");
        }
    }

    /// <summary>The same reading and install steps over a document from elsewhere (a file, a test), on a worker.</summary>
    public static DatabaseDownload FromStream(Func<Stream> open) => new(open);

    private DatabaseDownload(Func<Stream> open)
    {
        Url = "";
        _task = Task.Run(() =>
        {
            using var stream = open();
            ReadAndPrepare(stream, Stopwatch.StartNew());
        });
    }

    /// <summary>
    /// A read form of a document of this length is kept: the answer is taken whole while its hash is
    /// computed; the same document is rebuilt from the read form, any other is read from its text.
    /// </summary>
    private void ReadKnown(Stream body, Stopwatch clock, TransferWatch watch, string cacheDirectory, DatabaseCache.Header header)
    {
        using var counted = new CountingStream(body, MaxBytes, watch, hashing: true);
        // Kept aside in case it is another document after all; on disk when it can be, so the
        // document's bytes do not stay in memory beside the records rebuilt.
        var aside = (Stream?)AsideFile(cacheDirectory) ?? new MemoryStream((int)Math.Min(header.DocumentLength + 1, int.MaxValue - 64));
        try
        {
            counted.CopyTo(aside, 1 << 16);
        }
        catch (DocumentTooLargeException)
        {
            aside.Dispose();
            Bytes = counted.Count;
            Reading = clock.Elapsed - Waiting;
            Unusable("larger than " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        catch
        {
            aside.Dispose();
            throw;
        }
        var hash = counted.Hash();
        var db = counted.Count == header.DocumentLength && hash.AsSpan().SequenceEqual(header.DocumentHash)
            ? DatabaseCache.Load(cacheDirectory, counted.Count, hash)
            : null;
        if (db == null)
        {
            aside.Position = 0;
            ReadAndPrepare(aside, clock, null, cacheDirectory, aside);
            return;
        }
        aside.Dispose();
        FromCache = true;
        Bytes = counted.Count;
        Reading = clock.Elapsed - Waiting;
        Install(db, clock);
    }

    // A scratch file in the cache folder, gone when closed; null when the folder cannot take one.
    private static FileStream? AsideFile(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return new FileStream(Path.Combine(directory, "download." + Guid.NewGuid().ToString("N") + ".tmp"), FileMode.CreateNew,
                FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the text as it arrives. With a cache folder the bytes are also kept in a scratch file (or
    /// <paramref name="kept"/> already holds them), and once the database is installed a worker hashes
    /// that copy, reads it again and writes its read form, a member at a time (a table's records as they are
    /// read): the install steps change the records they run on, and taking the read form first would make
    /// this start wait for it.
    /// </summary>
    private void ReadAndPrepare(Stream body, Stopwatch clock, TransferWatch? watch = null, string? cacheDirectory = null, Stream? kept = null)
    {
        var copy = cacheDirectory != null && kept == null ? AsideFile(cacheDirectory) : null;
        kept ??= copy;
        // The kept bytes are hashed by the worker that writes their read form, off the read's thread.
        using var counted = new CountingStream(body, MaxBytes, watch, hashing: false, copy);
        var installed = false;
        try
        {
            Database db;
            try
            {
                db = Database.Read(counted);
                // The hash and the copy cover the whole answer, whatever follows the document's last brace.
                if (kept != null) counted.CopyTo(Stream.Null);
            }
            catch (Exception e) when (watch is { Token.IsCancellationRequested: true } && e is JsonException or IOException or ObjectDisposedException)
            {
                // The answer was closed under the reader by the time-out or the stall watch.
                Error = Silent(watch);
                return;
            }
            catch (JsonException e)
            {
                Unusable("unreadable: " + e.Message);
                return;
            }
            catch (DocumentTooLargeException)
            {
                Unusable("larger than " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                return;
            }
            finally
            {
                Bytes = counted.Count;
                Reading = clock.Elapsed - Waiting;
            }
            installed = Install(db, clock);
            if (installed && kept != null)
            {
                var length = counted.Count;
                var file = kept;
                CacheWrite = Task.Run(() => WriteReadForm(file, length, cacheDirectory!));
            }
        }
        finally
        {
            if (!installed) kept?.Dispose();
        }
    }

    /// <summary>Written, or given up, after the database was installed from its text; done at once otherwise.</summary>
    public Task CacheWrite { get; private set; } = Task.CompletedTask;

    private void WriteReadForm(Stream document, long length, string directory)
    {
        using (document)
        {
            try
            {
                document.Position = 0;
                var hash = System.Security.Cryptography.SHA256.HashData(document);
                if (document.Length != length) throw new IOException("the kept copy of the document is " + document.Length + " bytes, not " + length);
                Cached = DatabaseCache.Store(directory, length, hash, output => WriteReadForm(document, output));
            }
            catch (Exception e) when (e is NotSupportedException or JsonException or IOException or ObjectDisposedException)
            {
                SnapshotProblem = e.Message;
            }
        }
    }

    // Straight from the text, so that only a table's worth of records lives beside the installed ones; a
    // document that fills a member twice is read whole first, as the reader merges the two.
    private static void WriteReadForm(Stream document, Stream output)
    {
        // The install has just made the database's records, all young: one full collection takes them out
        // of the young generations at once, where the writer's young collections would otherwise promote
        // them step by step into a background collection, its garbage piling up beside them meanwhile.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        var start = output.Position;
        document.Position = 0;
        using (var text = new StreamReader(document, System.Text.Encoding.UTF8, true, 1 << 14, leaveOpen: true))
            if (DatabaseSnapshot.TryWriteFromText(text, output)) return;
        output.SetLength(start);
        output.Position = start;
        document.Position = 0;
        DatabaseSnapshot.Write(Database.Read(document), output);
    }

    /// <summary>The start-up tables checked and the install steps run; true when the database is ready.</summary>
    private bool Install(Database db, Stopwatch clock)
    {
        var missing = db.MissingStartUpTables();
        if (missing.Count > 0)
        {
            Unusable("without the tables " + string.Join(", ", missing));
            return false;
        }
        try
        {
            Database.Prepare(db);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or FormatException or OverflowException)
        {
            Unusable("not installable: " + e.Message);
            return false;
        }
        finally
        {
            Preparing = clock.Elapsed - Waiting - Reading;
        }
        Database = db;
        return true;
    }

    // Only noted here: the log is written from the main loop.
    private void Unusable(string why) => Problem = why;

    /// <summary>Why the request failed, beyond its error text (the transport's own words), for the log.</summary>
    public string? Reason { get; private set; }

    private APIError Silent(TransferWatch watch)
    {
        var seconds = (watch.Stalled ? watch.Stall : _timeout).TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        Reason = watch.Stalled ? "no data for " + seconds + " s" : "no answer within " + seconds + " s";
        var text = watch.Stalled ? RestTransfer.StalledText : RestTransfer.TimeoutText;
        return new APIError(0, text, text);
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    /// <summary>
    /// The log line of a failed request: the host (never the path) and the reason.
    /// </summary>
    public string FailureLine()
    {
        var host = Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Authority.Length > 0 ? uri.Authority : "an unreadable address";
        var line = "Cannot reach the server at " + host + ": " + (Error?.message ?? "no answer");
        if (!string.IsNullOrEmpty(Reason) && Reason != Error?.message) line += " (" + Reason + ")";
        return RestSecrets.Mask(line);
    }

    private static string Describe(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        _ => "Request interrupted: " + e.Message,
    };

    // An error body is read only as far as an error record can reach.
    private static async Task<string> ReadShort(HttpResponseMessage response, CancellationToken token)
    {
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[64 * 1024];
        var n = 0;
        while (n < buffer.Length)
        {
            var read = await body.ReadAsync(buffer.AsMemory(n), token).ConfigureAwait(false);
            if (read == 0) break;
            n += read;
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, n);
    }

    private sealed class DocumentTooLargeException : IOException
    {
    }

    /// <summary>Counts (and on request hashes) what passes, stops at the limit, and tells the watch that bytes still come.</summary>
    private sealed class CountingStream(Stream inner, long limit, TransferWatch? watch, bool hashing = false, Stream? copy = null) : Stream
    {
        private readonly System.Security.Cryptography.IncrementalHash? _hash =
            hashing ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256) : null;

        public long Count { get; private set; }

        /// <summary>The SHA-256 of every byte read so far.</summary>
        public byte[] Hash() => _hash?.GetCurrentHash() ?? throw new InvalidOperationException("not hashing");

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            if (n > 0) watch?.Kick();
            if (n > 0) _hash?.AppendData(buffer[..n]);
            if (n > 0) copy?.Write(buffer[..n]);
            Count += n;
            if (Count > limit) throw new DocumentTooLargeException();
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _hash?.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
