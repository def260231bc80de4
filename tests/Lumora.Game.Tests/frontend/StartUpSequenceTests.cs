/*
 * Drives StartUpSequence from the version check to sign-in, with delegates in place of its outside
 * services. Road queues the answers and counts the calls; a test begins with Start or LoadDatabase
 * and compares State and History with what it expects. Most answers come back within the call
 * itself, but two arrive later: the patch ends when the test invokes PatchDone, and the database
 * download is noticed only when Update is called, which Settle does in a loop. Region and sign-in
 * wait until the test reports what the player did.
 */
using System.Text;
using Lumora.Engine.Platform;
using Lumora.Game.Tests.Data;
using Model;
using Service;
using UI;
using Xunit;
using static UI.StartUpOutcome;
using static UI.StartUpStep;
using Version = Model.Version;

namespace Lumora.Game.Tests.Frontend;

/// <summary>The start-up road driven without any screen: its services answer from the test.</summary>
public class StartUpSequenceTests : IDisposable
{
    /// <summary>
    /// A small document that installs: empty hairStyle and faceStyle lists are accepted. Its single
    /// equipment entry is what the first test counts after installation.
    /// </summary>
    private const string Usable = """{"hero":[{"id":1}],"school":[{"id":1}],"equipment":[{"id":3}],"hairStyle":[],"faceStyle":[]}""";

    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Holds a sequence with its scripted services and a record of what it asked of them. Answers
    /// are queued because Dequeue throws on an empty queue, so a request the test did not plan for
    /// raises an error instead of quietly getting an old answer.
    /// </summary>
    private sealed class Road
    {
        public readonly StartUpSequence Sequence;
        public readonly Queue<(APIError?, Version?)> Versions = new();
        /// <summary>
        /// The queue holds factories rather than downloads, so a download begins only when the
        /// sequence asks for it and tests can tell an early fetch from a late one.
        /// </summary>
        public readonly Queue<Func<DatabaseDownload>> Databases = new();
        public readonly List<List<AssetBundle>> Stored = new();
        public readonly List<string> Opened = new();
        /// <summary>
        /// Stays null until the sequence starts the patch, so a null here also proves that the
        /// patch was never reached.
        /// </summary>
        public Action<List<AssetBundle>>? PatchDone;
        public StoreUpdateOutcome Store = StoreUpdateOutcome.NotAvailable;
        public bool InProgress;
        public bool StoredProfile;
        public int VersionCalls, Fetches, Quits, Installs;

        public Road()
        {
            // CheckStore answers through exactly one of its two callbacks. Patch returns true to
            // say that it will report through done later; returning false means that there is no
            // patcher to wait for.
            Sequence = new StartUpSequence(new StartUpServices
            {
                GetVersion = answer => { VersionCalls++; var (e, v) = Versions.Dequeue(); answer(e, v); },
                AppVersion = () => "1.0",
                CheckStore = (reported, inProgress) => { if (InProgress) inProgress(); else reported(Store); },
                Patch = done => { PatchDone = done; return true; },
                StoreHashes = Stored.Add,
                FetchDatabase = () => { Fetches++; return Databases.Dequeue()(); },
                HasStoredProfile = () => StoredProfile,
                AfterInstall = () => Installs++,
                OpenLink = Opened.Add,
                Quit = () => Quits++,
            });
        }

        /// <summary>
        /// The app always reports "1.0", so the gate opens only when that exact text is among the
        /// versions given here. The link is what DownloadNewVersion opens.
        /// </summary>
        public static Version Accepting(params string[] versions) => new() { versions = versions.ToList(), link = "https://store.example/app" };

        /// <summary>
        /// Polls until the download step ends in any way. The limit of 2000 rounds turns a download
        /// that never finishes into a failed assert on the state instead of a test that hangs.
        /// </summary>
        public void Settle()
        {
            for (var i = 0; i < 2000 && Sequence.State.Step == DownloadDatabase && Sequence.State.Outcome == Running; i++)
            {
                Thread.Sleep(1);
                Sequence.Update();
            }
        }
    }

    private static DatabaseDownload Document(string json) => DatabaseDownload.FromStream(() => new MemoryStream(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// A null address makes the request itself fail with "No server", as opposed to a document that
    /// arrives but cannot be used.
    /// </summary>
    private static DatabaseDownload Failing() => DatabaseDownload.Start(null, TimeSpan.FromSeconds(1));

    [Fact]
    public void A_fresh_device_goes_through_every_step_in_order_and_ends_signed_in()
    {
        var road = new Road();
        road.Versions.Enqueue((null, Road.Accepting("0.9", "1.0")));
        road.Databases.Enqueue(() => Document(Usable));
        // The version and store answers come back immediately, so this one call runs through both
        // steps and stops at the patch, which is waiting for its callback.
        road.Sequence.Start();
        Assert.Equal(new StartUpState(Patch, Running), road.Sequence.State);

        // Every download chain of the patcher reports; only the first counts.
        var list = new List<AssetBundle> { new() { name = "loading" } };
        road.PatchDone!(list);
        road.PatchDone!(new List<AssetBundle>());
        road.Settle();
        road.Sequence.RegionChosen();
        road.Sequence.SignInWaiting();
        road.Sequence.SignInStarted();
        road.Sequence.SignedIn();
        road.Sequence.SignInWaiting(); // a later sign-out is no longer the road's

        // History records each change of state, not just each step, so sign-in appears four times:
        // running, waiting, running again and passed. An extra, missing or reordered change fails
        // the comparison.
        Assert.Equal(new StartUpState[]
        {
            new(VersionGate, Running), new(VersionGate, Passed), new(StoreCheck, Running), new(StoreCheck, Passed),
            new(Patch, Running), new(Patch, Passed), new(DownloadDatabase, Running), new(DownloadDatabase, Passed),
            new(InstallDatabase, Running), new(InstallDatabase, Passed), new(Region, WaitingForPlayer),
            new(SignIn, Running), new(SignIn, WaitingForPlayer), new(SignIn, Running), new(SignIn, Passed),
        }, road.Sequence.History);
        Assert.True(road.Sequence.Finished);
        Assert.Equal((1, 1, 1), (road.Stored.Count, road.Fetches, road.Installs));
        Assert.Same(list, road.Stored[0]);
        // The sequence and the rest of the game must see the same database object, not two equal
        // ones.
        Assert.Same(road.Sequence.Installed, Database.Instance);
        Assert.Equal(1, Database.Instance!.equipments.Count);
        Assert.Equal("1.0", road.Sequence.AppVersion);
    }

    [Fact]
    public void The_database_is_fetched_while_the_patch_runs_and_installed_only_after_it()
    {
        var road = new Road();
        DatabaseDownload? fetched = null;
        road.Versions.Enqueue((null, Road.Accepting("1.0")));
        road.Databases.Enqueue(() => fetched = Document(Usable));
        road.Sequence.Start();
        // The fetch has begun although the patch is still running, so the two overlap and the
        // player waits for the longer one rather than for their sum.
        Assert.Equal(1, road.Fetches);
        // Waits for the download without calling Update, so that the single Update below meets a
        // finished download and an unfinished patch.
        for (var i = 0; i < 2000 && !fetched!.IsDone; i++) Thread.Sleep(1);
        Assert.True(fetched!.IsDone);
        road.Sequence.Update();
        // A download done before the patch waits for it: nothing is installed yet.
        Assert.Equal(new StartUpState(Patch, Running), road.Sequence.State);
        Assert.Null(road.Sequence.Installed);

        road.PatchDone!(new List<AssetBundle>());
        road.Settle();
        Assert.Equal(new StartUpState(Region, WaitingForPlayer), road.Sequence.State);
        // Still one fetch: the early download is kept and used once the patch is done, rather than
        // requested again.
        Assert.Equal(1, road.Fetches);
        Assert.Same(fetched, road.Sequence.LastDownload);
        Assert.Same(road.Sequence.Installed, Database.Instance);
    }

    [Fact]
    public void A_stored_sign_in_skips_the_region_step_and_no_patcher_skips_the_patch()
    {
        var road = new Road { StoredProfile = true };
        // The delegate is swapped after the sequence was built and still takes effect, because it
        // is looked up when the patch step runs. Answering false marks the patch as passed and
        // stores no hashes.
        road.Sequence.Services.Patch = _ => false;
        road.Versions.Enqueue((null, Road.Accepting("1.0")));
        road.Databases.Enqueue(() => Document(Usable));
        road.Sequence.Start();
        road.Settle();
        Assert.Equal(new StartUpState(SignIn, Running), road.Sequence.State);
        Assert.DoesNotContain(road.Sequence.History, s => s.Step == Region);
        Assert.Contains(new StartUpState(Patch, Passed), road.Sequence.History);
        Assert.Empty(road.Stored);
    }

    /// <summary>
    /// A request error gives Failed, which can be retried; every other case gives Stopped.
    /// Maintenance wins even though "1.0" is accepted, and neither "1.0.1" nor "1" matches, so
    /// versions are compared whole and not by prefix. A record without versions accepts none.
    /// </summary>
    public static TheoryData<APIError?, Version?, StartUpState> Gates => new()
    {
        { new APIError(500, "down"), null, new(VersionGate, Failed, StartUpProblem.RequestFailed) },
        { null, null, new(VersionGate, Stopped, StartUpProblem.NoVersionRecord) },
        { null, new Version { isMaintenance = true, versions = new() { "1.0" } }, new(VersionGate, Stopped, StartUpProblem.Maintenance) },
        { null, new Version { versions = new() { "1.0.1", "1" } }, new(VersionGate, Stopped, StartUpProblem.NewVersion) },
        { null, new Version(), new(VersionGate, Stopped, StartUpProblem.NewVersion) },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_version_gate_stops_the_road_before_the_store_check(APIError? error, Version? version, StartUpState expected)
    {
        var road = new Road();
        road.Versions.Enqueue((error, version));
        road.Sequence.Start();
        Assert.Equal(expected, road.Sequence.State);
        Assert.DoesNotContain(road.Sequence.History, s => s.Step == StoreCheck);
        Assert.Equal(0, road.Quits);
        // The app version is filled in only once an answer without an error has arrived, so a
        // failed request leaves it null.
        Assert.Equal(error == null ? "1.0" : null, road.Sequence.AppVersion);
    }

    [Fact]
    public void A_failed_version_request_retries_and_a_new_version_opens_the_store_page_then_quits()
    {
        var road = new Road();
        road.Versions.Enqueue((new APIError(0, "Cannot connect to destination host"), null));
        road.Versions.Enqueue((null, Road.Accepting("2.0")));
        road.Sequence.Start();
        Assert.Equal("Cannot connect to destination host", road.Sequence.Error!.message);
        // Retrying at a failure sends the version request again and takes the second queued
        // answer, which accepts only "2.0" and so stops the road.
        road.Sequence.Retry();
        Assert.Equal(2, road.VersionCalls);
        Assert.Equal(StartUpProblem.NewVersion, road.Sequence.State.Problem);

        road.Sequence.Retry(); // nothing to retry at a stop
        Assert.Equal(2, road.VersionCalls);
        // The link comes from the version record that caused the stop. The app quits here, after
        // opening the page, and not when the stop is reached.
        road.Sequence.DownloadNewVersion();
        Assert.Equal(new[] { "https://store.example/app" }, road.Opened);
        Assert.Equal(1, road.Quits);
    }

    [Fact]
    public void An_update_already_in_progress_stops_at_the_store_check()
    {
        var road = new Road { InProgress = true };
        road.Versions.Enqueue((null, Road.Accepting("1.0")));
        road.Sequence.Start();
        Assert.Equal(new StartUpState(StoreCheck, Stopped, StartUpProblem.UpdateInProgress), road.Sequence.State);
        Assert.Null(road.PatchDone);
    }

    /// <summary>
    /// The rows cover an empty object, a null list, a JSON null, no text at all, a document cut
    /// short and a hero id used twice.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"hero":[{"id":1}],"school":[],"equipment":[],"hairStyle":[],"faceStyle":null}""")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("""{"hero":[{"id":1}""")]
    [InlineData("""{"hero":[{"id":1},{"id":1}],"school":[],"equipment":[],"hairStyle":[],"faceStyle":[]}""")]
    public void An_unusable_document_fails_the_download_keeps_the_installed_database_and_a_retry_installs(string json)
    {
        var previous = Database.Read(Usable);
        // A database is installed beforehand so the test can show that a failed download leaves
        // the running game's data untouched.
        Database.Set(previous);
        var road = new Road();
        road.Databases.Enqueue(() => Document(json));
        road.Databases.Enqueue(() => Document(Usable));
        // Enters the road at the download step, so no version or store answers have to be queued.
        road.Sequence.LoadDatabase();
        road.Settle();
        // The document did arrive, so the problem is DatabaseUnusable, where a request that fails
        // outright gives RequestFailed. Both are Failed, which is what allows Retry.
        Assert.Equal(new StartUpState(DownloadDatabase, Failed, StartUpProblem.DatabaseUnusable), road.Sequence.State);
        Assert.Same(previous, Database.Instance);
        Assert.Contains(_env.Errors, e => e.StartsWith("The database document is ", StringComparison.Ordinal));

        // The retry must start a fresh download: it takes the second queued document, and only
        // then is the previous database replaced.
        road.Sequence.Retry();
        road.Settle();
        Assert.Equal(new StartUpState(Region, WaitingForPlayer), road.Sequence.State);
        Assert.NotSame(previous, Database.Instance);
        Assert.Same(road.Sequence.Installed, Database.Instance);
    }

    [Fact]
    public void A_failed_database_request_is_a_request_failure_that_retries()
    {
        var road = new Road();
        road.Databases.Enqueue(Failing);
        road.Databases.Enqueue(() => Document(Usable));
        road.Sequence.LoadDatabase();
        road.Settle();
        Assert.Equal(new StartUpState(DownloadDatabase, Failed, StartUpProblem.RequestFailed), road.Sequence.State);
        // The reason from the download is passed on through Error, so a screen can show why it
        // failed and not just that it did.
        Assert.Equal("No server", road.Sequence.Error!.error!.name);
        road.Sequence.Retry();
        road.Settle();
        Assert.Equal(2, road.Fetches);
        Assert.NotNull(Database.Instance);
    }
}
