using System.Diagnostics;
using System.Globalization;
using InGame;
using Lumora.Engine;

namespace Multiplayer;

public enum ConnectionStatus
{
    None = 0,
    Initialized = 1,
    Connected = 2,
    Disconnected = 3,
}

/// <summary>
/// The one game-server connection of the run: opens it for a character on a channel, logs in,
/// sends every request, reassembles the TCP stream into frames for the dispatcher, keeps the game
/// clock, and ends a lost connection with the dialog that fits the state it was in. It keeps the
/// connection's figures (the last round trip) and raises events; the HUD paints them.
/// </summary>
public partial class Client : Component
{
    public static Client? Instance => Lumora.Game.GameContext.Current?.Get<Client>();

    public const int MaxFrame = 254;

    /// <summary>How long leaving waits for the server to close before closing itself.</summary>
    public static float LeaveTimeout
    {
        get => Lumora.Game.GameContext.Current?.leaveTimeout ?? 5f;
        set => Lumora.Game.GameContext.Required.leaveTimeout = value;
    }

    public TcpSocketManager? tcpClient;
    public ConnectionStatus connectionStatus = ConnectionStatus.None;
    public ConnectionTarget? channel;
    public int characterId;
    public short step;

    private DateTime _serverTime;
    public DateTime localTime { get; set; }
    private float _deltaTime;

    public SceneObject? worldManager;

    // Entities in the world by server id; the spawn listener fills them.
    public readonly Dictionary<int, MoveController> players = new();
    public readonly Dictionary<int, Mob> mobs = new();
    public readonly Dictionary<int, VendorController> vendors = new();
    public readonly Dictionary<int, Loot> loots = new();
    public readonly Lumora.Game.InsertionOrderedSet<InGame.Character> characters = new();

    // Set in the scene.
    public SceneObject? listeners;
    public SceneObject? controls;
    public SceneObject? serverSelection;
    public UI.GUISwitch? GUISwitch;
    public MapManager? mapManager;

    /// <summary>Guild id to its cached logo; emptied at every login so logos never carry over between servers.</summary>
    public readonly Dictionary<int, TextureCache> guildCache = new();

    /// <summary>The time-outs, the dispatch budget and the receive queue's bound.</summary>
    public Lumora.Game.ConnectionSettings settings = new();

    /// <summary>Raised after every handled disconnection.</summary>
    public event Action? OnDisconnect;

    /// <summary>Raised with each measured round trip, in ms.</summary>
    public event Action<int>? PingMeasured;
    public Action? disconnectAction;

    /// <summary>What the connection calls in the rest of the game.</summary>
    public ClientServices services = new();

    private readonly FrameAssembler _frames;
    private readonly Func<DateTime> _clock;
    private readonly Func<bool> _stopOnClose;
    private readonly Func<bool> _stopOnBudget;
    private float _leaveDeadline = -1f;

    // On the socket manager's clock; -1 when not waiting for the login to complete.
    private float _loginDeadline = -1f;
    // The manager whose per-frame step failed: its connection is over, the step is not retried.
    private TcpSocketManager? _faulted;
    private long _budgetEnd;
    private int _dispatched;

    /// <summary>The last measured round trip, in ms; -1 before the first.</summary>
    public int lastPing { get; private set; } = -1;

    /// <summary>The latest server time a login accepts: the game clock and schedules step a year ahead of it safely.</summary>
    public static readonly long MaxServerTicks = DateTime.MaxValue.AddYears(-1).Ticks;
    /// <summary>The earliest server time a login accepts, for schedules that look back.</summary>
    public static readonly long MinServerTicks = DateTime.MinValue.AddYears(1).Ticks;

    public Client()
    {
        _clock = () => localTime;
        _frames = new FrameAssembler(DispatchFrame);
        _stopOnClose = () => tcpClient is { IsDisconnected: true };
        _stopOnBudget = () => tcpClient is { IsDisconnected: true } || OverBudget;
    }

    // At least one frame per update, so a slow handler still makes progress.
    private bool OverBudget => _dispatched > 0 && Stopwatch.GetTimestamp() >= _budgetEnd;

    /// <summary>Where received frames and datagrams go; the dispatcher by default.</summary>
    public Action<DataStreamReader> Dispatcher
    {
        get => _frames.Dispatch;
        set => _frames.Dispatch = value;
    }

    internal FrameAssembler Frames => _frames;

    protected override void Start()
    {
        var game = Lumora.Game.GameContext.Of(Scene);
        game.Set(this);
        // Schedules (events, event quests and NPCs, sales) are tested against the server's clock as it runs here.
        game.clockSource = _clock;
        // The listener components register their handlers as they start.
        listeners?.SetActive(true);
        services.OnClientStarted(this);
    }

    protected override void OnDestroy()
    {
        tcpClient?.Disconnect();
        var game = Lumora.Game.GameContext.Of(Scene);
        game.Clear(this);
        if (game.clockSource == _clock) game.clockSource = static () => default;
    }

    private void DispatchFrame(DataStreamReader reader)
    {
        _dispatched++;
        services.Dispatch(reader);
    }

    /// <summary>Opens a connection for a character on a channel and logs in once it is up.</summary>
    public void Initialize(int characterId, ConnectionTarget target)
    {
        // One connection at a time: the previous manager would otherwise keep the character online.
        var previous = tcpClient;
        this.characterId = characterId;
        if (character?.id != characterId) character = null;
        services.ShowLoading();
        channel = target;
        var clock = Scene.Clock;
        var manager = new TcpSocketManager(target.ip, target.port, (float)clock.RealtimeSinceStartup, () => clock.RealtimeSinceStartup)
        {
            ReceiveQueueLimit = settings.ReceiveQueueBytes,
        };
        tcpClient = manager;
        previous?.Disconnect();
        connectionStatus = ConnectionStatus.Initialized;
        _leaveDeadline = -1f;
        _faulted = null;
        // Connect and login together: a server that takes the connection and never answers is given up on.
        _loginDeadline = manager.RealtimeSinceStartup + settings.LoginTimeout;
        _frames.Reset();
        services.OnNewConnection(manager);
        StartRoutine(manager.initSocket(() => SendLogin(manager, target)));
    }

    private void SendLogin(TcpSocketManager manager, ConnectionTarget target)
    {
        if (tcpClient != manager) return;
        Send(MessageTypes.init, new ByteIntStringStringMessage(target.index, characterId, services.AccountUuid(), services.AppVersion()), true);
    }

    private static readonly GenericClass Bare = new();

    /// <summary>Sends one message: its id, its payload, and on TCP the length byte in front.</summary>
    public void Send(byte type, GenericClass i, bool isReliable)
    {
        // One writer for every send: requests go out from the main loop only, one at a time.
        var w = _writer;
        w.Reset();
        i.Deserialize(w);
        SendPayload(type, w.AsSpan(), isReliable);
    }

    private readonly DataStreamWriter _writer = new(256);

    private readonly byte[] _sendBuffer = new byte[256];

    private void SendPayload(byte type, ReadOnlySpan<byte> payload, bool isReliable)
    {
        int size = payload.Length + 1 + (isReliable ? 1 : 0);
        if (size > MaxFrame)
        {
            Lumora.Game.Debug.LogError($"Message {type} of {size} bytes is over the {MaxFrame}-byte limit and was not sent");
            return;
        }
        var manager = tcpClient;
        if (manager == null) return;
        int at = 0;
        if (isReliable) _sendBuffer[at++] = (byte)size;
        _sendBuffer[at++] = type;
        payload.CopyTo(_sendBuffer.AsSpan(at));
        manager.Send(_sendBuffer.AsSpan(0, size), isReliable);
    }

    /// <summary>The server accepted the login (message 15).</summary>
    public void Connected()
    {
        step = 0;
        guildCache.Clear();
        // The UDP hello tells the server where this client's datagrams come from.
        Send(MessageTypes.init, new IntMessage(characterId), false);
        if (worldManager != null) Destroy(worldManager);
        worldManager = new SceneObject(Scene, "WorldManager");
        connectionStatus = ConnectionStatus.Connected;
        services.OnConnected(worldManager);
    }

    /// <summary>The server's time at login (message 83).</summary>
    public void Initiated(LongMessage objectMessage) => Initiated(objectMessage.value);

    /// <summary>The server's time at login, in 100-ns ticks from 1 January of year 1.</summary>
    public void Initiated(long serverTicks)
    {
        var manager = tcpClient;
        if (manager == null || manager.IsDisconnected) return;
        // Times near the calendar's ends are refused with the impossible ones: the clock that steps
        // from them would overflow a frame later.
        if (serverTicks < MinServerTicks || serverTicks > MaxServerTicks)
        {
            Lumora.Game.Debug.LogError("Server time out of range");
            manager.Disconnect();
            return;
        }
        _loginDeadline = -1f;
        _serverTime = new DateTime(serverTicks, DateTimeKind.Unspecified);
        localTime = _serverTime;
        services.OnServerTime(_serverTime);
        services.FetchCharacter(characterId, (error, fetched) =>
        {
            if (tcpClient != manager || manager.IsDisconnected) return;
            services.HideDialog();
            if (fetched == null)
            {
                services.HideLoading();
                services.ShowDialog("Unable to get character from server.", "Okay", newDialog: false, ReturnToServerSelection);
                return;
            }
            if (error != null)
            {
                services.ShowError(error);
                services.HideLoading();
                return;
            }
            character = fetched;
            players.Clear();
            vendors.Clear();
            mobs.Clear();
            characters.Clear();
            loots.Clear();
            controls?.SetActive(true);
            services.EnterWorld(this);
            Send(MessageTypes.initiated, Bare, true);
        });
    }

    /// <summary>The server said goodbye (message 255): close at once.</summary>
    public void Disconnect() => tcpClient?.Disconnect();

    /// <summary>The player leaves; <paramref name="action"/> runs once the server has closed the connection.</summary>
    public void Disconnect(Action? action)
    {
        var status = connectionStatus;
        serverSelection?.SetActive(true);
        services.OnLeaving();
        if (status != ConnectionStatus.None)
        {
            _loginDeadline = -1f;
            disconnectAction = action;
            connectionStatus = ConnectionStatus.Disconnected;
            Send(MessageTypes.disconnect, Bare, true);
            _leaveDeadline = (float)Scene.Clock.RealtimeSinceStartup + LeaveTimeout;
        }
        else
        {
            action?.Invoke();
        }
    }

    protected override void Update()
    {
        var manager = tcpClient;
        if (manager == null) return;

        if (_faulted != manager)
        {
            try
            {
                Step(manager);
            }
            catch (Exception e)
            {
                // Left alone it would fail again on every frame before reading the socket.
                Lumora.Game.Debug.LogError("Connection step failed: " + e.Message);
                _faulted = manager;
                manager.Disconnect();
            }
        }

        if (connectionStatus != ConnectionStatus.None && manager.IsDisconnected && tcpClient == manager)
        {
            try
            {
                HandleDisconnection();
            }
            catch (Exception e)
            {
                Lumora.Game.Debug.LogError("Disconnection handling failed: " + e.Message);
                connectionStatus = ConnectionStatus.None;
                channel = null;
            }
        }
    }

    private void Step(TcpSocketManager manager)
    {
        _deltaTime += Scene.Clock.UnscaledDeltaTime;
        if (_deltaTime >= 1f)
        {
            localTime = localTime.AddSeconds(_deltaTime);
            _deltaTime = 0f;
        }

        if (!manager.IsDisconnected)
        {
            DrainUnderBudget(manager);
            WatchTheServer(manager);
        }

        if (connectionStatus == ConnectionStatus.Disconnected && !manager.IsDisconnected
            && _leaveDeadline >= 0f && Scene.Clock.RealtimeSinceStartup >= _leaveDeadline)
        {
            // The server did not close after the goodbye: close ourselves so the player is not stuck.
            manager.Disconnect();
        }
    }

    /// <summary>
    /// Dispatches received frames until the frame's budget is spent; what is left stays queued, in
    /// order, for the next frame: first the frames held in the reassembly buffer, then the socket's units.
    /// </summary>
    private void DrainUnderBudget(TcpSocketManager manager)
    {
        _dispatched = 0;
        _budgetEnd = Stopwatch.GetTimestamp() + (long)(settings.DispatchBudget * Stopwatch.Frequency);
        if (_frames.HasWholeFrame && !_frames.Resume(_stopOnBudget))
        {
            manager.Disconnect();
            return;
        }
        while (!_frames.HasWholeFrame && !OverBudget && !manager.IsDisconnected && manager.TryTake(out var unit))
        {
            try { StreamStep(manager, unit, _stopOnBudget); }
            finally { manager.Release(unit); }
        }
    }

    /// <summary>Ends a login that never completes and a connection whose server has gone silent.</summary>
    private void WatchTheServer(TcpSocketManager manager)
    {
        if (manager.IsDisconnected || tcpClient != manager) return;
        float now = manager.RealtimeSinceStartup;
        if (_loginDeadline >= 0f && now >= _loginDeadline)
        {
            Lumora.Game.Debug.LogError("The server did not complete the login in time");
            manager.Disconnect();
            return;
        }
        // Keep-alives go out every 3 s and the server echoes each on TCP; any TCP traffic counts.
        if (connectionStatus == ConnectionStatus.Connected && now - manager.LastTcpReceived >= settings.SilenceTimeout)
        {
            Lumora.Game.Debug.LogError("The server has gone silent");
            manager.Disconnect();
        }
    }

    /// <summary>One received unit through the stream step, as the frame loop does.</summary>
    internal void Feed(PacketMessage unit)
    {
        if (tcpClient == null) return;
        if (_frames.HasWholeFrame && !_frames.Resume(_stopOnClose)) tcpClient.Disconnect();
        StreamStep(tcpClient, unit, _stopOnClose);
    }

    private void StreamStep(TcpSocketManager manager, in PacketMessage unit, Func<bool> stop)
    {
        if (manager.IsDisconnected || tcpClient != manager)
        {
            manager.Disconnect();
            return;
        }
        if (unit.isReliable)
        {
            if (!_frames.FeedTcp(unit.Span, unit.received, stop)) manager.Disconnect();
        }
        else
        {
            _frames.FeedDatagram(unit.message, unit.length, unit.received);
        }
    }

    private void HandleDisconnection()
    {
        _leaveDeadline = -1f;
        _loginDeadline = -1f;
        switch (connectionStatus)
        {
            case ConnectionStatus.Disconnected:
                connectionStatus = ConnectionStatus.None;
                services.OnLeft();
                Lumora.Game.Debug.Log("Players known at leaving: " + players.Count.ToString(CultureInfo.InvariantCulture));
                ClearWorld();
                var action = disconnectAction;
                disconnectAction = null;
                action?.Invoke();
                break;
            case ConnectionStatus.Connected:
                services.ShowDialog("You've been disconnected", "Server Selection", newDialog: true, ReturnToServerSelection);
                connectionStatus = ConnectionStatus.None;
                ClearWorld();
                break;
            case ConnectionStatus.Initialized:
                services.HideLoading();
                services.ShowDialog("Unable to connect to server.", "Okay", newDialog: true, ReturnToServerSelection);
                connectionStatus = ConnectionStatus.None;
                break;
        }
        OnDisconnect?.Invoke();
        channel = null;
    }

    private void ClearWorld()
    {
        if (worldManager != null) Destroy(worldManager);
        worldManager = null;
        players.Clear();
        mobs.Clear();
        loots.Clear();
        characters.Clear();
        services.ClearWorld(this);
    }

    /// <summary>The button of the three connection dialogs.</summary>
    public void ReturnToServerSelection()
    {
        GUISwitch?.Toggle(true);
        services.HideRevivePanel();
        serverSelection?.SetActive(true);
        services.ReturnToServerSelection();
    }

    public void GetPlayer(int id, Action<MoveController> action, Action? action2 = null)
        => Lookup(players, id, action, action2);

    public void GetEnemy(int id, Action<Mob> action, Action? action2 = null)
        => Lookup(mobs, id, action, action2);

    public void GetVendor(int id, Action<VendorController> action, Action? action2 = null)
        => Lookup(vendors, id, action, action2);

    /// <summary>Monsters have ids 0 and below, players above 0.</summary>
    public void GetCharacter(int id, Action<InGame.Character> action, Action? action2 = null)
    {
        if (id <= 0) GetEnemy(id, action, action2);
        else GetPlayer(id, action, action2);
    }

    /// <summary>The first player whose character's name is exactly <paramref name="name"/>.</summary>
    public void GetPlayerByName(string name, Action<MoveController>? action = null, Action? action2 = null)
    {
        foreach (var player in players.Values)
        {
            if (player.IsAlive && player.Character != null && string.Equals(player.Character.name, name, StringComparison.Ordinal))
            {
                action?.Invoke(player);
                return;
            }
        }
        action2?.Invoke();
    }

    private static void Lookup<T>(Dictionary<int, T> registry, int id, Action<T> action, Action? action2) where T : Component
    {
        // An entry whose object has been destroyed counts as absent.
        if (registry.TryGetValue(id, out var entity) && entity.IsAlive) action(entity);
        else action2?.Invoke();
    }

    /// <summary>A measured round trip, in ms: kept as the connection's figure and raised for the HUD.</summary>
    public void Ping(int ping)
    {
        lastPing = ping;
        PingMeasured?.Invoke(ping);
    }
}

/// <summary>The address of one game-server channel.</summary>
public sealed class ConnectionTarget
{
    public string ip;
    public short port;
    public byte index;
    public bool isEvent;

    public ConnectionTarget(string ip, short port, byte index)
    {
        this.ip = ip;
        this.port = port;
        this.index = index;
    }
}
