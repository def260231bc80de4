using System.Numerics;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.LocalServer.Http;

namespace Lumora.EndToEnd.Tests.Wiring;

/// <summary>The stand-in and one real client, stepped together; the client can quit and start again on what it kept.</summary>
public sealed class OneClient : IDisposable
{
    public const string Email = "solo@example.com";
    public static readonly Vector3 Start = new(2f, 0f, 3f);

    public OneClient()
    {
        Stack = LocalStack.Start(new LocalHttpOptions
        {
            Versions = new() { TestPlatform.Version },
            Content = ContentHost.Sample(characters: true),
            WorldTicksByHand = true,
            WorldClock = () => Steps!.Seconds,
        });
        Steps = new Lockstep.Lockstep(Stack.Game);
        Folder = Directory.CreateTempSubdirectory("lumora-solo-").FullName;
        Client = Launch();
    }

    public LocalStack Stack { get; }
    public Lockstep.Lockstep Steps { get; }
    /// <summary>The client's folder (preferences, log, cache), kept over a restart.</summary>
    public string Folder { get; }
    public PlayingClient Client { get; private set; }

    private PlayingClient Launch()
    {
        var c = new PlayingClient(Stack, Email, Folder);
        Steps.Add(c.Frame, () => c.Host.Scene.FindObjectOfType<Multiplayer.Client>(true)?.tcpClient);
        return c;
    }

    /// <summary>The player quits (the window closes) and starts the game again.</summary>
    public PlayingClient Restart()
    {
        var old = Client;
        Steps.Remove(old.Frame);
        old.Host.Quit();
        old.Dispose();
        // The stand-in sees the old connection go before the new one signs in.
        Steps.Run(1);
        Client = Launch();
        return Client;
    }

    public void Dispose()
    {
        Client.Dispose();
        Stack.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
