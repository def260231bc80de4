using System.Text.RegularExpressions;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Service;
using Version = Model.Version;

namespace UI;

/// <summary>
/// The one loading screen; every wait shows it and hides it again. At start-up it also drives the
/// road: version gate, store update check, bundle patch, database, then region or sign-in.
/// </summary>
public class Loading : Component
{
    private static Loading? _instance;

    /// <summary>Shown under the loading picture.</summary>
    public static string CopyrightLine { get; set; } = "© Lumora. All rights reserved.";

    /// <summary>The shared loading screen; set by the real load, else the scene's (it may start hidden).</summary>
    public static Loading? instance
    {
        get
        {
            if (_instance == null || !_instance.IsAlive) _instance = Scene.Current?.FindObjectOfType<Loading>(true);
            return _instance;
        }
        set => _instance = value;
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public Image? mainSprite;
    /// <summary>Stock pictures; entry 0 is the default, replaced by a database picture once loaded.</summary>
    public List<Sprite?> sprites = new();
    public Text? loadingText;
    public Text? versionText;
    public Text? copyRight;
    public Button? downloadingButton;
    public CheckUpdate? checkUpdate;
    public AssetBundleDownloader? assetBundleDownloader;
    public SceneObject? regionServer;
    public SceneObject? loginRegister;

    private bool _patchReported;

    /// <summary>The old name of <see cref="mainSprite"/>.</summary>
    public Image? background { get => mainSprite; set => mainSprite = value; }

    private static StaticItems? Hub => StaticItems.Instance;

    private Sprite? Stock0 => sprites.Count > 0 ? sprites[0] : null;

    private void Status(string text)
    {
        if (loadingText != null) loadingText.Value = text;
    }

    private void Show(Sprite? picture)
    {
        if (mainSprite != null && picture != null) mainSprite.Sprite = picture;
        SceneObject.SetActive(true);
    }

    public void Load(Sprite? picture = null)
    {
        Lumora.Game.Debug.Log("Loading triggered");
        downloadingButton?.SceneObject.SetActive(false);
        Status("Loading");
        Show(picture ?? Stock0);
    }

    public void Unload()
    {
        SceneObject.SetActive(false);
        Lumora.Game.Debug.Log("Unloaded triggered");
    }

    protected override void OnDisable() => downloadingButton?.SceneObject.SetActive(true);

    public void InitialLoading()
    {
        Show(Stock0);
        Status("Connecting to server");
    }

    public void RealLoad()
    {
        Show(Stock0);
        instance = this;
        Version.Get(VersionGate);
    }

    private void VersionGate(APIError? error, Version? version)
    {
        var panel = Hub?.confirmationPanel;
        if (error != null)
        {
            panel?.ShowError(error, RealLoad);
            return;
        }
        var appVersion = Scene.Platform().AppVersion;
        if (versionText != null) versionText.Value = "v" + appVersion;
        if (version == null)
        {
            panel?.ShowSingle("Please check Internet connection.", "Quit", Quit, ConfirmationType.None);
            return;
        }
        if (version.isMaintenance)
        {
            panel?.ShowSingle("Lumora is under maintenance, Sorry for the inconvenience.", "QUIT", Quit, ConfirmationType.None);
            return;
        }
        if (version.versions != null && version.versions.Contains(appVersion, StringComparer.Ordinal))
        {
            downloadingButton?.SceneObject.SetActive(true);
            if (checkUpdate != null) checkUpdate.CheckForUpdate(_ => StartPatch());
            else StartPatch();
            return;
        }
        panel?.Show("Download new version", "Download", () =>
        {
            void Open(bool _)
            {
                var link = version.Link;
                if (!string.IsNullOrEmpty(link)) Scene.Platform().OpenUrl(link);
                Quit();
            }
            if (checkUpdate != null) checkUpdate.CheckForUpdate(Open);
            else Open(false);
        }, "Close", Quit, ConfirmationType.None);
    }

    private static void Quit() => Scene.Current.Platform().Quit();

    private void StartPatch()
    {
        _patchReported = false;
        if (assetBundleDownloader == null || !assetBundleDownloader.IsAlive)
        {
            LoadDatabase();
            return;
        }
        assetBundleDownloader.Patch(PatchDone);
    }

    // Every download chain reports; only the first report counts.
    private void PatchDone(List<AssetBundle> list)
    {
        if (_patchReported) return;
        _patchReported = true;
        var patcher = assetBundleDownloader;
        if (patcher != null)
        {
            if (patcher.resouceManager != null) Destroy(patcher.resouceManager);
            Destroy(patcher);
            assetBundleDownloader = null;
        }
        LumoraPref.SetString(LumoraPrefKey.Hashes, RestJson.Serialize(list));
        LumoraPref.Save();
        LoadDatabase();
    }

    public void LoadDatabase()
    {
        var url = GenericDataService.BuildUrl<Database>("All");
        StartRoutine(FetchDatabase(url));
    }

    // The document is read with the database's own reading rules, not the REST body rules.
    private System.Collections.IEnumerator FetchDatabase(string? url)
    {
        APIError? error = null;
        Database? database = null;
        if (url == null) error = new APIError(0, "No server", "No server address is known for this request.");
        else
        {
            var transfer = RestTransfer.Get(url, TimeSpan.FromSeconds(Math.Max(1f, GenericDataService.TimeoutSeconds * 4f)), RestLimits.DocumentBytes);
            while (!transfer.IsDone) yield return null;
            var response = transfer.Response;
            if (response.TransportFailed) EngineLog.Error(transfer.FailureLine());
            if (response.Failed) error = GenericDataService.CreateError(response);
            else if (!string.IsNullOrWhiteSpace(response.Text) && response.Text.Trim() != "null")
            {
                try { database = Database.Read(response.Text); }
                catch (Newtonsoft.Json.JsonException e) { Lumora.Game.Debug.LogError("Database unreadable: " + e.Message); }
            }
        }
        yield return null;
        DatabaseAnswer(error, database);
    }

    private void DatabaseAnswer(APIError? error, Database? database)
    {
        Lumora.Game.Debug.Log("DATABASE LOADED");
        var panel = Hub?.confirmationPanel;
        if (error != null)
        {
            panel?.ShowError(error, LoadDatabase);
            return;
        }
        if (database != null)
        {
            try { Database.Set(database); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or Newtonsoft.Json.JsonException or NullReferenceException or KeyNotFoundException)
            {
                // A document that does not install is no better than none: the previous install stays.
                Lumora.Game.Debug.LogError("Database could not be installed: " + e.Message);
                database = null;
            }
        }
        if (database == null)
        {
            panel?.Show("Something went wrong, Retry?", "Yes", LoadDatabase, "Quit", Quit, ConfirmationType.None);
            return;
        }
        Status("Loading Database.");
        PickLoadingPicture(database);
        Unload();
        if (Profile.Get() != null) loginRegister?.SetActive(true);
        else regionServer?.SetActive(true);
        Lumora.Game.TutorialSettings.Instance.SetSavedTutorials();
    }

    private void PickLoadingPicture(Database database)
    {
        var list = database.loadingScreens;
        if (list == null || list.Count == 0) return;
        var entry = list[Random.Shared.Next(list.Count)];
        if (entry?.GetObject() is not Texture texture) return;
        var sprite = new Sprite(texture, new PixelRect(0f, 0f, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        if (sprites.Count == 0) sprites.Add(sprite);
        else sprites[0] = sprite;
        if (mainSprite != null) mainSprite.Sprite = sprite;
    }

    internal void SetStatus(string text) => Status(text);
}

/// <summary>The store's in-app update check. Its callback always receives false.</summary>
public class CheckUpdate : Component
{
    public const string StoreInstaller = "com.android.vending";

    public Loading? loading;

    public void CheckForUpdate(Action<bool> callback)
    {
        loading?.SetStatus("Checking for updates.");
        var services = Scene.Platform();
        if (services.InstallerName != StoreInstaller || !services.StoreUpdateCheckAvailable)
        {
            callback(false);
            return;
        }
        loading?.SceneObject.SetActive(true);
        services.CheckForStoreUpdate(outcome =>
        {
            if (outcome == StoreUpdateOutcome.Failed && StoreUpdateInProgress)
            {
                StaticItems.Instance?.confirmationPanel?.ShowSingle(Readable("ErrorUpdateInProgress"), "Okay",
                    () => Scene.Platform().Quit(), ConfirmationType.None);
                return;
            }
            callback(false);
        });
    }

    /// <summary>Set by a store whose failure was an update already in progress.</summary>
    public static bool StoreUpdateInProgress { get; set; }

    /// <summary>"ErrorUpdateInProgress" becomes "Error update in progress".</summary>
    public static string Readable(string enumName)
        => Regex.Replace(enumName, "[a-z][A-Z]", m => m.Value[0] + " " + char.ToLowerInvariant(m.Value[1]));
}

/// <summary>Turns its object about the screen axis by a curve of degrees over time, looping.</summary>
public class LoadingAnimation : Component
{
    /// <summary>(time in seconds, degrees) keys in time order, read with straight lines between them.</summary>
    public List<(float Time, float Degrees)> myCurve = new();

    public float Length => myCurve.Count > 0 ? myCurve[^1].Time : 0f;

    public float Evaluate(float t)
    {
        if (myCurve.Count == 0) return 0f;
        if (t <= myCurve[0].Time) return myCurve[0].Degrees;
        for (int i = 1; i < myCurve.Count; i++)
        {
            var (t1, d1) = myCurve[i];
            if (t <= t1)
            {
                var (t0, d0) = myCurve[i - 1];
                return t1 > t0 ? d0 + (d1 - d0) * (t - t0) / (t1 - t0) : d1;
            }
        }
        return myCurve[^1].Degrees;
    }

    protected override void Update()
    {
        float length = Length;
        float t = length > 0f ? (float)(Scene.Clock.Time % length) : 0f;
        Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, Evaluate(t) * MathF.PI / 180f);
    }
}
