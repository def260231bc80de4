/*
 * Exercises the bundle patcher against a simulated content host: what is downloaded, what the
 * cache keeps, and how failures are shown. Tests change the host's bundles with Put, Remove or
 * FailNext, launch a client, accept the size question and pump until the region screen or a retry
 * dialog appears. A second Launch on the same device starts with the bundles cached by the first.
 * The order of host changes and launches therefore decides what counts as new, missing or
 * mismatched.
 */
using Lumora.ContentBuilder;
using Lumora.Engine.Assets;
using Lumora.Game;
using Model;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

public class PatcherTests
{
    /// <summary>Runs a first start to the region screen so that the device has every bundle.</summary>
    private static void PatchFully(StartupDevice device)
    {
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Change_detection_goes_by_name_and_hash_and_drops_what_the_server_no_longer_lists()
    {
        using var device = new StartupDevice();
        PatchFully(device);
        // Single also proves that exactly one version of the bundle is cached before the update.
        var oldSelection = BundleCache.CachedVersions(SampleBundles.Selection).Single();

        // Same name, new content: fetched again, the old copy removed. Gone from the list: removed.
        device.Content.Put(SampleBundles.Selection, SampleBundles.SelectionBundle(edition: 1));
        device.Content.Remove(SampleBundles.Interface);
        // Empties the log of fetched names, so the later comparison sees only what the next launch
        // downloads.
        while (device.Content.Fetched.TryDequeue(out _)) { }
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        Assert.Equal("Downloading extra assets.", c.Loading.loadingText!.Value);
        var rows = c.Host.Scene.FindObjectsOfType<ResourceManager>(true);
        Assert.Equal(4, rows.Count); // loading, selection, scenery and maps: one row per listed bundle
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));

        // Only the changed bundle is fetched: the removed one needs no transfer, and the others
        // still match by name and hash.
        Assert.Equal(new[] { SampleBundles.Selection }, device.Content.Fetched);
        Assert.Empty(BundleCache.CachedVersions(SampleBundles.Interface));
        Assert.DoesNotContain(oldSelection, BundleCache.CachedVersions(SampleBundles.Selection));
        // The stored hash list must forget the bundle as well as the cache, or the two would
        // disagree at the next start.
        Assert.DoesNotContain(AssetBundleDownloader.ReadHashes(), b => b.name == SampleBundles.Interface);

        // Everything cached: no question, no data used, every row imports.
        while (device.Content.Fetched.TryDequeue(out _)) { }
        c = device.Launch();
        var watch = StatusWatcher.On(c);
        bool asked = false;
        // Latched across all pumps, because a question that opened and closed again would be
        // missed by a check at the end.
        Assert.True(c.Pump(() => { asked |= c.DialogSays("Need"); return c.Region.SceneObject.ActiveSelf; }));
        Assert.False(asked);
        Assert.Empty(device.Content.Fetched);
        Assert.True(watch.Saw("Loading Assets(No Data Usage)"));
        Assert.True(watch.Saw(SampleBundles.Loading + ": File imported."));
        Assert.True(watch.Saw(SampleBundles.Selection + ": File imported."));
        Assert.DoesNotContain(watch.Seen, s => s.Contains("Downloading file.", StringComparison.Ordinal));
    }
    [Fact]
    public void Rows_show_the_downloaded_size_and_a_failed_bundle_asks_to_retry_in_its_own_dialog()
    {
        using var device = new StartupDevice();
        // Arranged before the launch, so the first transfer of this bundle fails and the one after
        // the retry succeeds.
        device.Content.FailNext(SampleBundles.Loading);
        var loadingSize = device.Content.List(13).Single(b => b.Name == SampleBundles.Loading).Size;
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        var rows = c.Host.Scene.FindObjectsOfType<ResourceManager>(true);
        // Before the question is answered no transfer has begun, so every row still shows that it
        // is queued.
        Assert.All(rows, r => Assert.Equal("Download Queue", r.Status));
        var row = rows.Single(r => r.textName!.Value == SampleBundles.Loading);
        // The indicator's maximum is at least 1, so a size of 0 gives 1 and larger sizes are used
        // as they are.
        Assert.Equal(Math.Max(1f, loadingSize), row.loadingIndicator!.MaxValue);
        c.Dialog.PressFirst();

        // The retry question opens as a dialog of its own, so it is found as the one that is not
        // c.Dialog.
        Assert.True(c.Pump(() => c.OpenDialogs.Any(d => d != c.Dialog)), "no retry dialog");
        var retry = c.OpenDialogs.Single(d => d != c.Dialog);
        Assert.Equal(("Error downloading loading. Want to retry?", "Yes", "No"), (retry.text!.Value, retry.okayText!.Value, retry.cancelText!.Value));
        Assert.Equal(DownloadType.Importing, row.abd!.downloadType);
        // Five more frames give the other rows a chance to finish the patch without the failed
        // one, which must not happen.
        c.Frames(5);
        Assert.False(c.Region.SceneObject.ActiveSelf); // completion waits for the failed row

        // Attached before the press, so the status texts of the repeated download are recorded.
        var watch = StatusWatcher.On(c);
        retry.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));
        // Both halves of the text use the same formatted size, since a finished download has
        // received everything.
        var size = ResourceManager.FormatByteSize(loadingSize);
        Assert.True(watch.Saw("loading: File downloaded. (" + size + "/" + size + ")"), string.Join("\n", watch.Seen));
        Assert.Equal(0, device.Platform.Quits);
    }

    [Fact]
    public void No_on_the_retry_dialog_quits()
    {
        using var device = new StartupDevice();
        device.Content.FailNext(SampleBundles.Interface);
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.OpenDialogs.Any(d => d != c.Dialog)));
        // The second button is the refusal. It must quit exactly once and leave no copy of the
        // bundle behind.
        c.OpenDialogs.Single(d => d != c.Dialog).PressSecond();
        Assert.Equal(1, device.Platform.Quits);
        Assert.Empty(BundleCache.CachedVersions(SampleBundles.Interface));
    }

    [Fact]
    public void A_bundle_that_does_not_match_its_hash_is_not_kept()
    {
        using var device = new StartupDevice();
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        // The list promised the sample's hash; from now on the host serves other bytes under that name.
        device.Content.Put(SampleBundles.Loading, SampleBundles.LoadingBundle(edition: 7));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.OpenDialogs.Any(d => d != c.Dialog)), "a mismatched bundle was accepted");
        Assert.Equal("Error downloading loading. Want to retry?", c.OpenDialogs.Single(d => d != c.Dialog).text!.Value);
        Assert.Empty(BundleCache.CachedVersions(SampleBundles.Loading));
        // Nothing from the rejected bundle may be registered either, so its picture cannot be
        // looked up.
        Assert.Null(AssetBundles.LookUp("ui/loading/screen1.png"));
    }

    [Fact]
    public void Two_bundles_listing_one_asset_still_finish_the_patch_and_the_later_serves_it()
    {
        using var device = new StartupDevice();
        // Builds a bundle with a different name that holds an asset path the loading bundle
        // already provides, so the same path is registered twice during one patch.
        var twin = BundleArchive.Write(new[] { ("ui/loading/screen1.png", BundleAssetKind.Texture, SampleBundles.LoadingPicture(1, 3)) });
        device.Content.Put("twin", twin);
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "the patch never reported");
        // The clash must not cost either bundle its entry in the stored hashes.
        Assert.Equal(6, AssetBundleDownloader.ReadHashes().Count); // the five sample bundles and the twin
        Assert.NotNull(AssetBundles.LookUp("ui/loading/screen1.png"));
    }

    [Fact]
    public void A_new_hash_removes_the_old_copy_before_the_transfer_so_a_failed_one_leaves_none()
    {
        using var device = new StartupDevice();
        PatchFully(device);
        // Shows that a copy exists beforehand; without this, the empty cache at the end would
        // prove nothing.
        Assert.Single(BundleCache.CachedVersions(SampleBundles.Selection));
        device.Content.Put(SampleBundles.Selection, SampleBundles.SelectionBundle(edition: 2));
        // The failures are queued before the launch, so no transfer of the new edition succeeds by
        // the time the dialog opens.
        device.Content.FailNext(SampleBundles.Selection, times: 5);
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.OpenDialogs.Any(d => d != c.Dialog)));
        // Empty means the old edition went even though its replacement never arrived.
        Assert.Empty(BundleCache.CachedVersions(SampleBundles.Selection));
    }
}
