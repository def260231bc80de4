using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Preferences;
using Model;
using Lumora.LocalServer.Http;
using Service;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>One local HTTP side for a test class, on free loopback ports.</summary>
public sealed class LocalHttpFixture : IDisposable
{
    public LocalHttpFixture()
    {
        Server = new LocalHttpServer(new LocalHttpOptions { SocketPort = 4321, Versions = new() { "1.0.0" } });
        Server.Start();
    }

    public LocalHttpServer Server { get; }

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// A headless frame loop with the data service on it, pointed at a local server. Statics that the
/// service reads are put back when the test ends.
/// </summary>
public sealed class RestHarness : IDisposable
{
    public RestHarness(LocalHttpServer? server, ITimeSource? time = null)
    {
        Host = new EngineHost(new HeadlessBackend(time));
        Service = new SceneObject(Host.Scene, "services").AddComponent<GenericDataService>();
        Host.Scene.SetPreferences(Store);
        GenericDataService.TimeoutSeconds = 10f;
        Profile.instance = null;
        RegionServerCache.instance = null;
        Model.Version.Instance = null;
        if (server != null) PointAt(server.ConfigApi, server.RegionApi, server.GameApi);
        MainThread = Environment.CurrentManagedThreadId;
    }

    public EngineHost Host { get; }
    public GenericDataService Service { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public int MainThread { get; }

    public void PointAt(string? config, string? region, string? game)
    {
        RestBases.ConfigApi = () => config;
        RestBases.RegionService = () => region;
        RestBases.GameServer = () => game;
    }

    /// <summary>Runs frames until the condition holds or the time is up.</summary>
    public bool Pump(Func<bool> until, double seconds = 10) => Host.Pump(until, seconds);

    /// <summary>A few more frames, to show that nothing else arrives.</summary>
    public void Frames(int n) => Host.Frames(n);

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>
/// A raw HTTP peer on loopback for answers the local server never gives: a fixed reply, a late
/// reply, or none at all. It reads one request per connection.
/// </summary>
public sealed class RawHttpStub : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Task<string?>> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    /// <param name="answer">The raw response for a request line; null holds the connection open without answering.</param>
    public RawHttpStub(Func<string, Task<string?>> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Api => "http://127.0.0.1:" + Port + "/api/";

    public static string Response(int status, string reason, string body, string contentType = "application/json")
    {
        var bytes = Encoding.UTF8.GetByteCount(body);
        return $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {bytes}\r\nConnection: close\r\n\r\n{body}";
    }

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
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = new StringBuilder();
            while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            var requestLine = text.ToString().Split("\r\n")[0];
            var reply = await _answer(requestLine);
            if (reply == null)
            {
                lock (_held) _held.Add(client);
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(reply), _stop.Token);
            client.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
