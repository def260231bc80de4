using System.Numerics;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.LocalServer.Http;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// The stand-in serving the sample content to this build, its world ticked by <see cref="Steps"/>; the real clients
/// added to it are stepped with it from then on, in the order they were added.
/// </summary>
public sealed class SteppedStack : IDisposable
{
    /// <param name="configure">Changes the stand-in's options before it starts (a kept database, the sample inventory).</param>
    public SteppedStack(Action<LocalHttpOptions>? configure = null)
    {
        var options = new LocalHttpOptions
        {
            Versions = new() { TestPlatform.Version },
            Content = ContentHost.Sample(characters: true),
            WorldTicksByHand = true,
            WorldClock = () => Steps!.Seconds,
        };
        configure?.Invoke(options);
        Stack = LocalStack.Start(options);
        Steps = new Lockstep(Stack.Game);
    }

    public LocalStack Stack { get; }
    public Lockstep Steps { get; }

    /// <summary>A real client of the production composition, stepped with the stand-in and the clients added before it.</summary>
    public PlayingClient Add(string email, string? folder = null, Vector2? screen = null, bool windowed = false)
    {
        var c = new PlayingClient(Stack, email, folder, screen, windowed);
        Steps.Add(c.Frame, () => c.Host.Scene.FindObjectOfType<Multiplayer.Client>(true)?.tcpClient);
        return c;
    }

    public void Dispose() => Stack.Dispose();
}
