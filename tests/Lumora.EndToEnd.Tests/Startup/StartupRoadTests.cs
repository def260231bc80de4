/*
 * Follows whole client starts from the version check through patching, region choice and sign-in
 * to the server list, and also the starts that stop at the version check. The long test launches
 * three times on one StartupDevice, so the preferences and cached bundles left by one start decide
 * what the next one asks and fetches. The content host logs the fetched bundles, which the test
 * compares with those it changed. The stopping cases vary the local server's options, then check
 * the dialog and the quit it leads to.
 */
using Lumora.ContentBuilder;
using Lumora.Engine.Assets;
using Lumora.Game;
using Model;
using Lumora.LocalServer.Http;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

public class StartupRoadTests
{
    /// <summary>
    /// Waits for just the start of the question and then compares the whole text, so a wrong size
    /// fails with both texts shown and not as a timeout.
    /// </summary>
    private static void ConfirmSize(StartupDevice.Client c, string size)
    {
        Assert.True(c.Pump(() => c.DialogSays("Need to download")), "no size question");
        Assert.Equal("Need to download asset file(s). Size: " + size + ".\n Proceed?", c.Dialog.text!.Value);
        Assert.Equal("Confirm", c.Dialog.infoText!.Value);
        c.Dialog.PressFirst();
    }

    /// <summary>
    /// Sums as long and uses the client's own formatter, so the expected text follows its units and
    /// rounding.
    /// </summary>
    private static string Size(params byte[][] bundles) => ResourceManager.FormatByteSize(bundles.Sum(b => (long)b.Length));

    [Fact]
    public void A_fresh_device_patches_picks_a_region_signs_in_and_a_second_start_signs_in_by_itself()
    {
        using var device = new StartupDevice();
        // Holds each answer back so that parallel fetches overlap; with instant answers the count
        // of three at once, checked below, might not be reached.
        device.Content.Delay = TimeSpan.FromMilliseconds(150);
        // What the sample host lists: the start-up bundles and the maps.
        var first = SampleBundles.Build().Append(SampleMapBundles.Build()).ToList();

        // First start: nothing cached, every bundle is fetched through three chains at once.
        var c = device.Launch();
        // The connecting text may already have been replaced when the condition is checked, so the
        // size question counts as well.
        Assert.True(c.Pump(() => c.Loading.loadingText!.Value == "Connecting to server" || c.DialogSays("Need")));
        ConfirmSize(c, Size(first.Select(b => b.Data).ToArray()));
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "region screen never opened");
        c.Frames(2);
        Assert.Equal(3, device.Content.MaxConcurrent);
        Assert.False(c.Loading.IsShown);
        Assert.NotNull(Database.Instance);
        Assert.Equal(new[] { "international" }, c.Region.panels.Keys);
        Assert.Equal("international", c.Region.panels["international"].text!.Value);
        Assert.NotNull(AssetBundles.LookUp("ui/loading/screen1.png"));
        // The database's loading pictures come from the bundle and replace the scene's stock picture.
        Assert.StartsWith("ui/loading/screen", c.Loading.sprites[0]!.Texture.Name);
        Assert.NotNull(AssetBundles.LookUp("scenes/selection.prefab"));
        Assert.True(c.Hub.screenGo is { ActiveSelf: true }, "the selection scenery shows behind the region screen");

        c.Region.panels["international"].ClickServer();
        c.PressSignIn("GamesService");
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf), "server list never opened");
        Assert.False(c.Login.SceneObject.ActiveSelf);
        Assert.NotNull(Profile.instance);
        Assert.Equal(device.Email, Profile.instance!.email);
        // Read back from the preferences, since this copy, and not Profile.instance, is what a
        // later start signs in with.
        var stored = Profile.Get();
        Assert.NotNull(stored);
        Assert.Equal(Profile.instance.id, stored!.id);
        // Each sample bundle must have a recorded hash, as the next start finds stale bundles by
        // them. Both lists are sorted because parallel chains finish in no fixed order.
        var hashes = AssetBundleDownloader.ReadHashes();
        Assert.Equal(first.Select(b => b.Name).OrderBy(n => n), hashes.Select(h => h.name).OrderBy(n => n));

        // A fresh profile on a device whose cache is partly stale: two bundles changed, one did not.
        device.Store.DeleteKey(LumoraPref.Name(LumoraPrefKey.ProfileFacade));
        // Edition 1 gives other bytes than those cached by the first start, so these two no longer
        // match their recorded hashes. The size question must then count these two and leave out
        // the unchanged bundles.
        var changedLoading = SampleBundles.LoadingBundle(edition: 1);
        var changedInterface = SampleBundles.InterfaceBundle(edition: 1);
        device.Content.Put(SampleBundles.Loading, changedLoading);
        device.Content.Put(SampleBundles.Interface, changedInterface);
        // Empties the log of the first start's fetches, which would otherwise be mixed with the
        // two names expected below.
        while (device.Content.Fetched.TryDequeue(out _)) { }

        c = device.Launch();
        ConfirmSize(c, Size(changedLoading, changedInterface));
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "region screen never opened");
        c.Frames(2);
        Assert.Equal(new[] { SampleBundles.Interface, SampleBundles.Loading }, device.Content.Fetched.OrderBy(n => n));
        var rows = c.Host.Scene.FindObjectsOfType<ResourceManager>(true);
        Assert.Empty(rows); // the rows panel and the patcher are gone once the patch reported
        // The new version replaces the old one in the cache: a single version is left, and its
        // hash is that of the changed content.
        Assert.Single(BundleCache.CachedVersions(SampleBundles.Loading));
        Assert.Equal(BundleCache.ContentHash(changedLoading), BundleCache.CachedVersions(SampleBundles.Loading)[0]);
        c.Region.panels["international"].ClickServer();
        c.PressSignIn("GamesService");
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf), "server list never opened");
        var account = Profile.instance!.id;

        // Second start with the stored profile: no region screen, no question, signed in by itself.
        while (device.Content.Fetched.TryDequeue(out _)) { }
        c = device.Launch();
        bool sawRegion = false;
        // The region screen might open for a moment and close again, so every check of the
        // condition records it; looking once at the end would miss that.
        Assert.True(c.Pump(() => { sawRegion |= c.Region.SceneObject.ActiveSelf; return c.ServerList.ActiveSelf; }), "no automatic sign-in");
        Assert.False(sawRegion);
        Assert.Empty(device.Content.Fetched);
        Assert.Equal(account, Profile.instance!.id);
        Assert.Equal(LoginType.Google, Profile.instance.loginType);
    }

    [Fact]
    public void Maintenance_wins_over_an_accepted_version_and_only_quits()
    {
        // The device's constructor lists the client's version as accepted, so maintenance is the
        // only thing that can stop this start.
        using var device = new StartupDevice(new LocalHttpOptions { Maintenance = true });
        var c = device.Launch();
        Assert.True(c.Pump(() => c.Dialog.IsOpen));
        Assert.Equal("Lumora is under maintenance, Sorry for the inconvenience.", c.Dialog.text!.Value);
        Assert.Equal("QUIT", c.Dialog.infoText!.Value);
        Assert.Equal("v" + TestPlatform.Version, c.Loading.versionText!.Value);
        c.Dialog.PressFirst();
        Assert.Equal(1, device.Platform.Quits);
        // TestPlatform.Quit just counts, so the client goes on running. These frames would let a
        // patch begin if the dialog had not stopped the start.
        c.Frames(10);
        Assert.Empty(device.Content.Fetched);
        Assert.NotEqual("Checking for asset updates.", c.Loading.loadingText!.Value);
    }

    [Fact]
    public void A_version_not_in_the_list_asks_to_download_and_never_patches()
    {
        using var device = new StartupDevice();
        // Replaces the list the constructor made, before the launch asks for it. The client
        // reports 1.0.0 and the list holds only 0.9.0, so the version is not accepted.
        device.Options.Versions = new() { "0.9.0" };
        var c = device.Launch();
        Assert.True(c.Pump(() => c.Dialog.IsOpen));
        Assert.Equal(("Download new version", "Download", "Close"), (c.Dialog.text!.Value, c.Dialog.okayText!.Value, c.Dialog.cancelText!.Value));
        Assert.NotEqual("Checking for asset updates.", c.Loading.loadingText!.Value);
        c.Dialog.PressFirst();
        Assert.Equal(1, device.Platform.Quits);
        Assert.Empty(device.Content.Fetched);
    }

    [Fact]
    public void No_version_record_asks_to_check_the_connection()
    {
        // Without a record the client can't tell whether its version is accepted, so it shows the
        // connection message and quits when the button is pressed.
        using var device = new StartupDevice(new LocalHttpOptions { NoVersionRecord = true });
        var c = device.Launch();
        Assert.True(c.Pump(() => c.Dialog.IsOpen));
        Assert.Equal(("Please check Internet connection.", "Quit"), (c.Dialog.text!.Value, c.Dialog.infoText!.Value));
        c.Dialog.PressFirst();
        Assert.Equal(1, device.Platform.Quits);
    }
}
