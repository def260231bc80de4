/*
 * Follows one update message from the dispatcher to the confirmation panel and, through its okay
 * button, into the store check. The fake device counts store queries, opened pages and quits, and
 * those three counts tell the outcomes apart. The fixture must exist first, because the device,
 * the panel and the loading screen are all put into its scene.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Net.Dispatch;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

/// <summary>The server's new-version notice (its "Download") runs the same store check as the start-up.</summary>
public class UpdateNoticeTests
{
    private sealed class Device(string? installer, StoreUpdateOutcome outcome) : IPlatformServices
    {
        public readonly List<string> Opened = new();
        public int Quits, Checks;
        public string AppVersion => "1.0";
        public string? InstallerName => installer;
        public System.Numerics.Vector2 ScreenSize => default;
        public float BatteryLevel => -1f;
        public ScreenSleep ScreenSleep { get; set; }
        public bool StoreUpdateCheckAvailable => true;
        public bool OpenUrl(string url) { Opened.Add(url); return true; }
        public void Quit() => Quits++;
        public void CheckForStoreUpdate(Action<StoreUpdateOutcome> done) { Checks++; done(outcome); }
    }

    /// <summary>
    /// Without the store as installer nothing is asked and the page opens at once. With it, a
    /// failed query falls back to the page, while an update in progress leaves the page closed and
    /// the game running.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0, 1)]
    [InlineData(CheckUpdate.StoreInstaller, false, 1, 1)]
    [InlineData(CheckUpdate.StoreInstaller, true, 1, 0)]
    public void Download_says_it_checks_asks_only_the_installing_store_and_stops_on_an_update_in_progress(string? installer, bool inProgress, int checks, int pages)
    {
        var device = new Device(installer, StoreUpdateOutcome.Failed);
        {
            using var f = new DispatchFixture();
            // This flag is static, so each row sets it rather than rely on what the row before
            // left.
            CheckUpdate.StoreUpdateInProgress = inProgress;
            Model.Version.Instance = new Model.Version { link = "https://store.example/app" };
            f.Host.Scene.SetPlatform(device);
            var canvas = new SceneObject(f.Host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
            var hub = new SceneObject(f.Host.Scene, "StaticItems").AddComponent<StaticItems>();
            hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
            hub.loading = LoadingScreen.Build(canvas.Transform);
            // A known text beforehand shows that the button press itself wrote the later one.
            hub.loading.loadingText!.Value = "Loading";
            f.Frame();

            f.Dispatch(true, 2, MessageTypes.update);
            hub.confirmationPanel.okay!.OnClick.Invoke();

            Assert.Equal("Checking for updates.", hub.loading.loadingText.Value);
            Assert.Equal(checks, device.Checks);
            Assert.Equal(pages, device.Opened.Count);
            // One expected number serves both counts, since opening the page goes together with
            // quitting.
            Assert.Equal(pages, device.Quits);
            if (inProgress)
            {
                Assert.True(hub.confirmationPanel.IsOpen);
                Assert.Equal(("Error update in progress", "Okay"), (hub.confirmationPanel.text!.Value, hub.confirmationPanel.infoText!.Value));
                hub.confirmationPanel.PressFirst();
                // The quit count was 0 up to here, so this single quit comes from pressing the
                // error panel's button.
                Assert.Equal(1, device.Quits);
            }
        }
    }
}
