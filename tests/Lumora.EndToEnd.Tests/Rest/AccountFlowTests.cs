/*
 * Runs the client's account, server-list and character calls against a local HTTP server and
 * checks both the answers and the client state they change. Each test makes a RestHarness, whose
 * Pump runs frames until a callback has come; Await and Ok wrap that, turning a callback call into
 * a returned value. The server is shared by the whole class, so tests sign in under different
 * login ids and empty its request queue before counting requests. Much client state is static
 * (Profile.instance, RestBases, RegionServerCache.instance, GameVersion.Instance), so the order in
 * which a test sets it matters.
 */
using System.Net;
using System.Net.Sockets;
using Lumora.Engine;
using Lumora.Game;
using Model;
using Lumora.LocalServer.Http;
using Service;
using Xunit;
using GameVersion = Model.Version;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>The start-up road's calls against the local server: version, regions, sign-in, servers, channels, characters.</summary>
public class AccountFlowTests : IClassFixture<LocalHttpFixture>
{
    private readonly LocalHttpServer _server;

    public AccountFlowTests(LocalHttpFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Starts the call, then pumps frames until its callback has stored both arguments, and fails
    /// if none comes. An error is handed to the caller without judgement, so tests that expect a
    /// refusal use this and the others use Ok.
    /// </summary>
    private static T? Await<T>(RestHarness h, Action<Action<APIError?, T?>> call, out APIError? error)
    {
        var done = false;
        APIError? e = null;
        T? result = default;
        call((err, r) => { e = err; result = r; done = true; });
        Assert.True(h.Pump(() => done), "no answer");
        error = e;
        return result;
    }

    /// <summary>
    /// Await for calls that must succeed. It checks only that there is no error; the result itself
    /// is left for the caller to check.
    /// </summary>
    private static T Ok<T>(RestHarness h, Action<Action<APIError?, T?>> call)
    {
        var r = Await(h, call, out var error);
        Assert.Null(error);
        return r!;
    }

    [Fact]
    public void The_account_and_server_landscape_is_fetched_kept_and_stored()
    {
        using var h = new RestHarness(_server);
        // The region service comes from the directory, as in the client.
        RestBases.RegionService = () => RegionServerCache.RegionAddress();

        var version = Ok<GameVersion>(h, GameVersion.Get);
        // Get puts the object it delivers into the static Instance, so both must be the same
        // reference, not merely equal.
        Assert.Same(version, GameVersion.Instance);
        Assert.Equal(["1.0.0"], version.versions!);

        var regions = Ok<RegionServerCache>(h, RegionServerCache.Get);
        Assert.Equal(_server.RegionApi, regions.GetRegion());
        // The stored text holds just the country code, which is null here; the region's address is
        // not part of it.
        Assert.Equal("{\"countryCode\":null}", h.Store.GetString("Regions"));
        // Sign-in goes to the region service, whose address the delegate above takes from
        // RegionServerCache, so the fetched cache must be in place first.
        RegionServerCache.instance = regions;

        var signIn = new Profile { loginType = LoginType.Admin, login_id = "player-one", authCode = "this-device" };
        var profile = Ok<Profile>(h, signIn.Login);
        Assert.False(string.IsNullOrEmpty(profile.uuid));
        // Save writes the record that Profile.Get reads back below. The sign-in was of type Admin,
        // but the record comes back as Saved.
        Profile.instance = profile;
        profile.Save();

        // The next start signs in by itself from the stored record.
        var saved = Profile.Get()!;
        Assert.Equal((profile.id, profile.uuid, LoginType.Saved), (saved.id, saved.uuid, saved.loginType));
        // A saved sign-in sends the account's numeric id as login_id and its uuid as authCode. The
        // invariant culture keeps the digits independent of the machine's settings.
        saved.login_id = saved.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        saved.authCode = saved.uuid!;
        Assert.Equal(profile.id, Ok<Profile>(h, saved.Login).id);

        var servers = Ok<List<Server>>(h, Server.GetAll);
        // Must be set before the channels are fetched, because that call goes to the selected game
        // server.
        RestBases.SelectedServer = Assert.Single(servers);
        Assert.Equal(_server.GameApi, RestBases.SelectedServer.url);

        var channels = Ok<Dictionary<int, Channel>>(h, Server.GetChannels);
        // Channels come keyed by number, so this reads the channel with key 1, not the second in a
        // list.
        Assert.Equal(_server.SocketPort, channels[1].port);

        var bundles = Ok<List<AssetBundle>>(h, AssetBundle.GetAll);
        // An empty list counts as a successful answer, not as an error.
        Assert.Empty(bundles);

        // The sample content's database document reads as the client's static database.
        var database = Ok<Database>(h, cb => h.Service.GetByMethod("All", cb));
        Assert.NotEmpty(database.hero);
    }

    [Fact]
    public void A_saved_sign_in_with_a_wrong_uuid_is_refused()
    {
        using var h = new RestHarness(_server);
        var profile = Ok<Profile>(h, new Profile { loginType = LoginType.Admin, login_id = "refused", authCode = "this-device" }.Login);
        // The id is real and only the uuid is wrong, so the 401 shows that knowing the id is not
        // enough to sign in.
        var forged = new Profile { loginType = LoginType.Saved, login_id = profile.id.ToString(System.Globalization.CultureInfo.InvariantCulture), authCode = "not-the-uuid" };
        Await<Profile>(h, forged.Login, out var error);
        Assert.Equal(401L, error!.error!.statusCode);
    }

    [Fact]
    public void Characters_are_created_listed_cut_fetched_and_deleted()
    {
        using var h = new RestHarness(_server);
        var profile = Ok<Profile>(h, new Profile { loginType = LoginType.Admin, login_id = "creator", authCode = "this-device" }.Login);
        // The server now allows three characters, but the profile was fetched before this and
        // still says 2. That is why all three are created and GetCharacters then cuts the answer
        // to Ana and Ben. Raising the slots before the sign-in would undo the case.
        _server.Accounts.SetCharacterSlots(profile.id, 3);
        var created = new List<Character>();
        foreach (var name in new[] { "Ana", "Ben", "Cy" })
            created.Add(Ok<Character>(h, cb => h.Service.POST(new Character { name = name, hero_id = 2 }, "Create?uuid=" + profile.uuid, cb)));
        Assert.Equal(3, created.Select(c => c.id).Distinct().Count());

        // The client keeps only as many as its account record allows, in answer order.
        Assert.Equal(2, profile.character_count);
        var list = Ok<List<Character>>(h, profile.GetCharacters);
        Assert.Equal(["Ana", "Ben"], list.Select(c => c.name));
        // GetCharacters also keeps the cut list on the profile, as the same object it hands to the
        // callback.
        Assert.Same(list, profile.characters);

        // The fetch carries the signed-in account's uuid, which the server asks for.
        Profile.instance = profile;
        var fetched = Ok<Character>(h, cb => Character.GetById(created[1].id, cb));
        Assert.Equal(("Ben", 2, profile.id), (fetched.name, (int)fetched.hero_id, fetched.profile_id));

        // Differs from "Ana" only in case, and still conflicts with it: names are compared without
        // regard to case.
        Await<Character>(h, cb => h.Service.POST(new Character { name = "ana" }, "Create?uuid=" + profile.uuid, cb), out var taken);
        Assert.Equal(409L, taken!.StatusCode);

        // Id and uuid travel in the query and the entity is null, so the type argument must be
        // written out: null gives the compiler nothing to infer it from.
        Ok<Character>(h, cb => h.Service.POST<Character>(null, "Delete?id=" + created[0].id + "&uuid=" + profile.uuid, cb));
        Await<Character>(h, cb => Character.GetById(created[0].id, cb), out var gone);
        Assert.Equal(404L, gone!.StatusCode);

        // Ben still exists at this point, so the 401 comes from the wrong uuid and not from a
        // missing character, which answers 404 as above.
        Await<Character>(h, cb => h.Service.POST<Character>(null, "Delete?id=" + created[1].id + "&uuid=someone-else", cb), out var foreign);
        Assert.Equal(401L, foreign!.StatusCode);
    }

    [Fact]
    public void A_failed_refresh_keeps_the_lists_the_player_sees()
    {
        using var h = new RestHarness(_server);
        var profile = Ok<Profile>(h, new Profile { loginType = LoginType.Admin, login_id = "keeper", authCode = "this-device" }.Login);
        Ok<Character>(h, cb => h.Service.POST(new Character { name = "Keep" }, "Create?uuid=" + profile.uuid, cb));
        var characters = Ok<List<Character>>(h, profile.GetCharacters);
        // Lists put in by hand, so that Assert.Same below can tell whether a refused refresh
        // replaced them.
        var bank = new List<ProfileEquipment> { new() { coin_equipment_id = 3 } };
        var mails = new List<ProfileMail> { new() { name = "hello" } };

        // The bank and the mail of an account whose key the caller does not hold are refused.
        var stranger = new Profile { id = profile.id, uuid = "not-the-owner", profileEquipments = bank, profileMails = mails };
        Await<List<ProfileEquipment>>(h, stranger.GetProfileEquipments, out var bankError);
        Await<List<ProfileMail>>(h, stranger.GetProfileMails, out var mailError);
        Assert.Equal(401L, mailError!.StatusCode);
        Assert.NotNull(bankError);
        Assert.Same(bank, stranger.profileEquipments);
        Assert.Same(mails, stranger.profileMails);

        // The game base now points at a port where nothing listens and the other two bases have no
        // address, so the remaining calls fail without any answer from a server.
        h.PointAt(null, null, "http://127.0.0.1:" + FreePort() + "/api/");
        var again = Await<List<Character>>(h, profile.GetCharacters, out var error);
        Assert.NotNull(error);
        Assert.Null(again);
        // The callback got null, yet the profile still holds the list from the earlier successful
        // fetch.
        Assert.Same(characters, profile.characters);

        // The ledger reports its failure too, so a waiting panel can stop waiting.
        Await<List<CoinTransaction>>(h, profile.RefreshTransactions, out var ledgerError);
        Assert.NotNull(ledgerError);

        // The version behaves differently from the lists: a failed fetch clears the static
        // Instance. A fresh object is put there first, so that finding null proves the clearing.
        GameVersion.Instance = new GameVersion();
        Await<GameVersion>(h, GameVersion.Get, out var versionError);
        Assert.NotNull(versionError);
        Assert.Null(GameVersion.Instance);

        // The region cache is kept on failure, so the same object must still be there afterwards.
        var old = RegionServerCache.instance = new RegionServerCache { countryCode = "xx" };
        Await<RegionServerCache>(h, RegionServerCache.Get, out var regionError);
        Assert.NotNull(regionError);
        Assert.Same(old, RegionServerCache.instance);
    }

    [Fact]
    public void The_uuid_never_reaches_a_log_line()
    {
        var lines = new List<string>();
        var previousSink = EngineLog.Sink;
        // Log lines can come from other threads, and List is not safe for concurrent use, hence
        // the lock here and around the final check.
        EngineLog.Sink = (_, m) => { lock (lines) lines.Add(m); };
        try
        {
            using var h = new RestHarness(_server);
            Lumora.Game.Device.Settings.instance = new Lumora.Game.Device.Settings();
            // Logging is switched on, and NotEmpty below makes sure that lines were really
            // captured; with an empty list the search for the uuid would prove nothing.
            Lumora.Game.Device.Settings.instance.developerSettings.showLog = true;
            var profile = Ok<Profile>(h, new Profile { loginType = LoginType.Admin, login_id = "quiet", authCode = "this-device" }.Login);
            var uuid = profile.uuid!;
            Ok<Character>(h, cb => h.Service.POST(new Character { name = "Quiet" }, "Create?uuid=" + uuid, cb));
            // Failing calls with the uuid in their paths log their URLs.
            Await<Profile>(h, profile.Delete, out _);
            Await<Profile>(h, cb => profile.Bind(new Profile(), cb), out _);
            // Logs the profile both as an object and as text, so its ToString must leave the uuid
            // out too.
            Debug.Log(profile, profile.ToString());
            Assert.NotEmpty(lines);
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains(uuid, StringComparison.Ordinal));
        }
        finally
        {
            // The sink is static, so without this later tests would go on writing into this test's
            // list.
            EngineLog.Sink = previousSink;
        }
    }

    /// <summary>
    /// The sign-in body of a profile that has only id and uuid set: neither appears in it. Bodies
    /// are compared as text, so the order of the properties counts as well.
    /// </summary>
    private const string Signed = "{\"email\":null,\"authCode\":\"\",\"login_id\":\"\",\"loginType\":0}";

    /// <summary>Each entity call: how to start it, then every request the server must see (service, verb, path, body).</summary>
    public static TheoryData<string, Action<Profile>, string[]> EntityCalls => new()
    {
        { "Login", p => p.Login(null), ["region POST /api/Controllers/Profile/Login " + Signed] },
        { "CheckDeleted", p => p.CheckDeleted(null), ["region POST /api/Controllers/Profile/Link " + Signed] },
        { "Bind", p => p.Bind(new Profile { login_id = "g", loginType = LoginType.Google }, null),
            ["region POST /api/Controllers/Profile/Bind/7/u-seven {\"email\":null,\"authCode\":\"\",\"login_id\":\"g\",\"loginType\":2}"] },
        { "Unbind", p => p.Unbind("fb", null),
            ["region POST /api/Controllers/Profile/Unbind/7/fb {\"email\":null,\"authCode\":\"u-seven\",\"login_id\":\"\",\"loginType\":0}"] },
        { "Delete", p => p.Delete(null), ["region GET /api/Controllers/Profile/Delete/u-seven/7 "] },
        { "RefreshOrvel", p => p.RefreshOrvel(), ["region GET /api/Controllers/Profile/RefreshCoin/7?uuid=u-seven "] },
        { "RefreshTransactions", p => p.RefreshTransactions(null), ["region GET /api/Controllers/CoinTransaction/MyTransactions/7?uuid=u-seven "] },
        { "GetProfileEquipments", p => p.GetProfileEquipments(null), ["region GET /api/Controllers/ProfileEquipment/GetProfileEquipments/7?uuid=u-seven "] },
        { "GetProfileMails", p => p.GetProfileMails(null), ["region GET /api/Controllers/ProfileMail/GetProfileMails/7?uuid=u-seven "] },
        { "GetCharacters", p => p.GetCharacters(null), ["game GET /api/Controllers/Character/GetCharacters/7?uuid=u-seven "] },
        { "Version.Get", _ => GameVersion.Get(null), ["config POST /api/Controllers/Version/ {}"] },
        { "Server.GetAll", _ => Server.GetAll(null), ["region POST /api/Controllers/Server/ {}"] },
        { "Server.GetChannels", _ => Server.GetChannels(null), ["game GET /api/Controllers/Channel/ "] },
        { "RegionServerCache.Get", _ => RegionServerCache.Get(null),
            ["config GET /api/Controllers/RegionServer/GetRegion ", "config POST /api/Controllers/RegionServer/ {}"] },
        { "AssetBundle.GetAll", _ => AssetBundle.GetAll(null), ["config GET /api/Controllers/AssetBundle/13 "] },
    };

    /// <summary>
    /// Every row starts its call with a null callback, or with none for RefreshOrvel, so these
    /// methods must also work when nobody listens. Rows with a changed body show where values go:
    /// Unbind, for instance, sends the uuid as authCode.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntityCalls))]
    public void Each_entity_call_sends_its_verb_path_and_body_to_its_base(string call, Action<Profile> start, string[] expected)
    {
        using var h = new RestHarness(_server);
        // The queue still holds requests from earlier tests on the shared server; they would be
        // counted as this call's.
        while (_server.Requests.TryDequeue(out _)) { }
        start(new Profile { id = 7, uuid = "u-seven" });
        Assert.True(h.Pump(() => _server.Requests.Count >= expected.Length), call + ": not every request arrived");
        // Extra frames after the expected number has arrived give a surplus request time to show
        // up, which the exact comparison then catches.
        h.Frames(5);
        // A request without a body ends in a space, as the GET rows of the table do. Order counts
        // too: RegionServerCache.Get must ask for the region first and post for the server list
        // second.
        Assert.Equal(expected, _server.Requests.Select(r => r.Service + " " + r.Verb + " " + r.PathAndQuery + " " + r.Body));
    }

    /// <summary>
    /// Text that is not JSON and JSON that is not an object both give 400. A known path with the
    /// wrong verb gives 404, the same as an unknown path.
    /// </summary>
    [Theory]
    [InlineData("POST", "Profile/Login", "{not json", 400)]
    [InlineData("POST", "Profile/Login", "[1]", 400)]
    [InlineData("GET", "Profile/Login", null, 404)]
    [InlineData("GET", "Nothing/Here", null, 404)]
    public async Task The_local_server_refuses_in_the_error_form(string verb, string path, string? body, int status)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(verb), _server.RegionApi + "Controllers/" + path);
        if (body != null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var answer = await http.SendAsync(request);
        var error = RestJson.Deserialize<APIError>(await answer.Content.ReadAsStringAsync())!.error!;
        // The status stands twice in an answer, in the HTTP status line and in the body's error
        // object, and the two must agree.
        Assert.Equal((status, (long)status), ((int)answer.StatusCode, error.statusCode));
        Assert.False(string.IsNullOrEmpty(error.name));
        Assert.False(string.IsNullOrEmpty(error.message));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped again before
    /// the number is returned, so a connection to it is refused rather than left waiting.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
