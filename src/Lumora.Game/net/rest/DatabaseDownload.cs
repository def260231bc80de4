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
    public static long MaxBytes { get; set; } = 512L << 20;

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

    private DatabaseDownload(string url, TimeSpan timeout)
    {
        Url = url;
        _task = Task.Run(() => Run(url, timeout));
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

    public static DatabaseDownload Start(string? url, TimeSpan timeout)
        => url == null
            ? new DatabaseDownload(new APIError(0, "No server", "No server address is known for this request."))
            : new DatabaseDownload(url, timeout);

    private async Task Run(string url, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            Waiting = clock.Elapsed;
            var status = (int)response.StatusCode;
            if (status >= 300)
            {
                var text = await ReadShort(response, cts.Token).ConfigureAwait(false);
                Error = GenericDataService.CreateError(new RestResponse
                {
                    StatusCode = status,
                    Text = text,
                    ErrorText = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase,
                });
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            // The reader reads synchronously; a time-out ends it by closing the answer under it.
            using var abort = cts.Token.Register(response.Dispose);
            ReadAndPrepare(body, clock);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Error = new APIError(0, RestTransfer.TimeoutText, RestTransfer.TimeoutText);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
        {
            if (cts.IsCancellationRequested) Error = new APIError(0, RestTransfer.TimeoutText, RestTransfer.TimeoutText);
            else Error = new APIError(0, Describe(e), Describe(e));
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

    private void ReadAndPrepare(Stream body, Stopwatch clock)
    {
        var counted = new CountingStream(body, MaxBytes);
        Database db;
        try
        {
            db = Database.Read(counted);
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
        var missing = db.MissingStartUpTables();
        if (missing.Count > 0)
        {
            Unusable("without the tables " + string.Join(", ", missing));
            return;
        }
        try
        {
            Database.Prepare(db);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or FormatException or OverflowException)
        {
            Unusable("not installable: " + e.Message);
            return;
        }
        finally
        {
            Preparing = clock.Elapsed - Waiting - Reading;
        }
        Database = db;
    }

    // Only noted here: the log is written from the main loop.
    private void Unusable(string why) => Problem = why;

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

    /// <summary>Counts what passes and stops at the limit.</summary>
    private sealed class CountingStream(Stream inner, long limit) : Stream
    {
        public long Count { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            Count += n;
            if (Count > limit) throw new DocumentTooLargeException();
            return n;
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
