/*
 * Lets the player pick a region and moves on to the sign-in. On start, RegionServer makes one
 * RegionServerPanel per entry of the region cache, so StaticItems.GetRegion must have filled that
 * cache by then. A click on a panel stores its country code, reports the choice to the start-up
 * sequence and swaps this screen for the login. ChangeRegion leads back here from the world or the
 * character selection.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;

namespace UI;

/// <summary>The region screen: one button per region of the list, labelled with its country code.</summary>
public class RegionServer : Component
{
    public Transform? content;
    /// <summary>Builds one <see cref="RegionServerPanel"/>.</summary>
    public ITemplate? template;
    public SceneObject? main;
    /// <summary>The list panel, the parent of <see cref="content"/>.</summary>
    public SceneObject? listPanel;
    public Login? login;
    /// <summary>
    /// Keyed by the cache's own key, compared ordinally, so "DE" and "de" would be two entries.
    /// </summary>
    public readonly Dictionary<string, RegionServerPanel> panels = new(StringComparer.Ordinal);

    private bool _built;

    protected override void Start() => BuildButtons();

    public void BuildButtons()
    {
        if (_built || template == null || content == null) return;
        _built = true;
        var cache = RegionServerCache.instance;
        if (cache == null) return;
        foreach (var (code, record) in cache.regionServers)
        {
            var o = template.Instantiate(content);
            var panel = o.GetComponent<RegionServerPanel>();
            // A template without the panel component leaves no stray object under content.
            if (panel == null) { Destroy(o); continue; }
            panel.regionServer = this;
            panel.login = login;
            panel.Bind(record);
            o.SetActive(true);
            panels[code] = panel;
        }
    }

    protected override void OnEnable()
    {
        main?.SetActive(false);
        // The scenery is instantiated once from the installed database; OnDisable only deactivates
        // it, so later visits reuse it.
        StaticItems.Instance?.LoadScreenGo();
        Loading.instance?.Unload();
        listPanel?.SetActive(true);
    }

    protected override void OnDisable() => StaticItems.Instance?.UnloadScreenGo();

    public void ChangeRegion()
    {
        StaticItems.Instance?.confirmationPanel?.Show("Do you really want to change region?", "Yes", () =>
        {
            var player = InGameController.Instance?.moveController;
            var client = Multiplayer.Client.Instance;
            if (player != null && player.IsAlive && client != null)
            {
                // With a living player the screen changes wait for the disconnect callback; the
                // return below keeps the offline path from running too.
                client.Disconnect(() =>
                {
                    SceneObject.SetActive(true);
                    listPanel?.SetActive(true);
                    login?.Logout();
                    login?.SceneObject.SetActive(false);
                });
                return;
            }
            StaticItems.Instance?.main?.SetActive(false);
            SceneObject.SetActive(true);
        }, "Cancel", null, ConfirmationType.None);
    }
}

/// <summary>One region button.</summary>
public class RegionServerPanel : Component
{
    public Text? text;
    public RegionServer? regionServer;
    public Login? login;
    public Model.RegionServer? _server;

    public void Bind(Model.RegionServer server)
    {
        _server = server;
        if (text != null) text.Value = server.countryCode ?? "";
    }

    public void ClickServer()
    {
        RegionServerCache.instance?.SetCountryCode(_server?.countryCode);
        // Advances the sequence only while it waits at the Region step; on a later region change
        // the call leaves its state as it is.
        Scene.GetService<StartUpSequence>()?.RegionChosen();
        login?.SceneObject.SetActive(true);
        regionServer?.SceneObject.SetActive(false);
    }
}
