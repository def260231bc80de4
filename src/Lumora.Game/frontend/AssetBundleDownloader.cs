/*
 * Compares the server's bundle list with the stored list of fetched bundles, then loads the listed
 * bundles and passes that list to a callback. Patch reads the stored list and asks for the
 * server's; Patched prunes the cache, makes a record and a row per bundle, and starts maxQueue
 * chains through Download. The chains keep no counter: each record's downloadType (None,
 * Importing, Imported) tells them what is left and when to finish. ResourceManager.Run loads one
 * record, with or without a row, and its done action leads back into Download.
 */
using System.Globalization;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Platform;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Device;
using Model;
using Newtonsoft.Json;
using Service;
using Version = Model.Version;

namespace UI;

/// <summary>
/// The start-up bundle patcher: brings the bundle cache in line with the server's list, asks before
/// downloading, then loads every bundle through a few parallel chains, one progress row per bundle.
/// </summary>
public class AssetBundleDownloader : Component
{
    public Loading? loading;
    /// <summary>Builds one progress row.</summary>
    public ITemplate? manager;
    public Transform? parent;
    public SceneObject? resouceManager;
    /// <summary>
    /// The number of chains StartChains begins. A chain has one bundle in work at a time, so 3 lets
    /// up to three load side by side.
    /// </summary>
    public int maxQueue = 3;
    public List<AssetBundle>? previousCache;

    private void Status(string text) => loading?.SetStatus(text);

    /// <summary>
    /// A failed list request offers a retry that starts the whole check again with the same
    /// callback, so the callback waits until a list is accepted.
    /// </summary>
    public void Patch(Action<List<AssetBundle>> callback)
    {
        previousCache = ReadHashes();
        // The next row's place is kept per game, so the count left by an earlier patch must go
        // before new rows start.
        ResourceManager.ResetOrder();
        Status("Checking for asset updates.");
        AssetBundle.GetAll((error, list) =>
        {
            if (error != null)
            {
                StaticItems.Instance?.confirmationPanel?.ShowError(error, () => Patch(callback));
                return;
            }
            Patched(list ?? new List<AssetBundle>(), callback);
        });
    }

    /// <summary>The bundles fetched before; a stored list that cannot be read counts as none.</summary>
    public static List<AssetBundle> ReadHashes()
    {
        try
        {
            // A missing list gives an empty one, and null entries are dropped because the later
            // lookups read each entry's name.
            return LumoraPref.GetKey<List<AssetBundle>>(LumoraPrefKey.Hashes)?.Where(b => b != null).ToList() ?? new List<AssetBundle>();
        }
        catch (JsonException e)
        {
            Lumora.Game.Debug.LogError("Stored bundle list unreadable: " + e.Message);
            return new List<AssetBundle>();
        }
    }

    private void Patched(List<AssetBundle> server, Action<List<AssetBundle>> callback)
    {
        server.RemoveAll(b => b == null);
        // A list that cannot be right is refused before anything of the cache is touched.
        var negative = server.Find(b => b.size < 0);
        // A size of 0 passes and is handled below as not known; a negative one ends this attempt,
        // and the retry asks for a new list.
        if (negative != null)
        {
            Lumora.Game.Debug.LogError("Bundle list refused: '" + negative.name + "' has the size " + negative.size.ToString(CultureInfo.InvariantCulture));
            StaticItems.Instance?.confirmationPanel?.ShowError(
                new APIError(0, "Bad bundle list", "The bundle list gives '" + negative.name + "' a negative size."), () => Patch(callback));
            return;
        }
        var baseAddress = BaseAddress(Version.Instance?.bucketUrl);
        var target = (Lumora.Game.Device.Settings.instance?.Config.buildTarget ?? BuildTarget.Android).ToString();
        var cache = previousCache ??= new List<AssetBundle>();

        // Runs from the end because RemoveAt moves later entries down. An entry whose name is
        // still listed stays even if its hash has changed; Record replaces it once the new bundle
        // has loaded.
        for (int i = cache.Count - 1; i >= 0; i--)
        {
            var old = cache[i];
            if (server.Exists(b => b.name == old.name)) continue;
            Lumora.Game.Debug.Log("Bundle no longer listed: " + old.name);
            BundleCache.Remove(old.name ?? "", old.hash);
            cache.RemoveAt(i);
        }

        var downloads = new List<AssetBundleDownload>();
        bool needed = false;
        foreach (var bundle in server)
        {
            if (baseAddress != null)
            {
                // The target name is joined straight to the address, so an address with a path
                // needs a closing slash. The bundle name is escaped: a space becomes %20.
                bundle.path = baseAddress.AbsoluteUri + target + "/" + Uri.EscapeDataString(bundle.name ?? "");
                bundle.scheme = baseAddress.Scheme;
            }
            bool cached = cache.Exists(b => b.name == bundle.name && b.hash == bundle.hash);
            // A copy the list of fetched bundles does not know (that list lost with the preferences)
            // is kept when its content hash is the listed one, instead of being fetched again.
            if (!cached && BundleCache.IsIntact(bundle.name ?? "", bundle.hash))
            {
                Lumora.Game.Debug.Log("Bundle already in the cache: " + bundle.name);
                cached = true;
            }
            // Cached bundles get a record too, because they still have to be loaded; the
            // downloaded flag affects the question and the status texts.
            var record = new AssetBundleDownload { assetBundle = bundle, downloaded = cached, downloadType = DownloadType.None };
            var row = MakeRow();
            if (row != null)
            {
                row.loader = this;
                row.abd = record;
                record.resourceManager = row;
            }
            downloads.Add(record);
            if (!cached)
            {
                BundleCache.Remove(bundle.name ?? "", bundle.hash);
                needed = true;
            }
        }
        Status(needed ? "Downloading extra assets." : "Loading Assets(No Data Usage)");
        long total = 0;
        bool unknown = false;
        foreach (var d in downloads)
        {
            if (d.downloaded) continue;
            long size = d.assetBundle!.size;
            // Size 0 only marks the total as partial. Other sizes are added up, and the sum stops
            // at long.MaxValue instead of wrapping to a negative number.
            if (size == 0) unknown = true;
            else total = total > long.MaxValue - size ? long.MaxValue : total + size;
        }

        void StartChains()
        {
            // Each call marks its bundle Importing before it returns, so the next call takes the
            // next one. With five bundles and maxQueue 3, three start here and two follow as
            // chains become free.
            for (int i = 0; i < maxQueue; i++) Download(downloads, () => callback(server));
        }
        // Anything to fetch is asked about, also when the list gives no size for it.
        if (!needed)
        {
            StartChains();
            return;
        }
        StaticItems.Instance?.confirmationPanel?.ShowSingle(
            "Need to download asset file(s). Size: " + SizeText(total, unknown) + ".\n Proceed?",
            "Confirm", StartChains, ConfirmationType.None);
    }

    /// <summary>The size of the question: the known total, "unknown", or the known part "or more".</summary>
    public static string SizeText(long knownTotal, bool unknownPart)
    {
        // Sizes of 1536 and 0 give "1.5 KB or more"; zero sizes alone give "unknown".
        if (!unknownPart) return ResourceManager.FormatByteSize(knownTotal);
        return knownTotal > 0 ? ResourceManager.FormatByteSize(knownTotal) + " or more" : "unknown";
    }

    private static Uri? BaseAddress(string? bucketUrl)
    {
        if (string.IsNullOrEmpty(bucketUrl)) return null;
        if (!Uri.TryCreate(bucketUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Lumora.Game.Debug.LogError("Bundle address unusable: " + bucketUrl);
            return null;
        }
        return uri;
    }

    private ResourceManager? MakeRow()
    {
        if (manager == null || parent == null) return null;
        var o = manager.Instantiate(parent);
        o.SetActive(true);
        return o.GetComponent<ResourceManager>();
    }

    /// <summary>One step of a download chain.</summary>
    public void Download(List<AssetBundleDownload> list, Action done)
    {
        // Takes the first bundle still at None. If there is none the chain ends, and it calls done
        // only when no other chain is importing, so the last one to finish reports the end.
        AssetBundleDownload? waiting = null;
        bool importing = false;
        foreach (var d in list)
        {
            if (waiting == null && d.downloadType == DownloadType.None) waiting = d;
            if (d.downloadType == DownloadType.Importing) importing = true;
            if (waiting != null && importing) break;
        }
        if (waiting != null)
        {
            var record = waiting;
            StartRow(record, () =>
            {
                // The next bundle starts before this one is stored, so after the last bundle the
                // callback runs ahead of that final write.
                Download(list, done);
                Record(record.assetBundle!);
            });
            return;
        }
        if (!importing) done();
    }

    /// <summary>The strictly sequential variant.</summary>
    public void Load(List<AssetBundleDownload> list, int index, Action done)
    {
        // Each bundle starts only after the one before it has finished. Unlike Download, this path
        // writes nothing to the stored list.
        if (index >= list.Count)
        {
            done();
            return;
        }
        StartRow(list[index], () => Load(list, index + 1, done));
    }

    private void StartRow(AssetBundleDownload record, Action done)
    {
        if (record.resourceManager is ResourceManager row && row.IsAlive) row.Download(done);
        else ResourceManager.Run(record, null, done);
    }

    // The list outlives the patcher: later chains still record into it after the patcher is gone.
    private void Record(AssetBundle finished)
    {
        var cache = previousCache ??= new List<AssetBundle>();
        // The name is the key, so a new hash replaces the old entry. Saving after each bundle lets
        // a patch that is cut short keep what it has finished.
        int i = cache.FindIndex(b => b.name == finished.name);
        if (i >= 0) cache[i] = finished;
        else cache.Add(finished);
        LumoraPref.SetString(LumoraPrefKey.Hashes, RestJson.Serialize(cache));
        LumoraPref.Save();
    }
}

/// <summary>One progress row of the patcher.</summary>
public class ResourceManager : Component
{
    private static readonly string[] Units = { "B", "KB", "MB", "GB", "TB" };

    public Slider? loadingIndicator;
    public Text? loadingText;
    public Text? textName;
    public AssetBundleDownloader? loader;

    private AssetBundleDownload? _abd;
    private long _downloadFile;
    private string _downloadFileStr = "";

    /// <summary>
    /// Setting the record prepares the row. The bar counts in bytes and its maximum is at least 1,
    /// so a bundle of size 0 still has a usable range.
    /// </summary>
    public AssetBundleDownload? abd
    {
        get => _abd;
        set
        {
            _abd = value;
            var b = value?.assetBundle;
            _downloadFile = b?.size ?? 0;
            _downloadFileStr = FormatByteSize(_downloadFile);
            if (textName != null) textName.Value = b?.name ?? "";
            if (loadingIndicator != null)
            {
                loadingIndicator.MaxValue = Math.Max(1f, _downloadFile);
                loadingIndicator.SetValueWithoutNotify(0f);
            }
            SetStatus("Download Queue");
        }
    }

    /// <summary>For tests: the row's status line.</summary>
    public string Status => loadingText?.Value ?? "";

    private void SetStatus(string text)
    {
        if (loadingText != null) loadingText.Value = text;
    }

    private void SetShown(float value) => loadingIndicator?.SetValueWithoutNotify(value);

    protected override void OnEnable()
    {
        // Rows share one counter: the first enabled one keeps the screen awake, and the last
        // disabled one returns sleep to the system setting.
        if (Rows.downloaderRows++ == 0) Scene.Platform().ScreenSleep = ScreenSleep.NeverSleep;
    }

    protected override void OnDisable()
    {
        if (--Rows.downloaderRows <= 0)
        {
            Rows.downloaderRows = 0;
            Scene.Platform().ScreenSleep = ScreenSleep.SystemSetting;
        }
    }

    public void Download(Action done)
    {
        if (_abd == null) { done(); return; }
        // Rows in work stay at the top. Three chains take places 0, 1 and 2; a finished row moves
        // to the bottom and the index drops from 3 to 2, where the next row goes.
        Transform.SetSiblingIndex(Rows.downloaderIndex);
        Rows.downloaderIndex++;
        Run(_abd, this, done);
    }

    /// <summary>Loads one bundle, on the shared loading screen so the work outlives the patcher.</summary>
    internal static void Run(AssetBundleDownload record, ResourceManager? row, Action done)
    {
        var bundle = record.assetBundle!;
        // Set before the routine starts, because Download reads it to avoid taking the same bundle
        // twice.
        record.downloadType = DownloadType.Importing;
        bool cached = record.downloaded;
        if (cached) row?.SetStatus("Importing file. ");
        // The loading screen runs the routine if there is one, else the row; if that object is
        // missing or inactive, StaticItems takes over.
        var host = (Component?)Loading.instance ?? row;
        if (host == null || !host.IsActiveAndEnabled) host = StaticItems.Instance;
        if (host == null) { done(); return; }
        host.StartRoutine(AssetBundler.AssetDownloader.Download(bundle, p =>
        {
            if (row == null || !row.IsAlive) return;
            float got = bundle.size * p;
            row.SetStatus(cached ? "Importing file." : "Downloading file. (" + FormatByteSize(got) + "/" + row._downloadFileStr + ")");
            row.SetShown(got);
        }, ok =>
        {
            if (ok)
            {
                // Imported must be set before done runs, because done scans the list again and
                // would count this bundle as still in work.
                record.downloadType = DownloadType.Imported;
                if (row != null && row.IsAlive)
                {
                    row.Transform.SetAsLastSibling();
                    row.Rows.downloaderIndex = Math.Max(0, row.Rows.downloaderIndex - 1);
                    row.SetStatus(cached ? "File imported." : "File downloaded. (" + row._downloadFileStr + "/" + row._downloadFileStr + ")");
                    row.SetShown(row._downloadFile);
                }
                done();
                return;
            }
            // Until the question is answered the record stays Importing, so the other chains can
            // go on without reporting the end too early.
            var panel = StaticItems.Instance?.confirmationPanel;
            if (panel == null) return;
            panel.Show("Error downloading " + ConfirmationPanel.ServerText(bundle.name) + ". Want to retry?", "Yes", () =>
            {
                record.downloadType = DownloadType.None;
                if (row != null && row.IsAlive) row.Download(done);
                else Run(record, null, done);
            }, "No", () => Scene.Current.Platform().Quit(), ConfirmationType.New);
        }));
    }

    /// <summary>512 gives "512 B", 1536 gives "1.5 KB", 1,572,864 gives "1.5 MB".</summary>
    public static string FormatByteSize(float bytes)
    {
        int unit = 0;
        // The unit is chosen before rounding, so 1,048,575 bytes print as "1024 KB". TB is the
        // last unit, and larger values keep growing in it.
        while (bytes >= 1024f && unit < Units.Length - 1)
        {
            bytes /= 1024f;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", bytes, Units[unit]);
    }

    /// <summary>Resets the row ordering between patches.</summary>
    internal static void ResetOrder()
    {
        if (Lumora.Game.GameContext.Current is { } context) context.downloaderIndex = 0;
    }

    // The count of shown rows and the next row's place are the patcher's, one per game.
    private Lumora.Game.GameContext Rows => Lumora.Game.GameContext.Of(Scene);
}
