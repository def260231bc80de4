using System.Numerics;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.LocalServer.Http;

namespace Lumora.EndToEnd.Tests.Wiring;

/// <summary>The stand-in and one real client, stepped together; the client can quit and start again on what it kept.</summary>
public sealed class OneClient : IDisposable
{
    public const string Email = "solo@example.com";
    public static readonly Vector3 Start = new(2f, 0f, 3f);

    public OneClient()
    {
        _stand = new SteppedStack();
        Folder = Directory.CreateTempSubdirectory("lumora-solo-").FullName;
        Client = Launch();
    }

    private readonly SteppedStack _stand;

    public LocalStack Stack => _stand.Stack;
    public Lockstep.Lockstep Steps => _stand.Steps;
    /// <summary>The client's folder (preferences, log, cache), kept over a restart.</summary>
    public string Folder { get; }
    public PlayingClient Client { get; private set; }

    private PlayingClient Launch() => _stand.Add(Email, Folder);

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
        _stand.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
