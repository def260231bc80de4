/*
 * Builds the root scene on headless engine hosts, with start-up switched off, and checks what
 * Build leaves behind. One test compares the listeners on the client with the message catalogue.
 * The other runs two hosts side by side and uses Scene.Enter to choose which scene the static
 * singletons answer for.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Scenes;

public sealed class RootSceneTests
{
    [Fact]
    public void The_connection_carries_one_of_every_listener_the_catalogue_knows()
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        RootScene.Build(host.Scene, runStartUp: false);
        var client = host.Scene.FindObjectOfType<Client>(true)!;
        var carried = client.listeners!.GetComponents<MessageListener>().Select(l => l.GetType()).ToList();
        // Both sides are sorted by type name, so attachment order does not matter, but a missing,
        // extra or doubled listener still makes the sequences differ.
        Assert.Equal(MessageCatalogue.ListenerTypes.OrderBy(t => t.Name), carried.OrderBy(t => t.Name));
    }

    [Fact]
    public void Two_root_scenes_in_one_process_keep_their_own_games()
    {
        using var env = new TestEnv();
        using var first = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var a = RootScene.Build(first.Scene, runStartUp: false).Hub;
        using var second = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var b = RootScene.Build(second.Scene, runStartUp: false).Hub;
        first.Step();
        second.Step();

        // Each scene's singletons are its own, whichever scene the engine runs.
        using (first.Scene.Enter())
        {
            Assert.Same(a, global::UI.StaticItems.Instance);
            Assert.Same(first.Scene.FindObjectOfType<Client>(true), Client.Instance);
            // Written while the first scene is entered, so the second must still read null and the
            // first must find id 1 on re-entry.
            Model.Profile.instance = new Model.Profile { id = 1 };
        }
        using (second.Scene.Enter())
        {
            Assert.Same(b, global::UI.StaticItems.Instance);
            Assert.Same(second.Scene.FindObjectOfType<Client>(true), Client.Instance);
            Assert.Null(Model.Profile.instance);
        }
        using (first.Scene.Enter()) Assert.Equal(1, Model.Profile.instance!.id);
    }
}
