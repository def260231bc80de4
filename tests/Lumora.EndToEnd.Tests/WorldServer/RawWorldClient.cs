using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using Lumora.LocalServer;
using Lumora.LocalServer.Http;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>One message the server sent, with its arrival on the test's clock.</summary>
internal sealed record Received(byte Id, byte[] Payload, double At)
{
    public DataStreamReader Reader() => new(Payload, 0, Payload.Length, true, 0f);
}

/// <summary>
/// A scripted client that speaks the game protocol over loopback with the game's message classes:
/// logs in, reports positions, asks for portals, and keeps every message the server sent.
/// </summary>
internal sealed class RawWorldClient : IDisposable
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private readonly TcpClient _tcp = new();
    private readonly List<Received> _received = new();
    private readonly Thread _reader;
    private NetworkStream _stream = null!;

    public RawWorldClient(int port, int characterId, string uuid, byte channel = 1)
    {
        CharacterId = characterId;
        _tcp.NoDelay = true;
        _tcp.Connect("127.0.0.1", port);
        _stream = _tcp.GetStream();
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "raw world client" };
        _reader.Start();
        var login = new DataStreamWriter();
        login.WriteByte(0);
        login.WriteByte(channel);
        login.WriteInt(characterId);
        login.WriteString(uuid);
        login.WriteString("1.0");
        login.WriteLength();
        _stream.Write(login.AsSpan());
        Port = port;
    }

    public int CharacterId { get; }
    public int Port { get; }
    public bool Closed { get; private set; }
    public static double Now => Clock.Elapsed.TotalSeconds;

    /// <summary>A character of a fresh account on the stack's database.</summary>
    public static (int Id, string Uuid) NewCharacter(LocalStack stack, string name)
    {
        var account = stack.Accounts.Login(2, name + "@example.com", "token", name + "@example.com");
        var made = stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = name, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 });
        return ((int)made["id"]!, account.Uuid);
    }

    /// <summary>Logs in (0 → 15, UDP hello → 83) and says it is ready (83): the world starts here.</summary>
    /// Returns once the world has placed the character, so that what another peer sends next finds it there.
    public static RawWorldClient Enter(LocalStack stack, (int Id, string Uuid) character, byte channel = 1)
    {
        var world = stack.Game.World;
        int before = world?.Entries ?? 0;
        var c = Enter(stack.Game.Port, character, channel);
        if (world != null && !GameServer.WaitFor(() => world.Entries > before && world.Condition(character.Id) != null, TimeSpan.FromSeconds(10)))
            throw new Xunit.Sdk.XunitException("the world did not place character " + character.Id);
        return c;
    }

    /// <summary>The same against a game server on <paramref name="port"/> (one in another process).</summary>
    public static RawWorldClient Enter(int port, (int Id, string Uuid) character, byte channel = 1)
    {
        var c = new RawWorldClient(port, character.Id, character.Uuid, channel);
        c.WaitFor(MessageTypes.connect);
        using (var udp = new UdpClient())
        {
            var hello = new DataStreamWriter();
            hello.WriteByte(0);
            hello.WriteInt(character.Id);
            var bytes = hello.ToArray();
            // Datagrams may be lost; say hello until the server's time comes.
            var until = Now + 5;
            while (c.First(m => m.Id == MessageTypes.initiated) == null && Now < until)
            {
                udp.Send(bytes, bytes.Length, "127.0.0.1", port);
                c.Wait(m => m.Id == MessageTypes.initiated, 0.2, throwOnTimeout: false);
            }
        }
        c.WaitFor(MessageTypes.initiated);
        c.Send(MessageTypes.initiated, new LongMessage(0));
        return c;
    }

    /// <summary>
    /// Lets the message readers resolve worn items against the stack's catalogue, as the client does
    /// against its installed database, until disposed.
    /// </summary>
    public static IDisposable ReadItemsWith(LocalStack stack)
    {
        // A raw client has no scene of its own: the readers' catalogue lives on one made for it.
        var scope = new Lumora.Engine.Scene().Enter();
        var catalogue = stack.Game.World!.Catalogue;
        StaticRecords.Category = catalogue.Category;
        return new Restore(scope.Dispose);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void Send(byte id, GenericClass message) => _stream.Write(GameSession.Frame(id, message));

    /// <summary>Sends a request and waits until <paramref name="world"/> has decided it, so that the next tick sees it.</summary>
    public void Ask(Lumora.LocalServer.World.LocalWorld world, byte id, GenericClass message)
    {
        int before = world.Decisions;
        Send(id, message);
        if (!GameServer.WaitFor(() => world.Decisions > before, TimeSpan.FromSeconds(5)))
            throw new Xunit.Sdk.XunitException("the world did not decide message " + id);
    }

    /// <summary>A message without a payload.</summary>
    public void SendEmpty(byte id) => _stream.Write(new byte[] { 2, id });

    /// <summary>A position report: 2 running, 3 walking; <paramref name="w"/> is the movement time since the last one.</summary>
    public void Report(Vector3 at, float w = 0.1f, bool run = true)
        => Send(run ? MessageTypes.run : MessageTypes.walk, new CharacterPosition(at) { w = w });

    public void Leave()
    {
        _stream.Write(new byte[] { 2, MessageTypes.disconnect });
    }

    public List<Received> All(Func<Received, bool>? where = null)
    {
        lock (_received) return where == null ? _received.ToList() : _received.Where(where).ToList();
    }

    public Received? First(Func<Received, bool> where)
    {
        lock (_received) return _received.FirstOrDefault(where);
    }

    public Received WaitFor(byte id, double seconds = 5) => Wait(m => m.Id == id, seconds)!;

    /// <summary>The first message, received so far or later, that matches; null on time-out when asked not to throw.</summary>
    public Received? Wait(Func<Received, bool> where, double seconds = 5, bool throwOnTimeout = true)
    {
        var until = Now + seconds;
        while (true)
        {
            var m = First(where);
            if (m != null) return m;
            if (Now > until || Closed)
                return throwOnTimeout ? throw new TimeoutException("the server did not send what was awaited (closed: " + Closed + ")") : null;
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the condition over everything received holds.</summary>
    public bool Until(Func<List<Received>, bool> condition, double seconds = 5)
    {
        var until = Now + seconds;
        while (!condition(All()))
        {
            if (Now > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public void Forget()
    {
        lock (_received) _received.Clear();
    }

    private void ReadLoop()
    {
        var buffer = new byte[1 << 16];
        int have = 0;
        try
        {
            while (true)
            {
                int n = _stream.Read(buffer, have, buffer.Length - have);
                if (n == 0) break;
                have += n;
                int start = 0;
                while (have - start > 0)
                {
                    int length = buffer[start];
                    if (length < 2 || have - start < length) break;
                    var m = new Received(buffer[start + 1], buffer.AsSpan(start + 2, length - 2).ToArray(), Now);
                    lock (_received) _received.Add(m);
                    start += length;
                }
                Buffer.BlockCopy(buffer, start, buffer, 0, have - start);
                have -= start;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        Closed = true;
    }

    /// <summary>Says goodbye (255) and closes at once, without waiting for the server: its later writes here fail.</summary>
    public void LeaveAndClose()
    {
        try
        {
            Leave();
            _tcp.Close();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { _tcp.Close(); } catch (SocketException) { }
        _reader.Join(TimeSpan.FromSeconds(2));
    }
}
