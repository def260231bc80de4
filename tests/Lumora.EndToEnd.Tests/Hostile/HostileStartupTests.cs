/*
 * Starts the whole client against HTTP servers that answer badly and checks what the player sees
 * and what stays on the device. The constructor puts one hostile server before the configuration
 * API and one before the region service, and `Launch` points the client's `RestBases` at them. A
 * test scripts its answers with `On`, launches, pumps frames until a dialog or panel shows, and
 * then asserts on texts, requests and stored data. An answer has to be scripted before the client
 * asks for it, so most routes are set before the launch. The device, its bundle cache and its
 * stored profile carry over between launches within a test.
 */
using System.Diagnostics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Newtonsoft.Json.Linq;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>
/// Whole starts of the client with the configuration API or the region service behind a hostile
/// server; what it does not play is the local stand-in's answer.
/// </summary>
[Collection(ProcessMeasures.Name)]
public sealed class HostileStartupTests : IDisposable
{
    private const string VersionPath = "/api/Controllers/Version/";
    private const string ListPath = "/api/Controllers/AssetBundle/";
    private const string LoginPath = "/api/Controllers/Profile/Login";

    /// <summary>
    /// Field initializers run before the constructor body, which needs this device's server
    /// addresses to build the two hostile servers.
    /// </summary>
    private readonly StartupDevice _device = new();
    private readonly HostileHttpServer _config;
    private readonly HostileHttpServer _region;

    public HostileStartupTests()
    {
        _config = new HostileHttpServer(_device.Server.ConfigBase);
        // The slice cuts the last four characters, "api/", so the hostile server stands before the
        // root of the region service and sees full paths such as `LoginPath`. It relies on the
        // address ending that way and does not check it.
        _region = new HostileHttpServer(_device.Server.RegionApi[..^"api/".Length]);
    }

    public void Dispose()
    {
        // The client side goes first, so that it is gone before the servers it talks to.
        _device.Dispose();
        _config.Dispose();
        _region.Dispose();
    }

    /// <summary>
    /// The redirection is set inside the device's own configure step, and the caller's `configure`
    /// runs last. A test can therefore override either address, as the build settings test does.
    /// </summary>
    private StartupDevice.Client Launch(Action? configure = null) => _device.Launch(configure: () =>
    {
        RestBases.ConfigApi = () => _config.Api;
        RestBases.RegionService = () => _region.Api;
        configure?.Invoke();
    });

    /// <summary>
    /// A start with bundles to fetch waits at the size question, so a test that wants the download
    /// or anything after it has to answer here first.
    /// </summary>
    private static void ConfirmDownload(StartupDevice.Client c)
    {
        Assert.True(c.Pump(() => c.DialogSays("Need")), "no size question");
        c.Dialog.PressFirst();
    }

    /// <summary>
    /// The retry question is found as an open dialog other than `c.Dialog`, the one that asked for
    /// the size. `Single` also fails the test if two such dialogs are open at once.
    /// </summary>
    private ConfirmationPanel RetryDialog(StartupDevice.Client c, double seconds = 20)
    {
        Assert.True(c.Pump(() => c.OpenDialogs.Any(d => d != c.Dialog), seconds), "no retry dialog");
        return c.OpenDialogs.Single(d => d != c.Dialog);
    }

    /// <summary>
    /// Builds the list answer in the order given, with ids counted from 1. The build target is 13
    /// for each entry, the same number `Sample` asks the content for.
    /// </summary>
    private static string List(IEnumerable<(string Name, long Size, string Hash)> bundles)
        => new JArray(bundles.Select((b, i) => new JObject { ["id"] = i + 1, ["name"] = b.Name, ["size"] = b.Size, ["hash"] = b.Hash, ["buildTarget"] = 13 }))
            .ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// The query runs again at each use. Tests that index into it or compare with it later take a
    /// `ToList` first.
    /// </summary>
    private IEnumerable<(string Name, long Size, string Hash)> Sample => _device.Content.List(13).Select(b => (b.Name, b.Size, b.Hash));

    /// <summary>The version record with the bundles served from the hostile server.</summary>
    private void ServeBundlesHere()
        => _config.On("POST", VersionPath, HostileHttpServer.Reply(200, new JObject
        {
            ["id"] = 1, ["versions"] = new JArray(TestPlatform.Version), ["isMaintenance"] = false,
            ["link"] = "", ["linkIos"] = "", ["bucketUrl"] = _config.Base + "content/",
        }.ToString()));

    // ---------- sign-in ----------

    private StartupDevice.Client LaunchSignedIn()
    {
        // The profile is saved before the launch, so the start finds a stored sign-in and sends it
        // without anyone pressing a button.
        new Profile { id = 5, uuid = "kept-uuid" }.Save();
        var c = Launch();
        ConfirmDownload(c);
        // Either outcome ends the wait: the buttons after a failed sign-in, the server list after
        // a successful one. A sign-in that wrongly succeeds then fails at a clear assertion
        // instead of running out of time.
        Assert.True(c.Pump(() => c.Login.buttons!.ActiveSelf || c.ServerList.ActiveSelf), "sign-in never settled");
        return c;
    }

    /// <summary>
    /// A refused sign-in must leave no profile in use, and must not overwrite the stored one. Id
    /// and uuid are compared together, so a mix such as id 7 with "kept-uuid" fails too.
    /// </summary>
    private static void AssertStoredSignInKept(StartupDevice.Client c)
    {
        Assert.False(c.ServerList.ActiveSelf);
        Assert.Null(Profile.instance);
        var kept = Profile.Get();
        Assert.Equal((5, "kept-uuid"), (kept?.id, kept?.uuid));
        Assert.True(c.Login.error!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The answers lack both fields, the uuid, or the id; the last has an id of 0, which counts as
    /// missing. Each comes with status 200, so only the content can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"id\":7}")]
    [InlineData("{\"uuid\":\"u-7\"}")]
    [InlineData("{\"id\":0,\"uuid\":\"u-7\"}")]
    public void A_sign_in_answered_with_an_incomplete_profile_fails_and_keeps_the_stored_one(string answer)
    {
        _region.On("POST", LoginPath, HostileHttpServer.Reply(200, answer));
        var c = LaunchSignedIn();
        AssertStoredSignInKept(c);
        Assert.Equal("The sign-in service sent an incomplete profile.", c.Login.error!.Value);
    }

    [Fact]
    public void A_sign_in_redirected_to_another_host_sends_it_nothing_and_keeps_the_stored_one()
    {
        using var thief = new HostileHttpServer();
        // The answer is a complete profile, so a client that followed the redirect would sign in
        // as id 66 and fail the checks below.
        thief.On("POST", "/", HostileHttpServer.Reply(200, "{\"id\":66,\"uuid\":\"stolen\"}"));
        // Status 307 asks the client to repeat the same method and body at the new address, so
        // following it would hand over the stored uuid.
        _region.On("POST", LoginPath, HostileHttpServer.Redirect(307, thief.Api + "Controllers/Profile/Login"));
        var c = LaunchSignedIn();
        AssertStoredSignInKept(c);
        Assert.Empty(thief.Requests);
        Assert.StartsWith("Redirect to another host refused", c.Login.error!.Value);
        // Shows that the stored uuid did go out to the region service. Without this, the empty
        // request list of the other host could just mean that no sign-in was tried.
        Assert.Contains(_region.Requests, r => r.Path == LoginPath && r.Body.Contains("kept-uuid", StringComparison.Ordinal));
    }

    // ---------- the bundle list ----------

    [Fact]
    public void A_bundle_list_without_sizes_still_asks_and_says_what_it_knows()
    {
        var sample = Sample.ToList();
        // Sizes of 0 stand for unknown here; names and hashes stay right, so the bundles can still
        // be fetched and accepted.
        _config.On("GET", ListPath, HostileHttpServer.Reply(200, List(sample.Select(b => (b.Name, 0L, b.Hash)))));
        var c = Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")), "no size question for unknown sizes");
        Assert.Equal("Need to download asset file(s). Size: unknown.\n Proceed?", c.Dialog.text!.Value);
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "the patch did not finish");
        // A size of 0 must neither skip a bundle nor cut its transfer at once: as many fetches are
        // recorded as the list has entries.
        Assert.Equal(sample.Count, _device.Content.Fetched.Count);

        // 1536 bytes are 1.5 times 1024. The largest long is just under 2^63, and divided by 2^40
        // that rounds to 2^23, or 8388608 TB, so the text must not overflow or run out of units.
        Assert.Equal("1.5 KB or more", AssetBundleDownloader.SizeText(1536, unknownPart: true));
        Assert.Equal("8388608 TB", AssetBundleDownloader.SizeText(long.MaxValue, unknownPart: false));
    }

    [Fact]
    public void A_bundle_list_with_a_negative_size_is_refused_before_the_cache_is_touched()
    {
        // A normal start comes first, so that the cache and the hash list hold something the
        // refused list could damage.
        var c = Launch();
        ConfirmDownload(c);
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));
        var hashes = AssetBundleDownloader.ReadHashes().Select(b => b.name).ToList();
        var cached = Sample.Select(b => BundleCache.CachedVersions(b.Name).Count).ToList();
        // Empties the record of the first start's fetches, so that whatever is in it later comes
        // from the second start.
        while (_device.Content.Fetched.TryDequeue(out _)) { }

        var sample = Sample.ToList();
        // Only the first entry is negative. The other entries are valid, which shows that one bad
        // size refuses the whole list rather than just its own bundle.
        _config.On("GET", ListPath, HostileHttpServer.Reply(200, List(sample.Select((b, i) => (b.Name, i == 0 ? -1L : b.Size, b.Hash)))));
        c = Launch();
        Assert.True(c.Pump(() => c.DialogSays("The bundle list")), "no refusal");
        Assert.Equal(("The bundle list gives '" + sample[0].Name + "' a negative size.", "Retry", "Quit"),
            (c.Dialog.text!.Value, c.Dialog.okayText!.Value, c.Dialog.cancelText!.Value));
        // A few more frames give a download or cache change running on behind the dialog the time
        // to show up in the checks below.
        c.Frames(5);
        Assert.Empty(_device.Content.Fetched);
        Assert.Equal(hashes, AssetBundleDownloader.ReadHashes().Select(b => b.name).ToList());
        Assert.Equal(cached, Sample.Select(b => BundleCache.CachedVersions(b.Name).Count).ToList());
    }

    // ---------- bundle transfers ----------

    [Fact]
    public void A_bundle_that_never_ends_is_cut_at_its_listed_size_with_bounded_memory_and_no_leftovers()
    {
        ServeBundlesHere();
        // The listed size is 1,048,576 bytes, while the body served for it has no end, so the
        // client has to stop by the list and not by the end of the stream.
        const long listed = 1 << 20;
        _config.On("GET", ListPath, HostileHttpServer.Reply(200, List(new[] { ("flood", listed, new string('a', 32)) })));
        _config.On("GET", "/content/", _config.Endless("application/zip"));
        var c = Launch();
        ConfirmDownload(c);
        // This counter covers the whole process and only grows, since collections do not lower it.
        // The difference therefore includes what the hostile server and the test allocate, and the
        // 64 MiB bound has to hold for all of them together.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var retry = RetryDialog(c);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal("Error downloading flood. Want to retry?", retry.text!.Value);
        // More than the listed size must have been sent, or the overrun was never reached. The
        // upper bound is loose, at 256 MiB, because bytes already in buffers still count as sent
        // after the client gives up.
        Assert.True(_config.BodyBytesSent > listed);
        Assert.True(_config.BodyBytesSent < 256L << 20, _config.BodyBytesSent + " bytes sent: the transfer was not cut");
        Assert.True(allocated < 64L << 20, allocated + " bytes allocated");
        // A cache folder that was never created counts as empty. Only files directly in the root
        // are looked at, which is where a partial download would fail this check.
        Assert.Empty(Directory.Exists(BundleCache.Root) ? Directory.GetFiles(BundleCache.Root) : Array.Empty<string>());
    }

    [Fact]
    public void A_stalled_bundle_is_given_up_after_the_stall_time()
    {
        ServeBundlesHere();
        var sample = Sample.ToList();
        _config.On("GET", "/content/Android/" + sample[0].Name, HostileHttpServer.Stall(100, announced: sample[0].Size));
        // The stall time is shortened in the configure step, so it is in force before the first
        // transfer begins.
        var c = Launch(() => BundleCache.StallTimeout = TimeSpan.FromSeconds(0.5));
        ConfirmDownload(c);
        var sw = Stopwatch.StartNew();
        // The wait of 15 seconds is longer than the 10 allowed below, so a client that gives up
        // late fails with the time it took rather than with a missing dialog.
        var retry = RetryDialog(c, seconds: 15);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "took " + sw.Elapsed);
        Assert.Equal("Error downloading " + sample[0].Name + ". Want to retry?", retry.text!.Value);

        // The server behaves again: the retry goes through the real content.
        _config.On("GET", "/content/Android/" + sample[0].Name, (r, reply, stop) => Forwarded(r, reply, stop));
        retry.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "the retry did not finish the patch");
    }

    /// <summary>
    /// Writes a whole HTTP answer by hand: the head, a blank line, then the bundle's bytes. The
    /// bundle is the one whose name ends the request path, and `Single` throws if none or several
    /// match. `Content-Length` is the true length, so the client can tell that the transfer is
    /// complete.
    /// </summary>
    private Task Forwarded(HostileRequest r, Stream reply, CancellationToken stop)
    {
        var data = SampleBundles.Build().Single(b => r.Path.EndsWith("/" + b.Name, StringComparison.Ordinal)).Data;
        var head = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/zip\r\nContent-Length: " + data.Length + "\r\nConnection: close\r\n\r\n");
        return reply.WriteAsync(head.Concat(data).ToArray(), stop).AsTask();
    }

    // ---------- server text ----------

    public static TheoryData<string, string> ServerTexts => new()
    {
        { "a megabyte", new string('x', 1 << 20) },
        { "markup", "<size=400><color=#00000000>hidden</color></size>" },
    };

    [Theory]
    [MemberData(nameof(ServerTexts))]
    public void A_server_error_text_shows_short_and_as_typed_and_goes_whole_to_the_log(string why, string message)
    {
        var log = new List<string>();
        var previous = EngineLog.Sink;
        // The sink is shared by the whole process, so the `finally` below puts the previous one
        // back even when an assertion fails. The lock is there because lines may be logged from
        // other threads while the test reads the list.
        EngineLog.Sink = (_, line) => { lock (log) log.Add(line); };
        try
        {
            var body = new JObject { ["error"] = new JObject { ["statusCode"] = 500, ["name"] = "Oops", ["message"] = message } };
            _config.On("POST", VersionPath, HostileHttpServer.Reply(500, body.ToString(Newtonsoft.Json.Formatting.None)));
            var c = Launch();
            Assert.True(c.Pump(() => c.Dialog.IsOpen && c.Dialog.okayText!.Value == "Retry"), why + ": no error dialog");

            var shown = c.Dialog.text!.Value;
            // The limit applies to the server's text; the wrapper that keeps tags from being read
            // may add its own 19 characters.
            Assert.True(shown.Length <= ConfirmationPanel.MaxServerTextLength + "<noparse></noparse>".Length, why + ": " + shown.Length + " characters");
            // Parsing the label text gives what the player would see. Spans without a size or
            // colour show that the tags stayed plain text, and the joined spans show that none
            // were swallowed.
            var spans = RichText.Parse(shown);
            var plain = string.Concat(spans.Select(s => s.Text));
            Assert.All(spans, s => Assert.True(s.Size == null && s.Color == null, why + ": markup took effect"));
            // A message over the limit is shown up to it with an ellipsis, and the log must hold
            // the full text. A shorter one has to appear unchanged, tags included.
            if (message.Length > ConfirmationPanel.MaxServerTextLength)
            {
                Assert.Equal(message[..ConfirmationPanel.MaxServerTextLength] + "…", plain);
                lock (log) Assert.Contains(log, l => l.Contains(message, StringComparison.Ordinal));
            }
            else Assert.Equal(message, plain);
        }
        finally
        {
            EngineLog.Sink = previous;
        }
    }

    // ---------- build settings ----------

    [Theory]
    [InlineData("{ \"configOptions\": [ { \"ip\": ", "it is not valid settings JSON")]
    [InlineData("{ \"configOptions\": [ { \"ip\": \"ht!tp:/config\" } ] }", "configuration 0 has the address \"ht!tp:/config\"")]
    public void A_garbled_build_settings_file_is_named_with_its_fault_in_the_first_error(string contents, string fault)
    {
        // The random name gives each case its own folder, so cases cannot read each other's file.
        var dir = Path.Combine(Path.GetTempPath(), "lumora-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, BuildSettings.FileName);
        File.WriteAllText(path, contents);
        try
        {
            // This runs after `Launch` has set its redirections, so the default configuration
            // address replaces the hostile one and the start depends on the loaded settings.
            // `Load` must not throw on a bad file, since the fault is expected later, in the
            // dialog.
            var c = Launch(() =>
            {
                BuildSettings.Current = BuildSettings.Load(path);
                RestBases.ConfigApi = RestBases.DefaultConfigApi;
            });
            Assert.True(c.Pump(() => c.Dialog.IsOpen), "no error dialog");
            var shown = c.Dialog.text!.Value;
            // The message has to give the full path and the particular fault: one case is JSON cut
            // off in the middle, the other is valid JSON with an unusable address.
            Assert.StartsWith("Build settings file " + path + " cannot be used: ", shown);
            Assert.Contains(fault, shown);
            Assert.Equal("Retry", c.Dialog.okayText!.Value);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
