/*
 * Damages what a device keeps between two starts, the preference file or a cached bundle, and
 * checks that the next start loses as little as possible. `FirstStart` fills the cache and stores
 * a sign-in, the test then does its damage, and `NextStart` launches on the same device and
 * reports whether a download was asked for and what was fetched. `FirstStart` ends by emptying the
 * fetch record, so the report covers the second start alone.
 */
using Lumora.ContentBuilder;
using Lumora.Engine.Assets;
using Lumora.Engine.Preferences;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.Game;
using Model;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>A device whose preference file or bundle cache was damaged between two starts.</summary>
public sealed class LocalFileTests : IDisposable
{
    private readonly StartupDevice _device = new();
    private readonly string _prefsDir = Path.Combine(Path.GetTempPath(), "lumora-prefs-" + Guid.NewGuid().ToString("N"));

    private string PrefPath => Path.Combine(_prefsDir, "prefs.json");

    /// <summary>
    /// Only the preference test uses the folder, so it may not exist when the other test ends.
    /// </summary>
    public void Dispose()
    {
        _device.Dispose();
        if (Directory.Exists(_prefsDir)) Directory.Delete(_prefsDir, recursive: true);
    }

    /// <summary>A first start to the server list: every bundle cached, the sign-in stored.</summary>
    private void FirstStart()
    {
        var c = _device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));
        c.Frames(2);
        c.Region.panels["international"].ClickServer();
        c.PressSignIn("GamesService");
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf), "server list never opened");
        while (_device.Content.Fetched.TryDequeue(out _)) { }
    }

    /// <summary>Starts again and reports whether it asked to download and what it fetched.</summary>
    private (bool Asked, List<string> Fetched, StartupDevice.Client Client) NextStart(Func<StartupDevice.Client, bool> until)
    {
        var c = _device.Launch();
        bool asked = false;
        Assert.True(c.Pump(() =>
        {
            // The condition also acts: the start cannot go on past an open size question, so it is
            // accepted as soon as it shows, and `asked` remembers that it came.
            if (c.DialogSays("Need")) { asked = true; c.Dialog.PressFirst(); }
            return until(c);
        }), "the start did not settle");
        return (asked, _device.Content.Fetched.ToList(), c);
    }

    [Fact]
    public void A_damaged_preference_file_gives_back_the_last_good_copy_so_the_sign_in_and_the_bundles_stay()
    {
        // The file store has to be in place before the first start, or the sign-in would be
        // written elsewhere and the damaged file would not matter.
        _device.Store = new FilePreferenceStore(PrefPath);
        FirstStart();
        var account = Profile.Get()!.id;
        // Leaves JSON that breaks off inside a string, as a write stopped halfway would.
        File.WriteAllText(PrefPath, "{\"ProfileFacade\": \"{\\\"id\\\":");

        // A new store object has to read the disk again, as a new process would; the old one could
        // still hold the values in memory.
        var store = new FilePreferenceStore(PrefPath);
        _device.Store = store;
        // The sign-in buttons end the wait too, so a lost sign-in is reported by the assertion
        // below instead of by a timeout.
        var (asked, fetched, c) = NextStart(c => c.ServerList.ActiveSelf || c.Login.buttons!.ActiveSelf);
        Assert.True(store.RestoredFromBackup);
        Assert.True(c.ServerList.ActiveSelf, "the stored sign-in was lost");
        Assert.Equal(account, Profile.instance!.id);
        Assert.False(asked);
        Assert.Empty(fetched);
    }

    [Fact]
    public void With_the_list_of_fetched_bundles_lost_only_the_damaged_bundle_is_fetched_again()
    {
        FirstStart();
        // Clears the preferences but not the cached files. The stored sign-in goes with them,
        // which is why the next start is expected to stop at the region panel.
        _device.Store.DeleteAll();
        var damaged = SampleBundles.Selection;
        var file = BundleCache.FileOf(damaged, BundleCache.CachedVersions(damaged).Single());
        var bytes = File.ReadAllBytes(file);
        // Turns over all bits of the middle byte, 0x0F becoming 0xF0 for example. The file keeps
        // its length, so only a check of its content can find the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        var (asked, fetched, _) = NextStart(c => c.Region.SceneObject.ActiveSelf);
        Assert.True(asked);
        Assert.Equal(new[] { damaged }, fetched);
        // The lost list must be complete again, with the intact bundles in it although they were
        // not fetched. Both sides are sorted because the order does not matter.
        Assert.Equal(
            _device.Content.List(13).Select(b => b.Name).OrderBy(n => n),
            AssetBundleDownloader.ReadHashes().Select(b => b.name).OrderBy(n => n));
    }
}
