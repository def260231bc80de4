using System.Net.Http.Headers;
using Lumora.Engine.Net;

namespace Service;

/// <summary>
/// One binary exchange for guild logos: a GET of a picture, or the multipart POST of an upload. The body is
/// read up to <see cref="LogoImage.MaxBytes"/>, on the HTTP client's threads; the service polls it from the main loop.
/// </summary>
public sealed class LogoTransfer
{
    private static readonly HttpClient Http = new(GuardedHttp.Handler(TimeSpan.FromSeconds(15))) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Task<(int status, byte[]? body, string? error)> _task;

    private LogoTransfer(string url, byte[]? png, TimeSpan timeout)
    {
        Url = url;
        _task = png == null ? Get(url, timeout) : Upload(url, png, timeout);
    }

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;
    public int Status => _task.IsCompletedSuccessfully ? _task.Result.status : 0;
    /// <summary>The body of a 2xx answer; null on any failure.</summary>
    public byte[]? Body => _task.IsCompletedSuccessfully && _task.Result.error == null ? _task.Result.body : null;
    public string? Error => !_task.IsCompleted ? null : _task.IsCompletedSuccessfully ? _task.Result.error : "Request interrupted";
    public bool Failed => IsDone && Error != null;

    public static LogoTransfer Download(string url, TimeSpan timeout) => new(url, null, timeout);

    public static LogoTransfer Post(string url, byte[] png, TimeSpan timeout) => new(url, png, timeout);

    private static async Task<(int, byte[]?, string?)> Get(string url, TimeSpan timeout)
    {
        using var watch = new TransferWatch(timeout, RestLimits.Stall);
        try
        {
            using var response = await GuardedHttp.SendAsync(Http, HttpMethod.Get, new Uri(url, UriKind.Absolute), null, null, watch).ConfigureAwait(false);
            using var into = new MemoryStream();
            await GuardedHttp.ReadBodyAsync(response, LogoImage.MaxBytes, watch, (piece, ct) => into.WriteAsync(piece, ct)).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return (status, into.ToArray(), status >= 400 ? "HTTP " + status : null);
        }
        catch (Exception e)
        {
            return (0, null, e is OperationCanceledException ? RestTransfer.TimeoutText : "Request failed: " + e.GetType().Name);
        }
    }

    private static async Task<(int, byte[]?, string?)> Upload(string url, byte[] png, TimeSpan timeout)
    {
        using var watch = new TransferWatch(timeout, RestLimits.Stall);
        try
        {
            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(png);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(file, "upload", "upload.png");
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute)) { Content = form };
            // No redirect is followed: the picture goes only where it was sent.
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return (status, null, status >= 300 ? "HTTP " + status : null);
        }
        catch (Exception e)
        {
            return (0, null, e is OperationCanceledException ? RestTransfer.TimeoutText : "Request failed: " + e.GetType().Name);
        }
    }
}
