/*
 * Gives the connection tests a client without screens, a scene on a real clock and a server in the
 * same process. NetHarness wires them together, and its RunUntil steps the scene while the server
 * answers over loopback. WatchedServices takes the place of the client's screens and character
 * fetch and records calls for the tests to count.
 */
using System.Diagnostics;
using Lumora.Engine;
using Lumora.LocalServer;
using Multiplayer;

namespace Lumora.EndToEnd.Tests.Net;

/// <summary>Records what the client shows, instead of building the screens.</summary>
internal sealed class WatchedServices : ClientServices
{
    public readonly List<(string text, string button, bool isNew)> Dialogs = new();
    public int LoadingShown, LoadingHidden, Entered;
    /// <summary>
    /// When false, the fetch ends with neither an error nor a character.
    /// </summary>
    public bool FetchSucceeds = true;

    public WatchedServices()
    {
        // Fixed values, because the tests compare them in the login the server receives.
        uuid = () => "abc";
        version = () => "1.0";
    }

    public override void ShowDialog(string text, string button, bool newDialog, Action onPress) => Dialogs.Add((text, button, newDialog));
    public override void ShowLoading() => LoadingShown++;
    public override void HideLoading() => LoadingHidden++;
    /// <summary>
    /// Calls done before returning, so no frame passes between request and answer.
    /// </summary>
    public override void FetchCharacter(int characterId, Action<Service.APIError?, Model.Character?> done)
        => done(null, FetchSucceeds ? new Model.Character { id = characterId } : null);
    public override void EnterWorld(Client client) => Entered++;
}

/// <summary>A headless client on a real clock with the real dispatcher, beside an in-process server.</summary>
internal sealed class NetHarness : IDisposable
{
    public readonly GameServer Server = new();
    public readonly Scene Scene;
    public readonly Client Client;
    public readonly ActionListener Listener;
    public readonly WatchedServices Services = new();

    public NetHarness(bool startServer = true)
    {
        if (startServer) Server.Start();
        Scene = new Scene(new EngineClock(new RealTimeSource()));
        // Scene.Current is process-wide, so tests using a harness must not overlap.
        Scene.Current = Scene;
        var listeners = new SceneObject(Scene, "listeners");
        Listener = listeners.AddComponent<ActionListener>();
        Client = new SceneObject(Scene, "client").AddComponent<Client>();
        // Set before the first Step, so no frame runs without the watched services.
        Client.services = Services;
        Scene.Step();
    }

    /// <summary>
    /// The port travels as a short, so one above 32767 turns negative: 50000 becomes -15536.
    /// </summary>
    public ConnectionTarget Target(int? port = null) => new("127.0.0.1", (short)(port ?? Server.Port), 1);

    /// <summary>Runs frames until the condition holds; false on time-out.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked only after the condition failed, so a condition met by the last frame still
            // counts; one that holds at the start returns true without a frame.
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Scene.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Connects, logs in and waits until the client has reported ready.</summary>
    public GameSession LogIn(int characterId = 42)
    {
        Client.Initialize(characterId, Target());
        // Current is null until a connection arrives, which counts as not ready. An earlier
        // session that is still current and ready would end this wait at once.
        if (!RunUntil(() => Server.Current?.Ready == true)) throw new TimeoutException("login did not complete");
        return Server.Current!;
    }

    public void Dispose()
    {
        // The client may never have connected, hence the null check; it is closed before the
        // server stops and the scene is cleared.
        Client.tcpClient?.Disconnect();
        Server.Stop();
        Scene.Clear();
    }
}
