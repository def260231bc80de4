using System.Numerics;
using Lumora.Engine.Input;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

public sealed class WorldReturnTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance, so no earlier database can supply a character.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-return-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test method has disposed its harnesses. The folder may be missing if the
        // test failed before the database was made.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_character_that_left_on_map_2_comes_back_there_at_the_next_login_after_the_stand_in_restarted()
    {
        var database = Path.Combine(_dir, "local.db");
        Vector3 left;
        // Starts on map 1, where walking with D held reaches the portal. The experience of 8100 is
        // what gives the level 5 checked at the end.
        using (var h = new WorldHarness(databasePath: database) { StartAt = new Vector3(36f, 0f, 0f), Exp = 8100 })
        {
            h.EnterWorld();
            Input.Current.SetKey(Key.D, true);
            Assert.True(h.Pump(() => h.Hub.confirmationPanel!.IsOpen, 5), "the portal never asked; player at " + h.Player!.Transform.Position);
            Input.Current.SetKey(Key.D, false);
            h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
            Assert.True(h.Pump(() => h.World.mapManager!.map?.id == 2 && !h.Hub.loading!.IsShown), "the cave never loaded");
            // A few steps into the cave, so that the place kept is the walked one, not only the exit.
            Input.Current.SetKey(Key.W, true);
            var exit = h.Player!.Transform.Position;
            Assert.True(h.Pump(() => Vector3.Distance(h.Player.Transform.Position, exit) > 2f, 5));
            Input.Current.SetKey(Key.W, false);
            Assert.True(h.Pump(() => h.Player.animationState == InGame.AnimationStates.Idle, 3));
            // Where the stand-in keeps it: the walked place, up to the last unreported stretch under 0.1 s.
            left = h.Stack.Game.World!.Snapshot().Single(f => f.Id == h.CharacterId).Position;
            Assert.True(Vector3.Distance(left, h.Player.Transform.Position) < 1f && Vector3.Distance(left, exit) > 1f, "kept at " + left);
            h.Client.Disconnect(null);
            // Waits until the session has received the disconnect message, so the harness is not
            // disposed while it is still on its way.
            Assert.True(h.Pump(() => h.Client.connectionStatus == ConnectionStatus.None && h.Session.Received.Contains(MessageTypes.disconnect)));
        }

        // StartAt and Exp are left at their defaults because EnterWorld applies them only to a
        // character it creates; here it finds the stored one.
        using var again = new WorldHarness(databasePath: database);
        again.EnterWorld();
        Assert.Equal(2, again.World.mapManager!.map!.id);
        // Served at the full health of its level 5, as the client derives it.
        var character = again.Player!.Character!;
        Assert.Equal(5, character.level);
        Assert.Equal(character.health, character.current_health);
        Assert.True(Vector3.Distance(left, again.Player!.Transform.Position) < 0.01f, "back at " + again.Player!.Transform.Position + ", left at " + left);
        Assert.Equal("Ember Cave", again.World.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>().First(t => t.SceneObject.Name == "MapName").Value);
    }
}
