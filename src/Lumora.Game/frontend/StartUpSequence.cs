using Lumora.Game;
using Model;
using Service;
using Version = Model.Version;

namespace UI;

/// <summary>The steps of the start-up road, in their order.</summary>
public enum StartUpStep
{
    VersionGate,
    StoreCheck,
    Patch,
    DownloadDatabase,
    InstallDatabase,
    Region,
    SignIn,
}

/// <summary>Where a step stands.</summary>
public enum StartUpOutcome
{
    /// <summary>Under way.</summary>
    Running,
    /// <summary>Done; the next step follows.</summary>
    Passed,
    /// <summary>A screen waits for the player (the region list, the sign-in methods).</summary>
    WaitingForPlayer,
    /// <summary>Failed; <see cref="StartUpSequence.Retry"/> runs the step again, or the player quits.</summary>
    Failed,
    /// <summary>The road ends here: the player can only quit (or, for a new version, fetch it).</summary>
    Stopped,
}

/// <summary>Why a step failed or stopped.</summary>
public enum StartUpProblem
{
    None,
    /// <summary>A request failed; <see cref="StartUpSequence.Error"/> holds the error.</summary>
    RequestFailed,
    NoVersionRecord,
    Maintenance,
    /// <summary>This version is not let in: download the new one or close.</summary>
    NewVersion,
    UpdateInProgress,
    /// <summary>An answer came but held no database the start-up can use.</summary>
    DatabaseUnusable,
}

/// <summary>One state of the sequence: a step, where it stands and why.</summary>
public readonly record struct StartUpState(StartUpStep Step, StartUpOutcome Outcome, StartUpProblem Problem = StartUpProblem.None)
{
    public override string ToString() => Problem == StartUpProblem.None ? Step + " " + Outcome : Step + " " + Outcome + " (" + Problem + ")";
}

/// <summary>
/// The start-up road as an object: the version gate, the store's update check, the bundle patch,
/// the database download and install, then the region screen or the sign-in. Each step ends in an
/// explicit outcome that observers (the loading screen) draw; nothing here touches a screen, so the
/// road runs the same without one. Everything runs on the main loop except the database download,
/// which reads and prepares the document on a worker that <see cref="Update"/> polls.
/// </summary>
public sealed class StartUpSequence
{
    private readonly List<StartUpState> _history = new();
    private DatabaseDownload? _download;
    // Fetched while the patch runs: the document does not depend on the bundles, only its install waits for them.
    private DatabaseDownload? _early;
    private bool _patchReported;

    public StartUpSequence(StartUpServices? services = null) => Services = services ?? new StartUpServices();

    public StartUpServices Services { get; }

    public StartUpState State { get; private set; }

    /// <summary>Every state the sequence went through, oldest first.</summary>
    public IReadOnlyList<StartUpState> History => _history;

    /// <summary>Raised on every new state, after <see cref="State"/> holds it.</summary>
    public event Action<StartUpState>? Changed;

    public bool Started => _history.Count > 0;

    /// <summary>The sign-in succeeded: the road is over.</summary>
    public bool Finished => State is { Step: StartUpStep.SignIn, Outcome: StartUpOutcome.Passed };

    /// <summary>The error of the last failed request.</summary>
    public APIError? Error { get; private set; }

    /// <summary>The application's version, known once the version record answered.</summary>
    public string? AppVersion { get; private set; }

    public Version? VersionRecord { get; private set; }

    /// <summary>The database the road installed.</summary>
    public Database? Installed { get; private set; }

    /// <summary>The last database download, with its timings.</summary>
    public DatabaseDownload? LastDownload { get; private set; }

    /// <summary>Starts the road at the version gate (again after a failed version request).</summary>
    public void Start()
    {
        Enter(StartUpStep.VersionGate, StartUpOutcome.Running);
        Services.GetVersion(VersionAnswered);
    }

    /// <summary>Runs the failed step again.</summary>
    public void Retry()
    {
        if (State.Outcome != StartUpOutcome.Failed) return;
        switch (State.Step)
        {
            case StartUpStep.VersionGate: Start(); break;
            case StartUpStep.DownloadDatabase or StartUpStep.InstallDatabase: LoadDatabase(); break;
        }
    }

    public void Quit() => Services.Quit();

    /// <summary>The answer to a version not let in: the store's check, then the store page, then quit.</summary>
    public void DownloadNewVersion()
    {
        Services.CheckStore(_ =>
        {
            var link = VersionRecord?.Link;
            if (!string.IsNullOrEmpty(link)) Services.OpenLink(link);
            Services.Quit();
        }, UpdateInProgress);
    }

    /// <summary>Takes over the database fetched during the patch, or fetches it (on a retry, or with no road before).</summary>
    public void LoadDatabase()
    {
        var early = _early;
        _early = null;
        LastDownload = _download = early ?? Services.FetchDatabase();
        Enter(StartUpStep.DownloadDatabase, StartUpOutcome.Running);
        Update();
    }

    /// <summary>Called every frame: hands a finished database download on to the install.</summary>
    public void Update()
    {
        var download = _download;
        if (download == null || !download.IsDone) return;
        _download = null;
        Downloaded(download);
    }

    /// <summary>The player picked a region: the sign-in follows.</summary>
    public void RegionChosen()
    {
        if (State is { Step: StartUpStep.Region, Outcome: StartUpOutcome.WaitingForPlayer }) Enter(StartUpStep.SignIn, StartUpOutcome.Running);
    }

    /// <summary>A sign-in is under way (the stored one, or a method the player pressed).</summary>
    public void SignInStarted()
    {
        if (State.Step == StartUpStep.SignIn && !Finished && State.Outcome != StartUpOutcome.Running) Enter(StartUpStep.SignIn, StartUpOutcome.Running);
    }

    /// <summary>The sign-in screen waits for the player to pick a method.</summary>
    public void SignInWaiting()
    {
        if (State.Step == StartUpStep.SignIn && !Finished && State.Outcome != StartUpOutcome.WaitingForPlayer) Enter(StartUpStep.SignIn, StartUpOutcome.WaitingForPlayer);
    }

    public void SignedIn()
    {
        if (State.Step == StartUpStep.SignIn && !Finished) Enter(StartUpStep.SignIn, StartUpOutcome.Passed);
    }

    private void Enter(StartUpStep step, StartUpOutcome outcome, StartUpProblem problem = StartUpProblem.None)
    {
        var state = new StartUpState(step, outcome, problem);
        State = state;
        _history.Add(state);
        Changed?.Invoke(state);
    }

    private void VersionAnswered(APIError? error, Version? version)
    {
        if (error != null)
        {
            Error = error;
            Enter(StartUpStep.VersionGate, StartUpOutcome.Failed, StartUpProblem.RequestFailed);
            return;
        }
        AppVersion = Services.AppVersion();
        VersionRecord = version;
        if (version == null) Enter(StartUpStep.VersionGate, StartUpOutcome.Stopped, StartUpProblem.NoVersionRecord);
        else if (version.isMaintenance) Enter(StartUpStep.VersionGate, StartUpOutcome.Stopped, StartUpProblem.Maintenance);
        else if (version.versions == null || !version.versions.Contains(AppVersion, StringComparer.Ordinal))
            Enter(StartUpStep.VersionGate, StartUpOutcome.Stopped, StartUpProblem.NewVersion);
        else
        {
            Enter(StartUpStep.VersionGate, StartUpOutcome.Passed);
            Enter(StartUpStep.StoreCheck, StartUpOutcome.Running);
            // Whatever the store says, an accepted version goes on to the patch.
            Services.CheckStore(_ => StoreChecked(), UpdateInProgress);
        }
    }

    private void UpdateInProgress() => Enter(StartUpStep.StoreCheck, StartUpOutcome.Stopped, StartUpProblem.UpdateInProgress);

    private void StoreChecked()
    {
        if (State is not { Step: StartUpStep.StoreCheck, Outcome: StartUpOutcome.Running }) return;
        Enter(StartUpStep.StoreCheck, StartUpOutcome.Passed);
        _patchReported = false;
        Enter(StartUpStep.Patch, StartUpOutcome.Running);
        _early = Services.FetchDatabase();
        if (!Services.Patch(Patched))
        {
            _patchReported = true;
            Enter(StartUpStep.Patch, StartUpOutcome.Passed);
            LoadDatabase();
        }
    }

    // Every download chain of the patcher reports; only the first report counts.
    private void Patched(List<AssetBundle> list)
    {
        if (_patchReported) return;
        _patchReported = true;
        Enter(StartUpStep.Patch, StartUpOutcome.Passed);
        Services.StoreHashes(list);
        LoadDatabase();
    }

    private void Downloaded(DatabaseDownload download)
    {
        Lumora.Game.Debug.Log("DATABASE LOADED");
        if (download.Error != null)
        {
            if (download.Error.StatusCode == 0 && download.Url.Length > 0) Lumora.Game.Debug.LogError(download.FailureLine());
            Error = download.Error;
            Enter(StartUpStep.DownloadDatabase, StartUpOutcome.Failed, StartUpProblem.RequestFailed);
            return;
        }
        var database = download.Database;
        if (database == null)
        {
            if (download.Problem != null) Lumora.Game.Debug.LogError("The database document is " + download.Problem);
            if (download.Fault != null) Lumora.Game.Debug.LogError("Database download failed: " + download.Fault);
            Enter(StartUpStep.DownloadDatabase, StartUpOutcome.Failed, StartUpProblem.DatabaseUnusable);
            return;
        }
        Enter(StartUpStep.DownloadDatabase, StartUpOutcome.Passed);
        Enter(StartUpStep.InstallDatabase, StartUpOutcome.Running);
        // The install steps ran on the worker; this only makes the database current.
        Database.Set(database);
        Installed = database;
        Enter(StartUpStep.InstallDatabase, StartUpOutcome.Passed);
        if (Services.HasStoredProfile()) Enter(StartUpStep.SignIn, StartUpOutcome.Running);
        else Enter(StartUpStep.Region, StartUpOutcome.WaitingForPlayer);
        Services.AfterInstall();
    }
}
