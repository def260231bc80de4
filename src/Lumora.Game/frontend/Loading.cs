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
/// The one loading screen; every wait shows it and hides it again. At start-up it draws the
/// <see cref="StartUpSequence"/>: its status line, its dialogs and the screen that follows it.
/// </summary>
public class Loading : Component
{
    /// <summary>Shown under the loading picture.</summary>
    public static string CopyrightLine
    {
        get => GameContext.Current?.copyrightLine ?? "© Lumora. All rights reserved.";
        set => GameContext.Required.copyrightLine = value;
    }

    /// <summary>The shared loading screen; set by the real load, else the scene's (it may start hidden).</summary>
    public static Loading? instance
    {
        get => GameContext.Current?.Find<Loading>();
        set => GameContext.Required.Set(value);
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

    /// <summary>The start-up road this screen draws; made on first use and registered with the scene.</summary>
    public StartUpSequence Sequence => _sequence ?? CreateSequence();

    private StartUpSequence? _sequence;

    private StartUpSequence CreateSequence()
    {
        var s = new StartUpSequence(new StartUpServices
        {
            CheckStore = (reported, inProgress) => CheckUpdate.Run(this, reported, inProgress),
            Patch = StartPatch,
        });
        Observe(s);
        return s;
    }

    /// <summary>Draws the given sequence from now on and makes it the scene's (a test or a tool may bring its own).</summary>
    public void Observe(StartUpSequence s)
    {
        if (_sequence != null) _sequence.Changed -= Draw;
        _sequence = s;
        s.Changed += Draw;
        Scene.SetService(s);
    }

    public void RealLoad()
    {
        Show(Stock0);
        GameContext.Of(Scene).Set(this);
        Sequence.Start();
    }

    public void LoadDatabase() => Sequence.LoadDatabase();

    protected override void Update() => _sequence?.Update();

    private static void Quit() => Scene.Current.Platform().Quit();

    private bool StartPatch(Action<List<AssetBundle>> done)
    {
        if (assetBundleDownloader == null || !assetBundleDownloader.IsAlive) return false;
        assetBundleDownloader.Patch(done);
        return true;
    }

    // What each state of the road looks like: the status line, the dialogs, the next screen.
    private void Draw(StartUpState state)
    {
        var s = _sequence!;
        var panel = Hub?.confirmationPanel;
        if (s.AppVersion != null && versionText != null) versionText.Value = "v" + s.AppVersion;
        switch (state.Outcome)
        {
            case StartUpOutcome.Failed:
                if (state.Problem == StartUpProblem.RequestFailed) panel?.ShowError(s.Error!, s.Retry);
                else panel?.Show("Something went wrong, Retry?", "Yes", s.Retry, "Quit", s.Quit, ConfirmationType.None);
                return;
            case StartUpOutcome.Stopped:
                switch (state.Problem)
                {
                    case StartUpProblem.NoVersionRecord: panel?.ShowSingle("Please check Internet connection.", "Quit", s.Quit, ConfirmationType.None); break;
                    case StartUpProblem.Maintenance: panel?.ShowSingle("Lumora is under maintenance, Sorry for the inconvenience.", "QUIT", s.Quit, ConfirmationType.None); break;
                    case StartUpProblem.NewVersion: panel?.Show("Download new version", "Download", s.DownloadNewVersion, "Close", s.Quit, ConfirmationType.None); break;
                    case StartUpProblem.UpdateInProgress: panel?.ShowSingle(CheckUpdate.Readable("ErrorUpdateInProgress"), "Okay", s.Quit, ConfirmationType.None); break;
                }
                return;
        }
        switch (state.Step, state.Outcome)
        {
            case (StartUpStep.StoreCheck, StartUpOutcome.Running):
                downloadingButton?.SceneObject.SetActive(true);
                break;
            case (StartUpStep.Patch, StartUpOutcome.Passed):
                DropPatcher();
                break;
            case (StartUpStep.DownloadDatabase, StartUpOutcome.Running):
                Show(null);
                break;
            case (StartUpStep.InstallDatabase, StartUpOutcome.Running):
                Status("Loading Database.");
                break;
            case (StartUpStep.InstallDatabase, StartUpOutcome.Passed):
                PickLoadingPicture(s.Installed!);
                Unload();
                break;
            case (StartUpStep.Region, StartUpOutcome.WaitingForPlayer):
                regionServer?.SetActive(true);
                break;
            case (StartUpStep.SignIn, StartUpOutcome.Running):
                loginRegister?.SetActive(true);
                break;
        }
    }

    // The rows panel and the patcher live only for the start-up patch.
    private void DropPatcher()
    {
        var patcher = assetBundleDownloader;
        if (patcher == null) return;
        if (patcher.resouceManager != null) Destroy(patcher.resouceManager);
        Destroy(patcher);
        assetBundleDownloader = null;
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

    public void CheckForUpdate(Action<bool> callback) => Run(loading, _ => callback(false), ShowUpdateInProgress);

    /// <summary>
    /// The check itself: "Checking for updates." on the loading screen; an app the store did not
    /// install reports <see cref="StoreUpdateOutcome.NotAvailable"/> at once without asking it;
    /// otherwise the store is asked, and an update already in progress runs
    /// <paramref name="inProgress"/> instead of reporting.
    /// </summary>
    public static void Run(Loading? loading, Action<StoreUpdateOutcome> reported, Action inProgress)
    {
        loading?.SetStatus("Checking for updates.");
        var services = Scene.Current.Platform();
        if (services.InstallerName != StoreInstaller || !services.StoreUpdateCheckAvailable)
        {
            reported(StoreUpdateOutcome.NotAvailable);
            return;
        }
        loading?.SceneObject.SetActive(true);
        services.CheckForStoreUpdate(outcome =>
        {
            if (outcome == StoreUpdateOutcome.Failed && StoreUpdateInProgress) inProgress();
            else reported(outcome);
        });
    }

    /// <summary>
    /// "Download" of the server's new-version notice: the same check on the shared loading screen;
    /// once it reports, the loading screen hides and, unless the store took the update in hand, the
    /// store page opens and the app quits.
    /// </summary>
    public static void DownloadNewVersion(Action openStorePage)
    {
        var loading = StaticItems.Instance?.loading;
        Run(loading, outcome =>
        {
            StaticItems.Instance?.loading?.SceneObject.SetActive(false);
            if (outcome is StoreUpdateOutcome.UpdateStarted or StoreUpdateOutcome.UpToDate) return;
            openStorePage();
            Scene.Current.Platform().Quit();
        }, ShowUpdateInProgress);
    }

    private static void ShowUpdateInProgress()
        => StaticItems.Instance?.confirmationPanel?.ShowSingle(Readable("ErrorUpdateInProgress"), "Okay",
            () => Scene.Current.Platform().Quit(), ConfirmationType.None);

    /// <summary>Set by a store whose failure was an update already in progress.</summary>
    public static bool StoreUpdateInProgress
    {
        get => GameContext.Current?.storeUpdateInProgress ?? false;
        set => GameContext.Required.storeUpdateInProgress = value;
    }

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
