using InGame;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Lumora.Engine.Raylib;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Model;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// The whole client in a window, as a player starts it against the local stand-in: the root scene,
/// the patch, the region, the sign-in, the server list and the character screens. Its preferences and
/// bundle cache are temporary.
/// </summary>
internal sealed class WindowedClient : IDisposable
{
    private readonly string _cacheDir = Path.Combine(Path.GetTempPath(), "lumora-window-" + Guid.NewGuid().ToString("N"));

    public WindowedClient()
    {
        Stack = LocalStack.Start(new LocalHttpOptions { Versions = new() { TestPlatform.Version }, Content = ContentHost.Sample(characters: true) });
        Host = new EngineHost(new RaylibBackend(new RaylibOptions { TargetFps = 0 }));
        BundleCache.Root = _cacheDir;
        RestBases.ConfigApi = () => Stack.Http.ConfigApi;
        RestBases.RegionService = () => Stack.Http.RegionApi;
        RestBases.GameServer = () => RestBases.SelectedServer?.url;
        GenericDataService.TimeoutSeconds = 10f;
        Host.Scene.SetPreferences(new MemoryPreferenceStore());
        Host.Scene.SetPlatform(new TestPlatform());
        new SceneObject(Host.Scene, "services").AddComponent<GenericDataService>();
        Built = RootScene.Build(Host.Scene);
    }

    public LocalStack Stack { get; }
    public EngineHost Host { get; }
    public RootScene.Built Built { get; }
    public StaticItems Hub => Built.Hub;
    public ConfirmationPanel Dialog => Hub.confirmationPanel!;
    public InputPanel Prompt => Hub.inputPanel!;

    public bool Pump(Func<bool> until, double seconds = 30) => Host.Pump(until, seconds);

    /// <summary>Patches, picks the region and waits for the sign-in methods.</summary>
    public void ToSignIn()
    {
        Assert.True(Pump(() => Dialog.IsOpen && (Dialog.text?.Value ?? "").StartsWith("Need", StringComparison.Ordinal)), "no download question");
        Dialog.PressFirst();
        var region = Hub.loading!.regionServer!.GetComponent<UI.RegionServer>()!;
        Assert.True(Pump(() => region.SceneObject.ActiveSelf && region.panels.Count > 0), "no region screen");
        region.panels["international"].ClickServer();
        Assert.True(Pump(() => Hub.login!.buttons!.ActiveSelf), "no sign-in methods");
    }

    /// <summary>Presses the e-mail method and waits for its prompt.</summary>
    public void OpenEmailPrompt()
    {
        Hub.login!.buttons!.Transform.Find("GamesService")!.SceneObject.GetComponent<Lumora.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(Pump(() => Prompt.IsOpen), "no e-mail prompt");
    }

    /// <summary>Answers the prompt, waits for the server list and gives the new account characters.</summary>
    public void SignIn(string email, params string[] characters)
    {
        Prompt.input!.Text = email;
        Prompt.okay!.OnClick.Invoke();
        Assert.True(Pump(() => Hub.serverList!.ActiveSelf && Profile.instance != null), "no server list");
        var uuid = Profile.instance!.uuid;
        int n = 0;
        foreach (var name in characters)
        {
            n++;
            Stack.Accounts.CreateCharacter(uuid, new Newtonsoft.Json.Linq.JObject
            {
                ["name"] = name, ["hero_id"] = n % 2 + 1, ["gender_id"] = n % 2, ["school_id"] = n % 2 + 1, ["hairStyleId"] = n % 2 + 1, ["faceId"] = n % 2 + 1,
            });
        }
    }

    /// <summary>Picks the first server and its first channel and waits for the character cards.</summary>
    public void ToSelection(int cards)
    {
        var list = Hub.serverListScreen!;
        Assert.True(Pump(() => list.content!.ChildCount > 0 && Servers().Count > 0), "no servers");
        Servers()[0].Click();
        Assert.True(Pump(() => Channels().Count > 0), "no channels");
        Channels()[0].Click();
        var manager = Hub.characterSelection!.characterSelectionManager!;
        Assert.True(Pump(() => manager.selection.Count == cards && !Hub.loading!.IsShown && Hub.characterSelection.home != null), "no character selection");
    }

    public List<ServerPanel> Servers() =>
        Hub.serverListScreen!.content!.Children.Select(c => c.SceneObject.GetComponent<ServerPanel>()).Where(p => p != null && p.IsAlive && p.SceneObject.ActiveSelf).Select(p => p!).ToList();

    public List<ChannelPanel> Channels() =>
        Hub.channelList!.GetComponentsInChildren<ChannelPanel>().Where(c => c.IsAlive && c.SceneObject.ActiveSelf).ToList();

    /// <summary>Resizes the window and draws until the screen and the interface have taken the size.</summary>
    public void Resize(int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        Assert.True(Pump(() => Host.Backend.ScreenSize == new System.Numerics.Vector2(width, height), 10), $"window stayed {Host.Backend.ScreenSize}");
        Host.Frames(8);
    }

    public void Dispose()
    {
        Host.Scene.FindObjectOfType<Multiplayer.Client>(true)?.tcpClient?.Disconnect();
        using (Host.Scene.Enter()) AssetBundler.AssetDownloader.Done();
        Host.Dispose();
        Stack.Dispose();
        try { Directory.Delete(_cacheDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
