/*
 * Runs the REST data service and its downloads against a loopback server that floods, stalls,
 * drips or redirects, and checks how each request ends. A test registers a play for a path on
 * _hostile, starts a request through the harness or directly through RestTransfer or
 * DatabaseDownload, and pumps the harness until the callback or download is done. The limits under
 * test are static, so tests that shorten them affect the whole process until Dispose resets
 * RestLimits. Client and server share that process, which matters wherever allocation is measured.
 */
using System.Diagnostics;
using Lumora.EndToEnd.Tests.Rest;
using Lumora.Game;
using Model;
using Service;
using Xunit;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>The data service against a server that floods, stalls and redirects.</summary>
[Collection(ProcessMeasures.Name)]
public sealed class HostileRestTests : IDisposable
{
    private const string VersionPath = "/api/Controllers/Version/";
    /// <summary>
    /// With no upstream, a path without a play is answered 404. xUnit builds the class anew for
    /// each test, so plays do not carry over.
    /// </summary>
    private readonly HostileHttpServer _hostile = new();
    private readonly RestHarness _h = new(null);

    public HostileRestTests() => _h.PointAt(_hostile.Api, _hostile.Api, _hostile.Api);

    public void Dispose()
    {
        // RestLimits is static and outlives this instance, so a StallSeconds of 0.5 would
        // otherwise reach later tests.
        RestLimits.Reset();
        _h.Dispose();
        _hostile.Dispose();
    }

    /// <summary>
    /// Turns a callback request into a return value by pumping the harness until the callback has
    /// run. The default of 15 s lies below the 30 s time-out the stall tests set, so a stall limit
    /// that did not work would fail here with "no callback".
    /// </summary>
    private (APIError? Error, T? Result) Await<T>(Action<Action<APIError?, T?>> start, double seconds = 15)
    {
        APIError? error = null;
        T? result = default;
        var done = false;
        // done is set last, so error and result are already filled when the pump sees it.
        start((e, r) => { error = e; result = r; done = true; });
        Assert.True(_h.Pump(() => done, seconds), "no callback");
        return (error, result);
    }

    /// <summary>
    /// The service's GET goes out as a POST to VersionPath, which is why its plays are registered
    /// under POST.
    /// </summary>
    private APIError? GetVersion() => Await<Model.Version>(cb => _h.Service.GET("", cb)).Error;

    [Fact]
    public void An_answer_that_never_ends_fails_at_the_answer_limit_without_holding_more()
    {
        _hostile.On("POST", VersionPath, _hostile.Endless());
        // This counter covers all threads of the process, the hostile server included, and only
        // grows, so a collection in between cannot hide an allocation.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var error = GetVersion();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.NotNull(error);
        Assert.StartsWith("Answer larger than 4 MB", error!.message);
        Assert.True(_hostile.BodyBytesSent > RestLimits.AnswerBytes, "the server did not send past the limit");
        // 48 MiB is twelve times the limit, room for growing buffers and the server's own work,
        // but far too little for a client that goes on collecting.
        Assert.True(allocated < 48L << 20, $"{allocated} bytes allocated for a 4 MB limit");
    }

    [Fact]
    public void The_document_family_reads_what_the_answer_family_refuses_and_an_announced_flood_is_refused_unread()
    {
        // 6,291,456 letters plus 11 characters of JSON: over the answer limit, under the document
        // limit. All of it is ASCII, so characters and bytes count the same.
        var big = "{\"link\":\"" + new string('a', 6 << 20) + "\"}";
        _hostile.On("POST", VersionPath, HostileHttpServer.Reply(200, big));
        Assert.StartsWith("Answer larger than 4 MB", GetVersion()!.message);

        _hostile.On("GET", "/api/doc", HostileHttpServer.Reply(200, big));
        var document = RestTransfer.Get(_hostile.Api + "doc", TimeSpan.FromSeconds(10), RestLimits.DocumentBytes);
        Assert.True(_h.Pump(() => document.IsDone));
        Assert.False(document.Response.Failed, document.Response.ErrorText);
        Assert.Equal(big.Length, document.Response.Text.Length);
        _hostile.On("GET", "/api/Controllers/Database/All", HostileHttpServer.Reply(200, big));
        var (error, _) = Await<Lumora.Game.Database>(cb => _h.Service.GetByMethod("All", cb));
        // Only a refusal for size fails here; no error, or a complaint about the content, passes,
        // as the body is no real database.
        Assert.False(error?.message.StartsWith("Answer larger", StringComparison.Ordinal) == true, error?.message);

        // Ten gigabytes announced, none sent: refused on the headers, long before any time-out.
        _hostile.On("POST", VersionPath, HostileHttpServer.Announce(10L << 30));
        // The announcing play wins over the earlier reply for the same path because On puts new
        // rules first.
        var sw = Stopwatch.StartNew();
        Assert.StartsWith("Answer larger than 4 MB", GetVersion()!.message);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
    }

    public static TheoryData<string, HostileHttpServer.Play> Stalls => new()
    {
        { "silent from the start", HostileHttpServer.Silent },
        { "silent after the headers and a few bytes", HostileHttpServer.Stall(10, announced: 1000) },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_answer_is_given_up_after_the_stall_time_not_the_time_out(string why, HostileHttpServer.Play play)
    {
        // With 0.5 s for a stall and 30 s for the whole request, an end within 10 s cannot come
        // from the time-out.
        RestLimits.StallSeconds = 0.5f;
        GenericDataService.TimeoutSeconds = 30f;
        _hostile.On("POST", VersionPath, play);
        var sw = Stopwatch.StartNew();
        var error = GetVersion();
        Assert.Equal(RestTransfer.StalledText, error?.message);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), why + ": took " + sw.Elapsed);
    }

    public static TheoryData<string, HostileHttpServer.Play> DocumentStalls => new()
    {
        { "silent from the start", HostileHttpServer.Silent },
        { "silent in the middle of the document", HostileHttpServer.StallAfter("{\"hero\": ["u8.ToArray(), announced: 100_000) },
    };

    [Theory]
    [MemberData(nameof(DocumentStalls))]
    public void A_stalled_database_document_is_given_up_after_the_stall_time_and_logged_with_its_host(string why, HostileHttpServer.Play play)
    {
        RestLimits.StallSeconds = 0.5f;
        _hostile.On("GET", "/api/doc", play);
        var sw = Stopwatch.StartNew();
        var download = DatabaseDownload.Start(_hostile.Api + "doc", TimeSpan.FromSeconds(30));
        Assert.True(_h.Pump(() => download.IsDone, 15), why + ": never ended");
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), why + ": took " + sw.Elapsed);
        // Compared inside Assert.True so that a failure prints the download's Problem and Fault.
        Assert.True(RestTransfer.StalledText == download.Error?.message, why + ": " + download.Problem + " " + download.Fault);
        var line = download.FailureLine();
        // The logged line must give host and port and the stall time, but not the path of the
        // document.
        Assert.Contains(new Uri(_hostile.Api).Authority, line);
        Assert.Contains("no data for 0.5 s", line);
        Assert.DoesNotContain("/doc", line);
    }

    [Fact]
    public void A_slow_answer_that_keeps_moving_is_not_cut_by_the_stall_time()
    {
        RestLimits.StallSeconds = 0.5f;
        // Eight bytes 150 ms apart take about 1.2 s, over twice the stall time, while each gap
        // stays well below it.
        _hostile.On("POST", VersionPath, _hostile.Drip("{\"id\":3}", TimeSpan.FromMilliseconds(150)));
        var (error, version) = Await<Model.Version>(cb => _h.Service.GET("", cb));
        Assert.Null(error);
        Assert.Equal(3, version!.id);
    }

    public static TheoryData<int, bool, bool, string?> Redirects => new()
    {
        // status, same origin, whether the target is reached, the body it gets
        { 307, false, false, null },
        { 308, false, false, null },
        { 302, false, false, null },
        { 307, true, true, "{\"email\":null,\"authCode\":\"the-uuid\",\"login_id\":\"5\",\"loginType\":1}" },
        { 303, true, true, "" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_sign_in_is_redirected_only_inside_its_origin(int status, bool sameOrigin, bool reached, string? body)
    {
        using var other = new HostileHttpServer();
        var target = sameOrigin ? _hostile : other;
        // Both methods get an answer because a 307 repeats the POST with its body, while a 303
        // turns it into a GET without one.
        target.On("POST", "/moved", HostileHttpServer.Reply(200, "{\"id\":9,\"uuid\":\"other\"}"));
        target.On("GET", "/moved", HostileHttpServer.Reply(200, "{\"id\":9,\"uuid\":\"other\"}"));
        _hostile.On("POST", "/api/Controllers/Profile/Login", HostileHttpServer.Redirect(status, target.Base + "moved"));

        var profile = new Profile { id = 5, login_id = "5", authCode = "the-uuid", loginType = LoginType.Saved };
        var (error, answer) = Await<Profile>(cb => profile.Login(cb));

        var arrived = target.Requests.Where(r => r.Path == "/moved").ToList();
        if (!reached)
        {
            // Not even a request without a body may reach the other server, since the sign-in
            // carries the authCode.
            Assert.Empty(other.Requests);
            Assert.Null(answer);
            Assert.Equal(status, error!.StatusCode);
            Assert.StartsWith("Redirect to another host refused", error.message);
            return;
        }
        Assert.Null(error);
        Assert.Equal(9, answer!.id);
        var seen = Assert.Single(arrived);
        Assert.Equal(body, seen.Body);
        Assert.Equal(status == 303 ? "GET" : "POST", seen.Method);
    }
}
