using InGame;
using Lumora.Engine;
using Lumora.Game;
using Model;
using Lumora.Engine.UI;
using Multiplayer;
using Service;

namespace UI;

/// <summary>The server-list screen: one button per game server of the region. Escape on the channel list goes back to the servers.</summary>
public class ServerList : Component, ICancelHandler
{
    public static ServerList? instance => Lumora.Game.GameContext.Current?.Find<ServerList>();

    /// <summary>The character-selection screen, hidden while this screen is open.</summary>
    public Main? main;
    /// <summary>The container of the server buttons; its parent is the list panel.</summary>
    public Transform? content;
    public ITemplate? serverPanel;
    /// <summary>The channel list of the chosen server, shown in place of the server list.</summary>
    public SceneObject? channelList;
    /// <summary>The scenery behind the lists; the hub's selection scenery when unset.</summary>
    public SceneObject? scenery;
    private bool _isExecuted;
    private bool _started;

    /// <summary>Set by a sign-out: the list is fetched again the next time the screen is shown.</summary>
    public bool isExecuted { get => _isExecuted; set => _isExecuted = value; }

    public int ButtonCount => content?.ChildCount ?? 0;

    protected override void Awake() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void Start()
    {
        _started = true;
        // A sign-out before the first start asks the show to fetch; one fetch is enough.
        if (!_isExecuted) Fetch();
        Shown();
    }

    protected override void OnEnable()
    {
        if (_started) Shown();
    }

    private void Shown()
    {
        if (_isExecuted)
        {
            Clear();
            Fetch();
            _isExecuted = false;
        }
        main?.SceneObject.SetActive(false);
        if (scenery != null) scenery.SetActive(true); else StaticItems.Instance?.LoadScreenGo();
        Loading.instance?.Unload();
        content?.Parent?.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (scenery != null) scenery.SetActive(false); else StaticItems.Instance?.UnloadScreenGo();
    }

    private void Clear()
    {
        if (content == null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).SceneObject;
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }

    private void Fetch()
    {
        Server.GetAll((error, servers) =>
        {
            if (error != null || servers == null)
            {
                Dialog()?.ShowError(error ?? new APIError(0, "No answer"), Fetch);
                return;
            }
            if (content == null || serverPanel == null) return;
            foreach (var s in servers)
            {
                if (s == null) continue;
                var button = serverPanel.Instantiate(content).GetComponent<ServerPanel>();
                if (button != null) button.server = s;
            }
        });
    }

    /// <summary>The change-server button: asks first, then leaves the world or the selection for this list.</summary>
    public void ChangeServer()
    {
        Dialog()?.Show("Do you really want to quit?", "Yes", () =>
        {
            var client = Client.Instance;
            if (InGameController.Instance?.moveController != null && client != null)
            {
                client.Disconnect(() =>
                {
                    SceneObject.SetActive(true);
                    content?.Parent?.SceneObject.SetActive(true);
                });
                return;
            }
            main?.SceneObject.SetActive(false);
            SceneObject.SetActive(true);
        }, "Cancel", null, ConfirmationType.None);
    }

    internal static ConfirmationPanel? Dialog() => StaticItems.Instance?.confirmationPanel;

    /// <summary>From the channel list back to the server list; false when the channel list is not open.</summary>
    public bool BackToServers()
    {
        if (channelList == null || !channelList.ActiveSelf) return false;
        channelList.SetActive(false);
        content?.Parent?.SceneObject.SetActive(true);
        return true;
    }

    public void OnCancel(BaseEventData e) => BackToServers();
}

/// <summary>One server button with the list of its channels.</summary>
public class ServerPanel : Component
{
    public Text? servername;
    /// <summary>The channel button template; itself a child of <see cref="channels"/>.</summary>
    public ChannelPanel? channelPanel;
    public Transform? channels;
    private Server? _server;
    public SceneObject? channelContainer;
    public SceneObject? spinner;
    public SceneObject? container;
    public Button? button;

    protected override void Awake() => button?.OnClick.AddListener(Click);

    public Server? server
    {
        get => _server;
        set
        {
            SceneObject.SetActive(true);
            _server = value;
            if (servername != null) servername.Value = value?.name ?? "";
        }
    }

    public void Click()
    {
        if (_server == null) return;
        spinner?.SetActive(true);
        var selection = ServerList.instance?.main ?? Main.instance;
        if (selection != null) selection.server = _server;
        else RestBases.SelectedServer = _server;
        var chosen = _server;
        Server.GetChannels((error, list) =>
        {
            ClearChannels();
            spinner?.SetActive(false);
            if (error != null || list == null)
            {
                ServerList.Dialog()?.ShowError(error ?? new APIError(0, "No answer"), Click);
                return;
            }
            container?.SetActive(false);
            if (channels != null && channelPanel != null)
                foreach (var kv in list)
                {
                    var ch = kv.Value;
                    if (ch == null) continue;
                    // A channel is reached at its server's address; only the port is the channel's own.
                    ch.ip = chosen.ip;
                    var copy = ChannelPanel.Copy(channelPanel, channels);
                    copy.channel = ch;
                }
            channelContainer?.SetActive(true);
        });
    }

    private void ClearChannels()
    {
        if (channels == null) return;
        for (int i = channels.ChildCount - 1; i >= 0; i--)
        {
            var child = channels.GetChild(i).SceneObject;
            if (channelPanel != null && child == channelPanel.SceneObject) continue;
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }
}

/// <summary>One channel button: number, event mark and a colour for how full it is.</summary>
public class ChannelPanel : Component
{
    public Text? channelName;
    public Image? status;
    private Channel? _channel;
    public SceneObject? serverContainer;
    public SceneObject? channelContainer;
    public Button? button;
    /// <summary>Builds a fresh channel button; the scene's template sets it.</summary>
    public Func<Transform, ChannelPanel>? builder;

    protected override void Awake() => button?.OnClick.AddListener(Click);

    internal static ChannelPanel Copy(ChannelPanel template, Transform parent)
    {
        var copy = template.builder?.Invoke(parent) ?? throw new InvalidOperationException("The channel template has no builder.");
        copy.builder = template.builder;
        return copy;
    }

    public Channel? channel
    {
        get => _channel;
        set
        {
            _channel = value;
            if (value == null) return;
            if (channelName != null)
                channelName.Value = "Channel " + value.index.ToString(System.Globalization.CultureInfo.InvariantCulture) + (value.isEvent ? " (Event)" : "");
            if (status != null)
            {
                var c = value.GetStatusColor();
                status.Color = new Lumora.Engine.Rendering.Color(c.X, c.Y, c.Z, c.W);
            }
            SceneObject.SetActive(true);
        }
    }

    public void Click()
    {
        if (_channel == null) return;
        var list = ServerList.instance;
        list?.SceneObject.SetActive(false);
        var panel = GetComponentInParent<ServerPanel>(true);
        panel?.channelContainer?.SetActive(false);
        (list?.main ?? Main.instance)?.Initialize(_channel);
    }
}
