/*
 * Follows a lost connection or a failed character fetch through the real StaticItems hub,
 * ConfirmationPanel and Loading screen. World wires these to a Client that keeps its own services,
 * so the dialogs, their buttons and the loading screen behave as in the game. A test sets the
 * connection state by hand, triggers the event, then reads the open dialog and what is shown
 * around it.
 */
using InGame;
using Lumora.Engine;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Net.ClientTests;

/// <summary>The disconnection path through the real hub, dialog and loading screen.</summary>
public class ConnectionScreensTests
{
    private sealed class World
    {
        public readonly Scene Scene = new();
        public readonly Client Client;
        public readonly StaticItems Hub;
        public readonly SceneObject ServerSelection;

        /// <summary>
        /// The scene becomes current before any object is made. The loading screen, server list and
        /// server selection start hidden, so finding one shown later proves that the tested path
        /// opened it.
        /// </summary>
        public World()
        {
            Scene.Current = Scene;
            var root = new SceneObject(Scene, "root", ui: true);
            Hub = new SceneObject(Scene, "StaticItems").AddComponent<StaticItems>();
            Hub.confirmationPanel = ConfirmationPanel.Build(root.Transform);
            Hub.loading = new SceneObject(Scene, "Loading").AddComponent<Loading>();
            Hub.loading.Unload();
            Hub.serverList = new SceneObject(Scene, "ServerList");
            Hub.serverList.SetActive(false);
            ServerSelection = new SceneObject(Scene, "ServerSelection");
            ServerSelection.SetActive(false);
            Client = new SceneObject(Scene, "Client").AddComponent<Client>();
            Client.serverSelection = ServerSelection;
            Scene.Step();
        }

        /// <summary>
        /// Gives null when no panel is open, which is how the tests check that a dialog has closed.
        /// </summary>
        public ConfirmationPanel? OpenDialog()
            => Scene.FindObjectsOfType<ConfirmationPanel>(true).FirstOrDefault(p => p.IsOpen);
    }

    [Theory]
    [InlineData(ConnectionStatus.Initialized, "Unable to connect to server.", "Okay")]
    [InlineData(ConnectionStatus.Connected, "You've been disconnected", "Server Selection")]
    public void The_dialog_button_leads_back_to_the_server_list(ConnectionStatus status, string text, string button)
    {
        var w = new World();
        // Shown beforehand, as it would be while connecting, so the test can tell hiding it from
        // leaving it alone.
        w.Hub.loading!.Load();
        w.Client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        w.Client.connectionStatus = status;
        w.Client.tcpClient.Disconnect();
        w.Scene.Step();
        w.Scene.Step();

        var dialog = w.OpenDialog();
        Assert.NotNull(dialog);
        Assert.Equal(text, dialog.text!.Value);
        Assert.Equal(button, dialog.infoText!.Value);
        // A failed attempt to connect hides the loading screen; losing an established connection
        // leaves it up behind the dialog.
        Assert.Equal(status != ConnectionStatus.Initialized, w.Hub.loading.IsShown);

        // Runs the action that the client handed to the dialog. Both cases end alike: server list
        // and selection open, dialog closed, and loading shown, which for the failed attempt means
        // shown again.
        dialog.PressFirst();
        w.Scene.Step();
        Assert.True(w.Hub.serverList!.ActiveSelf);
        Assert.True(w.ServerSelection.ActiveSelf);
        Assert.True(w.Hub.loading.IsShown);
        Assert.Null(w.OpenDialog());
    }

    [Fact]
    public void A_failed_character_fetch_shows_its_dialog_and_keeps_the_connection()
    {
        var w = new World();
        w.Client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        w.Client.connectionStatus = ConnectionStatus.Connected;
        // Neither an error nor a character comes back, which must count as a failure too.
        w.Client.services.fetchCharacter = (_, done) => done(null, null);
        w.Hub.loading!.Load();
        w.Client.Initiated(new DateTime(2026, 1, 1).Ticks);
        // The server time is taken over even though the fetch fails.
        Assert.Equal(new DateTime(2026, 1, 1), w.Client.localTime);
        Assert.Equal("Unable to get character from server.", w.OpenDialog()?.text?.Value);
        Assert.False(w.Hub.loading.IsShown);
        Assert.False(w.Client.tcpClient.IsDisconnected);
    }

    [Fact]
    public void A_character_that_comes_back_with_an_error_shows_the_error_and_enters_no_world()
    {
        var w = new World();
        // Starts inactive, so entering the world by mistake would show as active controls.
        var controls = new SceneObject(w.Scene, "Controls");
        controls.SetActive(false);
        w.Client.controls = controls;
        w.Client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        w.Client.connectionStatus = ConnectionStatus.Connected;
        var selected = new Model.Character { id = 42 };
        w.Client.character = selected;
        // Passes an error together with a character, so the error has to win. The character is a
        // new object with the same id, which lets the reference check below notice if it replaced
        // the selected one.
        w.Client.services.fetchCharacter = (id, done) => done(new Service.APIError(403, "Forbidden", "Character is banned"), new Model.Character { id = id });
        w.Hub.loading!.Load();
        w.Client.Initiated(new DateTime(2026, 1, 1).Ticks);

        var dialog = w.OpenDialog();
        // The dialog shows the detailed text of the error, not its short title.
        Assert.Equal("Character is banned", dialog?.text?.Value);
        Assert.False(w.Hub.loading.IsShown);
        Assert.False(controls.ActiveSelf);
        Assert.Same(selected, w.Client.character);
        Assert.False(w.Client.tcpClient.IsDisconnected);
    }
}
