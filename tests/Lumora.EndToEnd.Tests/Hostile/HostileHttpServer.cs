using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>One request as the hostile server read it.</summary>
public sealed record HostileRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// An HTTP server on loopback that misbehaves on purpose: answers that never end, stall, lie about
/// their length, or redirect elsewhere. Paths without a play of their own are passed on to an
/// upstream server (the local stand-in) unchanged, so a whole start-up can run through it with only
/// the chosen answers going wrong. Every connection takes one request and is closed after it.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    /// <summary>Writes the whole raw answer (status line, headers, body) for one request.</summary>
    public delegate Task Play(HostileRequest request, Stream reply, CancellationToken stop);

    /// <summary>No play sends more than this, so that a client that never stops reading still ends the test.</summary>
    public const long SafetyBytes = 3L << 30;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(string Method, string Prefix, Play Play)> _plays = new();
    private readonly string? _upstream;
    private readonly HttpClient _forward = new(new SocketsHttpHandler { AllowAutoRedirect = false });
    private long _sent;

    /// <param name="upstream">Where other requests go, as a base address ("http://127.0.0.1:P/"); null answers them 404.</param>
    public HostileHttpServer(string? upstream = null)
    {
        _upstream = upstream?.TrimEnd('/');
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Base => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";
    public string Api => Base + "api/";

    public ConcurrentQueue<HostileRequest> Requests { get; } = new();

    /// <summary>Body bytes sent by the plays so far.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _sent);

    /// <summary>Requests of that method whose path starts with <paramref name="pathPrefix"/> get <paramref name="play"/>; the latest rule wins.</summary>
    public HostileHttpServer On(string method, string pathPrefix, Play play)
    {
        lock (_plays) _plays.Insert(0, (method, pathPrefix, play));
        return this;
    }

    // ---------- plays ----------

    public static Play Reply(int status, string body, string contentType = "application/json") => async (_, reply, stop) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await Head(reply, status, contentType, bytes.Length, stop);
        await reply.WriteAsync(bytes, stop);
    };

    /// <summary>A 200 whose body never ends, with no length given (or the one given).</summary>
    public Play Endless(string contentType = "application/json", long? announced = null) => async (_, reply, stop) =>
    {
        await Head(reply, 200, contentType, announced, stop);
        var piece = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"id\":1,\"versions\":[\"1.0.0\"]},", 2048)));
        while (BodyBytesSent < SafetyBytes)
        {
            await reply.WriteAsync(piece, stop);
            Interlocked.Add(ref _sent, piece.Length);
        }
    };

    /// <summary>Headers promising <paramref name="announced"/> bytes (none when null), <paramref name="first"/> of them, then silence.</summary>
    public static Play Stall(int first, long? announced = null, string contentType = "application/json")
        => StallAfter(new byte[first], announced, contentType);

    /// <summary>Headers, the start of a body, then silence.</summary>
    public static Play StallAfter(byte[] start, long? announced = null, string contentType = "application/json") => async (_, reply, stop) =>
    {
        await Head(reply, 200, contentType, announced, stop);
        await reply.WriteAsync(start, stop);
        await reply.FlushAsync(stop);
        await Task.Delay(Timeout.Infinite, stop);
    };

    /// <summary>A request that is read and never answered.</summary>
    public static Play Silent => (_, _, stop) => Task.Delay(Timeout.Infinite, stop);

    /// <summary>A 200 whose body comes one byte at a time, <paramref name="every"/> apart: slow, but never silent for long.</summary>
    public Play Drip(string body, TimeSpan every) => async (_, reply, stop) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await Head(reply, 200, "application/json", bytes.Length, stop);
        foreach (var b in bytes)
        {
            await reply.WriteAsync(new[] { b }, stop);
            await reply.FlushAsync(stop);
            Interlocked.Increment(ref _sent);
            await Task.Delay(every, stop);
        }
    };

    /// <summary>A headers-only answer that announces a body of <paramref name="announced"/> bytes and then holds.</summary>
    public static Play Announce(long announced, string contentType = "application/json") => Stall(0, announced, contentType);

    public static Play Redirect(int status, string location) => async (_, reply, stop) =>
    {
        var head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " Redirect\r\nLocation: " + location
                   + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await reply.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
    };

    private static Task Head(Stream reply, int status, string contentType, long? length, CancellationToken stop)
    {
        var head = new StringBuilder("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(" Hostile\r\n")
            .Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (length != null) head.Append("Content-Length: ").Append(length.Value.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return reply.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop).AsTask();
    }

    // ---------- serving ----------

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null) return;
                Requests.Enqueue(request);
                await PlayFor(request)(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up, which is what a client facing this server should do.
            }
        }
    }

    private Play PlayFor(HostileRequest request)
    {
        lock (_plays)
            foreach (var (method, prefix, play) in _plays)
                if (method == request.Method && request.Path.StartsWith(prefix, StringComparison.Ordinal)) return play;
        return _upstream == null ? Reply(404, "{\"error\":{\"statusCode\":404,\"name\":\"NotFound\",\"message\":\"No play.\"}}") : Forward;
    }

    private async Task Forward(HostileRequest request, Stream reply, CancellationToken stop)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), _upstream + request.Path);
        if (request.Method != "GET")
        {
            message.Content = new StringContent(request.Body, Encoding.UTF8);
            if (request.Headers.TryGetValue("content-type", out var type))
                message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        }
        using var answer = await _forward.SendAsync(message, stop);
        var body = await answer.Content.ReadAsByteArrayAsync(stop);
        await Head(reply, (int)answer.StatusCode, answer.Content.Headers.ContentType?.ToString() ?? "application/octet-stream", body.Length, stop);
        await reply.WriteAsync(body, stop);
    }

    private async Task<HostileRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[16384];
        var got = new MemoryStream();
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(got)) < 0)
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) return null;
            got.Write(buffer, 0, n);
        }
        var all = got.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new MemoryStream();
        body.Write(all, headEnd + 4, all.Length - headEnd - 4);
        long length = headers.TryGetValue("content-length", out var l) ? long.Parse(l, CultureInfo.InvariantCulture) : 0;
        while (body.Length < length)
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) break;
            body.Write(buffer, 0, n);
        }
        return new HostileRequest(first[0], first.Length > 1 ? first[1] : "/", headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int IndexOfHeadEnd(MemoryStream got)
    {
        var span = got.GetBuffer().AsSpan(0, (int)got.Length);
        return span.IndexOf("\r\n\r\n"u8);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _forward.Dispose();
    }
}
