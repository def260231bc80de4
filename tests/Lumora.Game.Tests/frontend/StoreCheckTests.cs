/*
 * Drives the update check with a fake platform and pins when the store is queried and what the
 * caller is told. Each case puts the fake into a headless scene before the component is made, runs
 * the check once, then compares the collected answers and the query count.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Platform;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

public class StoreCheckTests
{
    private sealed class Store(string? installer, StoreUpdateOutcome outcome) : IPlatformServices
    {
        public int Checks;
        public string AppVersion => "1.0.0";
        public string? InstallerName => installer;
        public System.Numerics.Vector2 ScreenSize => default;
        public float BatteryLevel => -1f;
        public ScreenSleep ScreenSleep { get; set; }
        public bool StoreUpdateCheckAvailable => true;
        public bool OpenUrl(string url) => true;
        public void Quit() { }
        /// <summary>
        /// Answers inside the call, so the test can assert right after CheckForUpdate without
        /// stepping the host.
        /// </summary>
        public void CheckForStoreUpdate(Action<StoreUpdateOutcome> done) { Checks++; done(outcome); }
    }

    [Theory]
    [InlineData(null, StoreUpdateOutcome.UpdateStarted, 0)]
    [InlineData("org.example.othershop", StoreUpdateOutcome.UpdateStarted, 0)]
    [InlineData(CheckUpdate.StoreInstaller, StoreUpdateOutcome.UpdateStarted, 1)]
    [InlineData(CheckUpdate.StoreInstaller, StoreUpdateOutcome.Failed, 1)]
    public void The_check_always_reports_false_and_asks_only_the_installing_store(string? installer, StoreUpdateOutcome outcome, int checks)
    {
        var store = new Store(installer, outcome);
        using var host = new EngineHost(new HeadlessBackend());
        host.Scene.SetPlatform(store);
        var check = new SceneObject(host.Scene, "check").AddComponent<CheckUpdate>();
        var answers = new List<bool>();
        check.CheckForUpdate(answers.Add);
        // Comparing the whole list also pins that the callback ran exactly once, whichever outcome
        // the store gave.
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(checks, store.Checks);
    }
}
