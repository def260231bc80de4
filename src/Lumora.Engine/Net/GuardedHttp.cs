using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;

namespace Lumora.Engine.Net;

/// <summary>
/// HTTP as the client speaks it to servers it does not control: redirects are followed only inside
/// the origin of the request, and a body is read piece by piece against a size limit and a
/// <see cref="TransferWatch"/>, never buffered whole by the HTTP client. The clients handed in must
/// not follow redirects themselves.
/// </summary>
public static class GuardedHttp
{
    public const int MaxRedirects = 5;

    private const int PieceBytes = 81920;

    /// <summary>A handler for <see cref="SendAsync"/>: no automatic redirects, the given connect time-out.</summary>
    public static SocketsHttpHandler Handler(TimeSpan connectTimeout) => new()
    {
        AllowAutoRedirect = false,
        ConnectTimeout = connectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    };

    /// <summary>
    /// Sends the request and returns once the answer's headers are in. A redirect inside the origin is
    /// followed (307 and 308 with the same method and body, the others as a GET without body); a
    /// redirect to another origin is not, so neither a body nor anything else of the request goes there.
    /// </summary>
    /// <exception cref="TransferRefusedException">A redirect to another origin, or too many redirects.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, Uri url, byte[]? body,
        string? contentType, TransferWatch watch)
    {
        var current = url;
        for (int hop = 0; ; hop++)
        {
            var request = new HttpRequestMessage(method, current);
            if (body != null)
            {
                var content = new ByteArrayContent(body);
                if (contentType != null) content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
                request.Content = content;
            }
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            watch.Kick();
            int status = (int)response.StatusCode;
            var location = response.Headers.Location;
            if (!IsRedirect(status) || location == null) return response;
            response.Dispose();

            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!SameOrigin(current, next))
                throw new TransferRefusedException(TransferRefusal.OtherOrigin, status,
                    "Redirect to another host refused (" + next.Scheme + "://" + next.Authority + ")");
            if (hop >= MaxRedirects)
                throw new TransferRefusedException(TransferRefusal.TooManyRedirects, status, "Too many redirects");
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                body = null;
            }
            current = next;
        }
    }

    /// <summary>
    /// Hands the body to <paramref name="sink"/> piece by piece and returns its length. An answer that
    /// announces or reaches more than <paramref name="maxBytes"/> is refused as soon as that is known.
    /// </summary>
    /// <exception cref="TransferRefusedException">The answer is larger than allowed.</exception>
    public static async Task<long> ReadBodyAsync(HttpResponseMessage response, long maxBytes, TransferWatch watch,
        Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> sink)
    {
        int status = (int)response.StatusCode;
        if (response.Content.Headers.ContentLength is long announced && announced > maxBytes) throw TooLarge(status, maxBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
        var buffer = ArrayPool<byte>.Shared.Rent(PieceBytes);
        try
        {
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(0, PieceBytes), watch.Token).ConfigureAwait(false)) > 0)
            {
                watch.Kick();
                total += read;
                if (total > maxBytes) throw TooLarge(status, maxBytes);
                await sink(buffer.AsMemory(0, read), watch.Token).ConfigureAwait(false);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Same scheme, host and port (a missing port counts as the scheme's default).</summary>
    public static bool SameOrigin(Uri a, Uri b)
        => string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
           && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
           && a.Port == b.Port;

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    private static TransferRefusedException TooLarge(int status, long maxBytes)
        => new(TransferRefusal.TooLarge, status, "Answer larger than " + FormatBytes(maxBytes) + "; not read");

    /// <summary>A size in the largest whole binary unit: 4194304 gives "4 MB".</summary>
    public static string FormatBytes(long bytes)
    {
        string[] units = { "bytes", "KB", "MB", "GB" };
        int unit = 0;
        double v = bytes;
        while (v >= 1024 && unit < units.Length - 1)
        {
            v /= 1024;
            unit++;
        }
        return v.ToString("0.##", CultureInfo.InvariantCulture) + " " + units[unit];
    }
}
