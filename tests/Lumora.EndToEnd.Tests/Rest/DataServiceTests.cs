/*
 * Tests GenericDataService, the client's generic REST layer: which base, verb, path and body each
 * family of calls uses, and what its callbacks get when things go wrong. Good routes run against
 * the shared LocalHttpServer; broken, silent or delayed answers come from a RawHttpStub, to which
 * PointAt directs the bases. Calls return at once and their callbacks run later inside the frame
 * loop, so each test starts a call, pumps frames until it has called back, and then checks.
 * Several run a few more frames to catch a second callback.
 */
using System.Net;
using System.Net.Sockets;
using System.Web;
using Lumora.Game;
using Model;
using Model.Common;
using Lumora.LocalServer.Http;
using Service;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

// Controllers the client calls that the local server does not serve: they show where a call goes.
public class Mail : GenericModel { }
/// <summary>
/// Empty models are enough here, because the class name itself becomes the controller in the path:
/// Faq is requested under /api/Controllers/Faq. Renaming one of them changes the address and breaks
/// its row in the table.
/// </summary>
public class Faq : GenericModel { }
public class MatchMakingRank : GenericModel { }

public class DataServiceTests : IClassFixture<LocalHttpFixture>
{
    private readonly LocalHttpServer _server;

    public DataServiceTests(LocalHttpFixture fixture) => _server = fixture.Server;

    private const string Json = "application/json";

    /// <summary>Each family: how to start it, then the service, verb, path and body the server must see.</summary>
    public static TheoryData<string, Action<GenericDataService, Action>, string, string, string, string?> Families => new()
    {
        { "GET posts {}", (s, done) => s.GET<Model.Version>("", (_, _) => done()), "config", "POST", "/api/Controllers/Version/", "{}" },
        { "GETAll posts {}", (s, done) => s.GETAll<Server>("", (_, _) => done()), "region", "POST", "/api/Controllers/Server/", "{}" },
        { "POST of an entity", (s, done) => s.POST(new Profile { login_id = "7", authCode = "a", loginType = LoginType.Admin }, "Link", (_, _) => done()),
            "region", "POST", "/api/Controllers/Profile/Link", "{\"email\":null,\"authCode\":\"a\",\"login_id\":\"7\",\"loginType\":0}" },
        { "POST of null", (s, done) => s.POST<Character>(null, "Delete?id=3&uuid=u", (_, _) => done()), "game", "POST", "/api/Controllers/Character/Delete?id=3&uuid=u", "null" },
        { "GetById", (s, done) => s.GetById<Character>(7, (_, _) => done()), "game", "GET", "/api/Controllers/Character/7", null },
        { "GetById with a method", (s, done) => s.GetById<Profile>(7, "RefreshCoin", (_, _) => done()), "region", "GET", "/api/Controllers/Profile/RefreshCoin/7", null },
        { "GetByMethod", (s, done) => s.GetByMethod<RegionServer>("GetRegion", (_, _) => done()), "config", "GET", "/api/Controllers/RegionServer/GetRegion", null },
        { "GetChildrenById", (s, done) => s.GetChildrenById<ProfileEquipment>(4, "GetProfileEquipments", (_, _) => done()), "region", "GET", "/api/Controllers/ProfileEquipment/GetProfileEquipments/4", null },
        { "GetListById", (s, done) => s.GetListById<Mail>(5, (_, _) => done()), "game", "GET", "/api/Controllers/Mail/5", null },
        { "GetListByMethod", (s, done) => s.GetListByMethod<AssetBundle>("13", (_, _) => done()), "config", "GET", "/api/Controllers/AssetBundle/13", null },
        { "PostListByMethod gets", (s, done) => s.PostListByMethod<CoinTransaction>("MyTransactions/2", (_, _) => done()), "region", "GET", "/api/Controllers/CoinTransaction/MyTransactions/2", null },
        { "GetDictionaryByMethod", (s, done) => s.GetDictionaryByMethod<Channel>("", (_, _) => done()), "game", "GET", "/api/Controllers/Channel/", null },
        { "paged GET", (s, done) => s.GET<Faq>(10, 20, "a&b=c#d", (_, _) => done(), "f"), "config", "GET", "/api/Controllers/Faq/page?limit=10&offset=20&name=a%26b%3Dc%23d&filter=f", null },
        { "custom paged GET", (s, done) => s.GET<MatchMakingRank>("/page/history", 9, 10, 0, "4", (_, _) => done()), "game", "GET", "/api/Controllers/MatchMakingRank/page/history?limit=10&offset=0&name=4&id=9", null },
        { "GenericGet calls back on a 404", (s, done) => s.GenericGet<Mail>("x", done), "game", "GET", "/api/Controllers/Mail/x", null },
    };

    /// <summary>
    /// In the table a null body means that no body is sent, while the text "null" is what POST
    /// sends for a null entity. The paged row shows the escaping: "a&amp;b=c#d" must travel as
    /// a%26b%3Dc%23d.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_reaches_its_base_with_its_verb_path_and_body(string family, Action<GenericDataService, Action> start,
        string service, string verb, string path, string? body)
    {
        using var h = new RestHarness(_server);
        // Removes what earlier tests left in the shared server's queue, so that Assert.Single
        // below sees this call alone.
        while (_server.Requests.TryDequeue(out _)) { }
        var calls = 0;
        // The thread of each callback is noted, because callbacks must run on the harness's main
        // thread and not on the one that finished the transfer.
        var threads = new List<int>();
        start(h.Service, () => { calls++; threads.Add(Environment.CurrentManagedThreadId); });
        Assert.True(h.Pump(() => calls > 0), family + ": no callback");
        // The first callback ends the wait, so a second one could only show up in these extra
        // frames.
        h.Frames(5);
        Assert.Equal(1, calls);
        Assert.Equal([h.MainThread], threads);

        var seen = Assert.Single(_server.Requests);
        Assert.Equal((service, verb, path), (seen.Service, seen.Verb, seen.PathAndQuery));
        Assert.Equal(body ?? "", seen.Body);
        // A request without a body must not name a content type either.
        Assert.Equal(body == null ? null : Json, seen.ContentType);
    }

    [Fact]
    public void A_search_text_with_query_characters_arrives_as_one_value()
    {
        using var h = new RestHarness(_server);
        while (_server.Requests.TryDequeue(out _)) { }
        var done = false;
        // Unescaped, the "&" would begin a second name parameter and the "#" would cut off the
        // rest of the query.
        h.Service.GET<Faq>(1, 0, "x&name=y#z", (_, _) => done = true);
        Assert.True(h.Pump(() => done));
        // The recorded path is relative, and Uri gives a Query only for an absolute address, so a
        // dummy host is put in front.
        var query = HttpUtility.ParseQueryString(new Uri("http://h" + _server.Requests.Single().PathAndQuery).Query);
        Assert.Equal("x&name=y#z", query["name"]);
        // The filter was left out of the call, yet it is sent with an empty value; a missing
        // parameter would read as null.
        Assert.Equal("", query["filter"]);
    }

    [Fact]
    public void Answers_are_delivered_inside_the_frame_loop_never_at_once()
    {
        using var h = new RestHarness(_server);
        var inFrame = new List<bool>();
        // Stores true only if the callback ran inside a frame, with a value and without an error,
        // so one flag covers all three.
        h.Service.GET<Model.Version>("", (e, v) => inFrame.Add(h.Host.Scene.InFrame && v != null && e == null));
        // Nothing has been pumped yet, so any entry here would mean that the callback ran inside
        // the GET call itself.
        Assert.Empty(inFrame);
        Assert.True(h.Pump(() => inFrame.Count > 0));
        Assert.Equal([true], inFrame);
    }

    [Fact]
    public void A_back_end_error_body_gives_its_name_and_message_with_the_status()
    {
        using var h = new RestHarness(_server);
        APIError? error = null;
        // Starts as an object, so that the null found afterwards must have come from the callback.
        Character? result = new();
        h.Service.GetById<Character>(999, (e, c) => { error = e; result = c; });
        Assert.True(h.Pump(() => error != null));
        Assert.Null(result);
        // Asked for without an account's uuid, the character is refused as the server words it.
        Assert.Equal((401L, "Unauthorized", "Unknown account."), (error!.error!.statusCode, error.error.name, error.error.message));
    }

    [Fact]
    public void A_refused_connection_gives_an_error_with_no_status()
    {
        using var h = new RestHarness(_server);
        var port = FreePort();
        h.PointAt(null, null, "http://127.0.0.1:" + port + "/api/");
        APIError? single = null, list = null;
        var genericCalled = false;
        h.Service.GetById<Character>(1, (e, _) => single = e);
        h.Service.GetChildrenById<Character>(1, "GetCharacters", (e, _) => list = e);
        // This callback has no error parameter. It runs after a 404, as the table of families
        // shows, but not when no answer came at all.
        h.Service.GenericGet<Character>("x", () => genericCalled = true);
        Assert.True(h.Pump(() => single != null && list != null));
        // The wait above covers only the first two calls; these frames give the third time to call
        // back wrongly.
        h.Frames(5);
        // 0 stands for no HTTP status, since no answer was received. With no error body to supply
        // a name, name and message are the same text.
        Assert.Equal(0L, single!.error!.statusCode);
        Assert.Equal(single.error.name, single.error.message);
        Assert.False(string.IsNullOrEmpty(single.error.message));
        Assert.Equal(0L, list!.error!.statusCode);
        Assert.False(genericCalled);
    }

    [Fact]
    public void No_selected_game_server_gives_an_error_not_silence()
    {
        using var h = new RestHarness(_server);
        // Characters are requested from the game base, the only one left without an address here.
        h.PointAt(_server.ConfigApi, _server.RegionApi, null);
        APIError? error = null;
        h.Service.GetById<Character>(1, (e, _) => error = e);
        Assert.True(h.Pump(() => error != null));
        Assert.Equal(0L, error!.StatusCode);
    }

    /// <summary>
    /// A 200 whose body cannot be read is still an error and keeps status 200. A failure whose body
    /// holds no error object takes the status line as its name. In the last row the body claims
    /// status 1, but the HTTP status 403 wins, while the name comes from the body.
    /// </summary>
    public static TheoryData<string, string, long, string?> BadAnswers => new()
    {
        // status line, body, expected status, expected name (null: the reader's failure, any text)
        { "200 OK", "this is not json", 200, null },
        { "200 OK", "{\"id\":", 200, null },
        { "500 Internal Server Error", "<html><body>boom</body></html>", 500, "HTTP/1.1 500 Internal Server Error" },
        { "404 Not Found", "{}", 404, "HTTP/1.1 404 Not Found" },
        { "404 Not Found", "null", 404, "HTTP/1.1 404 Not Found" },
        { "403 Forbidden", "{\"error\":{\"statusCode\":1,\"name\":\"Forbidden\",\"message\":\"no\"}}", 403, "Forbidden" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Unusable_answers_give_the_error_form_in_every_family(string statusLine, string body, long status, string? name)
    {
        // Splits at the first space only: "500 Internal Server Error" gives "500" and "Internal
        // Server Error".
        var parts = statusLine.Split(' ', 2);
        using var stub = new RawHttpStub(_ => Task.FromResult<string?>(RawHttpStub.Response(int.Parse(parts[0]), parts[1], body)));
        using var h = new RestHarness(null);
        h.PointAt(stub.Api, stub.Api, stub.Api);
        // One slot for each way of reading an answer: single entity, list, dictionary and page.
        // Each has to report the same bad answer in the same form.
        var errors = new APIError?[4];
        var calls = new int[4];
        h.Service.GetById<Character>(1, (e, _) => { errors[0] = e; calls[0]++; });
        h.Service.GetListByMethod<Character>("x", (e, _) => { errors[1] = e; calls[1]++; });
        h.Service.GetDictionaryByMethod<Channel>("", (e, _) => { errors[2] = e; calls[2]++; });
        h.Service.GET<Character>(10, 0, "", (e, _) => { errors[3] = e; calls[3]++; });
        Assert.True(h.Pump(() => calls.All(c => c > 0)));
        h.Frames(5);
        // After the extra frames each call must have called back exactly once, so an error may not
        // be followed by a second callback.
        Assert.All(calls, c => Assert.Equal(1, c));
        foreach (var e in errors)
        {
            Assert.NotNull(e?.error);
            Assert.Equal(status, e!.error!.statusCode);
            if (name != null) Assert.Equal(name, e.error.name);
            Assert.False(string.IsNullOrEmpty(e.error.message));
        }
    }

    [Fact]
    public void A_server_that_never_answers_times_out_with_an_error()
    {
        // A null from the handler makes the stub send no answer, so only the client's own timeout
        // can end the call.
        using var stub = new RawHttpStub(_ => Task.FromResult<string?>(null));
        using var h = new RestHarness(null);
        h.PointAt(stub.Api, stub.Api, stub.Api);
        // Set before the call, and far below the 10 seconds that Pump allows, so the client's
        // timeout comes first and not the test's.
        GenericDataService.TimeoutSeconds = 0.3f;
        APIError? error = null;
        var calls = 0;
        h.Service.GET<Model.Version>("", (e, _) => { error = e; calls++; });
        Assert.True(h.Pump(() => calls > 0, seconds: 10));
        h.Frames(5);
        Assert.Equal(1, calls);
        Assert.Equal(RestTransfer.TimeoutText, error!.error!.message);
    }

    [Fact]
    public void Answers_arrive_in_the_order_the_transfers_ended()
    {
        // Holds back the slow answer until the callback of the fast one has run, which fixes the
        // order without relying on timing.
        var secondAnswered = new TaskCompletionSource();
        using var stub = new RawHttpStub(async line =>
        {
            if (line.Contains("/slow", StringComparison.Ordinal))
            {
                // The limit keeps the stub from waiting forever if the fast callback never comes.
                await secondAnswered.Task.WaitAsync(TimeSpan.FromSeconds(10));
                return RawHttpStub.Response(200, "OK", "{\"id\":1}");
            }
            return RawHttpStub.Response(200, "OK", "{\"id\":2}");
        });
        using var h = new RestHarness(null);
        h.PointAt(stub.Api, stub.Api, stub.Api);
        var order = new List<int>();
        h.Service.GetByMethod<Character>("slow", (_, c) => order.Add(c!.id));
        h.Service.GetByMethod<Character>("fast", (_, c) => { order.Add(c!.id); secondAnswered.TrySetResult(); });
        Assert.True(h.Pump(() => order.Count == 2));
        // The slow call, with id 1, was started first but ended second, so callbacks follow the
        // end of the transfers and not their start.
        Assert.Equal([2, 1], order);
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port, and stopping the listener leaves nothing
    /// there, so that connecting is refused.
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

/// <summary>
/// Covers game addresses that fail before any connection can be made: a scheme other than HTTP, no
/// scheme, a space in the host, and port 99999, above the highest possible 65535. Each must reach
/// the callback as an ordinary error, not as an exception or as silence.
/// </summary>
public class UnusableAddressTests
{
    // Game-server addresses are built from the server list, so any text can arrive here.
    [Theory]
    [InlineData("ftp://127.0.0.1:1/api/")]
    [InlineData("://127.0.0.1:1/api/")]
    [InlineData("http://exa mple:1/api/")]
    [InlineData("http://127.0.0.1:99999/api/")]
    public void A_base_address_that_cannot_be_requested_gives_one_error(string game)
    {
        using var h = new RestHarness(null);
        h.PointAt(null, null, game);
        // Both calls add to the same list, so a count that is still 2 after the extra frames shows
        // that neither called back twice.
        var errors = new List<APIError?>();
        h.Service.GetById<Character>(1, (e, _) => errors.Add(e));
        h.Service.GetListByMethod<Character>("x", (e, _) => errors.Add(e));
        Assert.True(h.Pump(() => errors.Count == 2, seconds: 10), "a call never called back");
        h.Frames(5);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.False(string.IsNullOrEmpty(e?.error?.message)));
    }
}
