using System.Globalization;
using System.Text;
using Lumora.Engine.Net;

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
/// The answer is read up to a size limit (<see cref="RestLimits"/>), a transfer that goes silent is
/// given up, and redirects are followed only inside the request's origin.
/// </summary>
public sealed class RestTransfer
{
    public const string TimeoutText = "Request timeout";
    public const string StalledText = "Request stalled: no data from the server";

    private static readonly HttpClient Http = new(GuardedHttp.Handler(TimeSpan.FromSeconds(15)))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Task<RestResponse> _task;

    private RestTransfer(string verb, string url, string? body, TimeSpan timeout, long maxBytes)
    {
        Verb = verb;
        Url = url;
        Body = body;
        _task = Run(verb, url, body, timeout, maxBytes, RestLimits.Stall);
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

    /// <param name="maxBytes">The most of the answer's body read; by default <see cref="RestLimits.AnswerBytes"/>.</param>
    public static RestTransfer Get(string url, TimeSpan timeout, long? maxBytes = null)
        => new("GET", url, null, timeout, maxBytes ?? RestLimits.AnswerBytes);

    public static RestTransfer Post(string url, string body, TimeSpan timeout, long? maxBytes = null)
        => new("POST", url, body, timeout, maxBytes ?? RestLimits.AnswerBytes);

    private static async Task<RestResponse> Run(string verb, string url, string? body, TimeSpan timeout, long maxBytes, TimeSpan stall)
    {
        using var watch = new TransferWatch(timeout, stall);
        try
        {
            var method = verb == "POST" ? HttpMethod.Post : HttpMethod.Get;
            var bytes = body == null ? null : Encoding.UTF8.GetBytes(body);
            using var response = await GuardedHttp.SendAsync(Http, method, new Uri(url, UriKind.Absolute), bytes, "application/json", watch)
                .ConfigureAwait(false);
            using var into = new MemoryStream();
            await GuardedHttp.ReadBodyAsync(response, maxBytes, watch, (piece, ct) => into.WriteAsync(piece, ct)).ConfigureAwait(false);
            var text = Decode(into);
            var status = (int)response.StatusCode;
            return new RestResponse
            {
                StatusCode = status,
                Text = text,
                ErrorText = status >= 400 ? "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase : null,
            };
        }
        catch (TransferRefusedException e) when (e.Reason == TransferRefusal.OtherOrigin)
        {
            // An answer, but one not taken: its body is not read, so it cannot pose as the service's error.
            return new RestResponse { StatusCode = e.StatusCode, ErrorText = e.Message };
        }
        catch (TransferRefusedException e)
        {
            return new RestResponse { StatusCode = e.StatusCode, ErrorText = e.Message, TransportFailed = true };
        }
        catch (OperationCanceledException)
        {
            return new RestResponse
            {
                ErrorText = watch.Stalled ? StalledText : TimeoutText, TransportFailed = true,
                Reason = watch.Stalled
                    ? "no data for " + stall.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s"
                    : "no answer within " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s",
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

    // As the HTTP client decodes text: a byte-order mark wins, else UTF-8.
    private static string Decode(MemoryStream body)
    {
        var span = body.GetBuffer().AsSpan(0, (int)body.Length);
        if (span.Length >= 2 && span[0] == 0xFF && span[1] == 0xFE) return Encoding.Unicode.GetString(span[2..]);
        if (span.Length >= 2 && span[0] == 0xFE && span[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(span[2..]);
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string Describe(Exception e)
    {
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }) return "Cannot connect to destination host";
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }) return "Cannot resolve destination host";
        if (e is InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException) return "Malformed URL";
        return "Request interrupted: " + e.Message;
    }
}
