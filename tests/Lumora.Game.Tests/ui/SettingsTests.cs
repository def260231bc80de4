/*
 * Tests that sound settings take effect at once and last over a restart, and that leaving the game
 * asks first. Both tests build hosts on a TestEnv whose store plays the part of the saved data.
 * The restart is played by disposing the first host, clearing the static Device.Settings.instance
 * and building a second host on the same environment.
 */
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

public class SettingsTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    [Fact]
    public void Muting_pauses_at_once_survives_a_restart_and_the_music_slider_leaves_the_master_volume()
    {
        // Declared outside both host blocks, so its store lives on from the first run into the
        // second.
        using var env = new TestEnv();
        using (var host = new EngineHost(new HeadlessBackend()))
        {
            var audio = env.Attach(host.Scene).Audio();
            var canvas = new SceneObject(host.Scene, "canvas", null, ui: true);
            var settings = SettingsScreen.Build(canvas.Transform);
            settings.Initialize();
            settings.SceneObject.SetActive(true);
            host.Step();
            var page = settings.musicSettings!;
            // The game volume drives the master volume; the music slider below must be kept apart
            // and leave it at 0.3.
            page.gameVolume!.Value = 0.3f;
            Assert.Equal(0.3f, audio.MasterVolume, 3);
            page.music!.Value = 0.9f;
            Assert.Equal(0.3f, audio.MasterVolume, 3);
            // Checked without a step in between, so muting has to act in the toggle's own
            // callback.
            page.mute!.toggle!.IsOn = true;
            Assert.True(audio.Paused);
            settings.SceneObject.SetActive(false); // closing saves
        }
        // Without this the second run would find the old values still in memory and prove nothing
        // about saving.
        Device.Settings.instance = null;
        using (var host = new EngineHost(new HeadlessBackend()))
        {
            var audio = env.Attach(host.Scene).Audio();
            var canvas = new SceneObject(host.Scene, "canvas", null, ui: true);
            var settings = SettingsScreen.Build(canvas.Transform);
            settings.Initialize();
            // The panel is never shown in this run, so Initialize alone must load the settings and
            // apply them to the audio.
            Assert.True(audio.Paused);
            Assert.Equal(0.3f, audio.MasterVolume, 3);
            Assert.Equal(0.9f, Device.Settings.instance!.soundsSettings.music, 3);
        }
    }

    [Fact]
    public void Exit_asks_first_and_yes_saves_before_quitting()
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend());
        env.Attach(host.Scene);
        var built = RootScene.Build(host.Scene, runStartUp: false);
        var settings = built.Hub.settings!;
        settings.Initialize();
        settings.SceneObject.SetActive(true);
        host.Step();
        // Changed in memory only, so the store tells whether the exit saved it.
        Device.Settings.instance!.soundsSettings.music = 0.1f;
        settings.ExitGame();
        var dialog = built.Hub.confirmationPanel!;
        Assert.Equal(("Are you sure you want to exit from the game?", "Yes", "No"), (dialog.text!.Value, dialog.okayText!.Value, dialog.cancelText!.Value));
        dialog.PressSecond();
        Assert.True(settings.SceneObject.ActiveSelf);
        // Answering No saves nothing: the store still has no Setting entry at all.
        Assert.Null(env.Store.GetString("Setting"));
        settings.ExitGame();
        // Yes closes the panel and writes the settings, so 0.1 can now be found in the store.
        dialog.PressFirst();
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Contains("0.1", env.Store.GetString("Setting"));
    }
}
