using Lumora.EndToEnd.Tests.Startup;
using Lumora.LocalServer.Http;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>The stand-in and one real client built as the executable builds it, stepped together on one game clock.</summary>
public sealed class OnePlayer : IDisposable
{
    public OnePlayer()
    {
        Stack = LocalStack.Start(new LocalHttpOptions
        {
            Versions = new() { TestPlatform.Version },
            Content = ContentHost.Sample(characters: true),
            WorldTicksByHand = true,
            WorldClock = () => Steps.Seconds,
        });
        Steps = new Lockstep(Stack.Game);
        Client = new PlayingClient(Stack, "player@example.com");
        Steps.Add(Client.Frame, () => Client.Host.Scene.FindObjectOfType<Multiplayer.Client>(true)?.tcpClient);
    }

    public LocalStack Stack { get; }
    public Lockstep Steps { get; }
    public PlayingClient Client { get; }

    public void Dispose()
    {
        Client.Dispose();
        Stack.Dispose();
    }
}
