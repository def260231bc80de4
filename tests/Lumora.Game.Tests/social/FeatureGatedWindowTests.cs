/*
 * Activates each window with its feature row switched on and off and checks which of the window
 * and the error panel ends up showing. The test loads the feature into the Database, builds a
 * canvas and a hub on a headless host, then toggles the window, since the check happens on
 * activation.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The mailbox and the news board open only while their feature is on; otherwise they close and say why.</summary>
public sealed class FeatureGatedWindowTests
{
    [Theory]
    [InlineData("Mailbox", true)]
    [InlineData("Mailbox", false)]
    [InlineData("Announcement", true)]
    [InlineData("Announcement", false)]
    public void A_window_whose_feature_is_off_closes_with_the_error(string feature, bool on)
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend());
        Database.Set(Database.Read("{\"feature\":[{\"id\":1,\"name\":\"" + feature + "\",\"isOn\":" + (on ? "true" : "false") + "}]}"));
        var canvas = new SceneObject(host.Scene, "canvas", null, ui: true).AddComponent<Canvas>();
        var hub = new SceneObject(host.Scene, "hub").AddComponent<StaticItems>();
        // The hub's panel shows the refusal, so it is set before the window is activated.
        hub.confirmationPanel = InGame.ConfirmationPanel.Build(canvas.Transform);
        Component window = feature == "Mailbox"
            ? MailWindows.Build(canvas.Transform, null, null)
            : NewsWindow.Build(canvas.Transform, null, null, null);
        // Switching off first makes the next call a real change from inactive to active.
        window.SceneObject.SetActive(false);

        window.SceneObject.SetActive(true);

        Assert.Equal(on, window.SceneObject.ActiveSelf);
        Assert.Equal(!on, hub.confirmationPanel.IsOpen);
        if (!on) Assert.Equal("<color=red>" + feature + " is disabled, Developers are still fixing.</color>", hub.confirmationPanel.text!.Value);
    }
}
