using System.Globalization;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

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
/// clock, and ends a lost connection with the dialog that fits the state it was in.
/// </summary>
public partial class Client : Component
{
    public static Client? Instance { get; private set; }

    public const int MaxFrame = 254;

    /// <summary>How long leaving waits for the server to close before closing itself.</summary>
    public static float LeaveTimeout { get; set; } = 5f;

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
    public readonly HashSet<InGame.Character> characters = new();

    // Set in the scene.
    public SceneObject? listeners;
    public SceneObject? controls;
    public SceneObject? serverSelection;
    public UI.GUISwitch? GUISwitch;
    public MapManager? mapManager;
    public Text? ms;
    public Image? signal;
    public Text? batteryLife;

    /// <summary>Raised after every handled disconnection.</summary>
    public event Action? OnDisconnect;
    public Action? disconnectAction;

    /// <summary>What the connection calls in the rest of the game.</summary>
    public ClientServices services = new();

    private readonly FrameAssembler _frames;
    private readonly List<PacketMessage> _units = new(16);
    private readonly Func<bool> _stopFrames;
    private float _leaveDeadline = -1f;

    /// <summary>The last round trip shown by the indicator, in ms; -1 before the first.</summary>
    public int lastPing { get; private set; } = -1;
    public string msText { get; private set; } = "";
    public float signalFill { get; private set; }
    public (float r, float g, float b) signalColour { get; private set; }

    public Client()
    {
        _frames = new FrameAssembler(DispatchFrame);
        _stopFrames = () => tcpClient is { IsDisconnected: true };
    }

    /// <summary>Where received frames and datagrams go; the dispatcher by default.</summary>
    public Action<DataStreamReader> Dispatcher
    {
        get => _frames.Dispatch;
        set => _frames.Dispatch = value;
    }

    internal FrameAssembler Frames => _frames;

    protected override void Start()
    {
        Instance = this;
        // The listener components register their handlers as they start.
        listeners?.SetActive(true);
        services.OnClientStarted(this);
    }

    protected override void OnDestroy()
    {
        tcpClient?.Disconnect();
        if (Instance == this) Instance = null;
    }

    private void DispatchFrame(DataStreamReader reader) => services.Dispatch(reader);

    /// <summary>Opens a connection for a character on a channel and logs in once it is up.</summary>
    public void Initialize(int characterId, ConnectionTarget target)
    {
        // One connection at a time: the previous manager would otherwise keep the character online.
        var previous = tcpClient;
        this.characterId = characterId;
        if (character?.id != characterId) character = null;
        services.ShowLoading();
        channel = target;
        var manager = new TcpSocketManager(target.ip, target.port, (float)Scene.Clock.RealtimeSinceStartup);
        tcpClient = manager;
        previous?.Disconnect();
        connectionStatus = ConnectionStatus.Initialized;
        _leaveDeadline = -1f;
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
        if (serverTicks < DateTime.MinValue.Ticks || serverTicks > DateTime.MaxValue.Ticks)
        {
            Lumora.Game.Debug.LogError("Server time out of range");
            manager.Disconnect();
            return;
        }
        _serverTime = new DateTime(serverTicks, DateTimeKind.Unspecified);
        localTime = _serverTime;
        services.OnServerTime(_serverTime);
        services.FetchCharacter(characterId, ok =>
        {
            if (tcpClient != manager || manager.IsDisconnected) return;
            services.HideDialog();
            if (!ok)
            {
                services.HideLoading();
                services.ShowDialog("Unable to get character from server.", "Okay", newDialog: false, ReturnToServerSelection);
                return;
            }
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

        _deltaTime += Scene.Clock.UnscaledDeltaTime;
        if (_deltaTime >= 1f)
        {
            localTime = localTime.AddSeconds(_deltaTime);
            _deltaTime = 0f;
        }

        if (!manager.IsDisconnected)
        {
            manager.Receive(_units);
            for (int k = 0; k < _units.Count; k++) StreamStep(manager, _units[k]);
            _units.Clear();
        }

        if (connectionStatus == ConnectionStatus.Disconnected && !manager.IsDisconnected
            && _leaveDeadline >= 0f && Scene.Clock.RealtimeSinceStartup >= _leaveDeadline)
        {
            // The server did not close after the goodbye: close ourselves so the player is not stuck.
            manager.Disconnect();
        }

        if (connectionStatus != ConnectionStatus.None && manager.IsDisconnected && tcpClient == manager)
            HandleDisconnection();
    }

    /// <summary>One received unit through the stream step, as the frame loop does.</summary>
    internal void Feed(PacketMessage unit)
    {
        if (tcpClient != null) StreamStep(tcpClient, unit);
    }

    private void StreamStep(TcpSocketManager manager, PacketMessage unit)
    {
        if (manager.IsDisconnected || tcpClient != manager)
        {
            manager.Disconnect();
            return;
        }
        if (unit.isReliable)
        {
            if (!_frames.FeedTcp(unit.message, unit.received, _stopFrames)) manager.Disconnect();
        }
        else
        {
            _frames.FeedDatagram(unit.message, unit.received);
        }
    }

    private void HandleDisconnection()
    {
        _leaveDeadline = -1f;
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

    private static void Lookup<T>(Dictionary<int, T> registry, int id, Action<T> action, Action? action2) where T : Component
    {
        // An entry whose object has been destroyed counts as absent.
        if (registry.TryGetValue(id, out var entity) && entity.IsAlive) action(entity);
        else action2?.Invoke();
    }

    /// <summary>Shows a measured round trip on the connection-quality indicator.</summary>
    public void Ping(int ping)
    {
        lastPing = ping;
        msText = ping.ToString(CultureInfo.InvariantCulture) + "ms";
        (signalFill, signalColour) = Signal(ping);
        var colour = new Color(signalColour.r, signalColour.g, signalColour.b, 1f);
        if (ms != null) { ms.Value = msText; ms.Color = colour; }
        if (signal != null) { signal.FillAmount = signalFill; signal.Color = colour; }

        float level = Scene.Platform().BatteryLevel;
        if (level <= 0f || batteryLife == null) return;
        var (_, c) = Battery(level);
        batteryLife.Value = BatteryText(level);
        batteryLife.Color = new Color(c.r, c.g, c.b, 1f);
    }

    public static (float fill, (float r, float g, float b) colour) Signal(int ping) => ping switch
    {
        < 100 => (1f, (0f, 1f, 0f)),
        < 200 => (0.75f, (1f, 0.92156863f, 0.015686275f)),
        <= 1000 => (0.5f, (1f, 0f, 0f)),
        _ => (0.25f, (1f, 0f, 0f)),
    };

    /// <summary>The battery glyph and colour for a level in (0, 1].</summary>
    public static (char glyph, (float r, float g, float b) colour) Battery(float level) => level switch
    {
        < 0.1f => ('\uF244', (1f, 0f, 0f)),
        < 0.4f => ('\uF243', (1f, 0.647f, 0f)),
        < 0.6f => ('\uF242', (1f, 1f, 0f)),
        < 0.9f => ('\uF241', (0.604f, 0.804f, 0.196f)),
        _ => ('\uF240', (0f, 1f, 0f)),
    };

    public static string BatteryText(float level)
        => Battery(level).glyph + "\n" + (level * 100f).ToString(CultureInfo.InvariantCulture) + "%";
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
