using System.Net.Http.Headers;
using System.Text;

namespace Service;

/// <summary>What a finished transfer reports. <see cref="ErrorText"/> is set on a transport failure or a status of 400 and above.</summary>
public sealed class RestResponse
{
    /// <summary>HTTP status; 0 when no response arrived.</summary>
    public long StatusCode { get; init; }
    public string Text { get; init; } = "";
    public string? ErrorText { get; init; }
    /// <summary>No response arrived (refused, unresolved, interrupted, timed out).</summary>
    public bool TransportFailed { get; init; }
    /// <summary>What the network layer said about a transport failure, for the log.</summary>
    public string? Reason { get; init; }
    public bool Failed => ErrorText != null;
}

/// <summary>
/// One HTTP exchange. The transfer runs on the HTTP client's own threads; the service's routine only
/// polls <see cref="IsDone"/> from the main loop, so nothing of the answer is touched elsewhere.
/// </summary>
public sealed class RestTransfer
{
    public const string TimeoutText = "Request timeout";

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Task<RestResponse> _task;

    private RestTransfer(string verb, string url, string? body, TimeSpan timeout)
    {
        Verb = verb;
        Url = url;
        Body = body;
        _task = Run(verb, url, body, timeout);
    }

    public string Verb { get; }
    public string Url { get; }
    public string? Body { get; }
    public bool IsDone => _task.IsCompleted;

    /// <summary>The answer; only once <see cref="IsDone"/>.</summary>
    public RestResponse Response => !_task.IsCompleted
        ? throw new InvalidOperationException("transfer still running")
        : _task.IsCompletedSuccessfully
            ? _task.Result
            : Failure(_task.Exception?.GetBaseException() ?? new OperationCanceledException());

    public static RestTransfer Get(string url, TimeSpan timeout) => new("GET", url, null, timeout);

    public static RestTransfer Post(string url, string body, TimeSpan timeout) => new("POST", url, body, timeout);

    private static async Task<RestResponse> Run(string verb, string url, string? body, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(verb == "POST" ? HttpMethod.Post : HttpMethod.Get, url);
            if (body != null)
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Content = content;
            }
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return new RestResponse
            {
                StatusCode = status,
                Text = text,
                ErrorText = status >= 400 ? "HTTP/1.1 " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase : null,
            };
        }
        catch (OperationCanceledException)
        {
            return new RestResponse
            {
                ErrorText = TimeoutText, TransportFailed = true,
                Reason = "no answer within " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s",
            };
        }
        catch (Exception e)
        {
            // Whatever the client raises (an unsupported scheme included) ends as a transport failure,
            // so that the caller's callback still runs.
            return Failure(e);
        }
    }

    private static RestResponse Failure(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return new RestResponse { ErrorText = Describe(e), TransportFailed = true, Reason = inner.Message };
    }

    /// <summary>
    /// The log line of a transport failure: the host (never the path, which may carry the account's
    /// uuid) and the reason.
    /// </summary>
    public string FailureLine()
    {
        var r = Response;
        var host = Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Authority.Length > 0 ? uri.Authority : "an unreadable address";
        var line = "Cannot reach the server at " + host + ": " + r.ErrorText;
        if (!string.IsNullOrEmpty(r.Reason) && r.Reason != r.ErrorText) line += " (" + r.Reason + ")";
        return RestSecrets.Mask(line);
    }

    private static string Describe(Exception e)
    {
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }) return "Cannot connect to destination host";
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }) return "Cannot resolve destination host";
        if (e is InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException) return "Malformed URL";
        return "Request interrupted: " + e.Message;
    }
}
