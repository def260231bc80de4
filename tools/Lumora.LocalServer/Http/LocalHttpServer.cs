using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>One request as the HTTP side received it.</summary>
public sealed record LocalRequest(string Service, string Verb, string PathAndQuery, string Body, string? ContentType);

/// <summary>
/// The back end's HTTP services on 127.0.0.1, one port each: the configuration API, the region
/// service and the game server's REST. Answers are JSON; refusals are
/// {"error":{"statusCode","name","message"}}. Accounts and characters live in the stand-in's database.
/// </summary>
public sealed partial class LocalHttpServer : IAsyncDisposable, IDisposable
{
    public const string ConfigService = "config";
    public const string RegionService = "region";
    public const string GameService = "game";
    private const int RequestLogLimit = 2000;

    private readonly LocalHttpOptions _options;
    private readonly List<WebApplication> _apps = new();
    private readonly bool _ownsAccounts;

    /// <param name="accounts">Shared accounts; when null the server opens <see cref="LocalHttpOptions.DatabasePath"/> and closes it on dispose.</param>
    public LocalHttpServer(LocalHttpOptions? options = null, LocalAccounts? accounts = null)
    {
        _options = options ?? new LocalHttpOptions();
        _ownsAccounts = accounts == null;
        Accounts = accounts ?? LocalAccounts.Open(_options.DatabasePath);
    }

    public LocalAccounts Accounts { get; }

    /// <summary>The FAQ pages and their clip, on the configuration API.</summary>
    public LocalFaq Faq { get; } = new();

    /// <summary>Every request received so far, oldest first (bounded).</summary>
    public ConcurrentQueue<LocalRequest> Requests { get; } = new();

    public int ConfigPort { get; private set; }
    public int RegionPort { get; private set; }
    public int GamePort { get; private set; }

    /// <summary>The configuration service's address, the form the build settings take ("http://127.0.0.1:P/").</summary>
    public string ConfigBase => Base(ConfigPort);
    public string ConfigApi => ConfigBase + "api/";
    public string RegionApi => Base(RegionPort) + "api/";
    public string GameApi => Base(GamePort) + "api/";

    /// <summary>The game server's socket port, handed out in the channel list; may be set after start.</summary>
    public int SocketPort { get => _options.SocketPort; set => _options.SocketPort = value; }

    private static string Base(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        try
        {
            // The three start side by side: a cold start of each is mostly first-time code.
            var config = Task.Run(() => Launch(ConfigService, _options.ConfigPort, MapConfig));
            var region = Task.Run(() => Launch(RegionService, _options.RegionPort, MapRegion));
            var game = Task.Run(() => Launch(GameService, _options.GamePort, MapGame));
            await Task.WhenAll(config, region, game).ConfigureAwait(false);
            ConfigPort = config.Result;
            RegionPort = region.Result;
            GamePort = game.Result;
        }
        catch
        {
            await DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task<int> Launch(string service, int port, Action<WebApplication> map)
    {
        // The bare host: no configuration files, environment or logging to set up at every start.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        // The process that hosts us owns its signals (Ctrl+C in the client must not stop only the server).
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.Use((ctx, next) => Record(service, ctx, next));
        map(app);
        app.MapFallback((HttpContext _) => Error(404, "NotFound", "No such resource.")).WithMetadata(AnswersBeforeLoad.Instance);
        lock (_apps) _apps.Add(app);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address).Port;
    }

    private async Task Record(string service, HttpContext ctx, Func<Task> next)
    {
        if (_options.Loading is { IsCompleted: false } loading && ctx.GetEndpoint()?.Metadata.GetMetadata<AnswersBeforeLoad>() == null)
            await loading.ConfigureAwait(false);
        int limit = ctx.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>()?.Bytes ?? BodyLimit.Default;
        var body = await ReadBody(ctx, limit).ConfigureAwait(false);
        if (body == null)
        {
            Requests.Enqueue(new LocalRequest(service, ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, "", ctx.Request.ContentType));
            // The rest of the body is never read: the connection closes after the answer instead of draining it.
            ctx.Response.Headers.Connection = "close";
            await Write(ctx, Error(413, "PayloadTooLarge", "The request body is larger than this request takes ("
                + limit.ToString(CultureInfo.InvariantCulture) + " bytes).")).ConfigureAwait(false);
            return;
        }
        ctx.Items["body"] = body;
        Requests.Enqueue(new LocalRequest(service, ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, body, ctx.Request.ContentType));
        while (Requests.Count > RequestLogLimit) Requests.TryDequeue(out _);
        try
        {
            await next().ConfigureAwait(false);
        }
        catch (LocalApiException e)
        {
            await Write(ctx, Error(e.Status, e.Name, e.Message)).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            await Write(ctx, Error(400, "BadRequest", "The request body is not valid JSON.")).ConfigureAwait(false);
            return;
        }
        catch (Exception) when (!ctx.Response.HasStarted)
        {
            await Write(ctx, Error(500, "InternalServerError", "The local server failed on this request.")).ConfigureAwait(false);
            return;
        }
        // Refusals made by the routing itself (a known path with another verb) get the error form too.
        if (ctx.Response.StatusCode >= 400 && !ctx.Response.HasStarted)
            await Write(ctx, Error(ctx.Response.StatusCode, ctx.Response.StatusCode == 405 ? "MethodNotAllowed" : "Error",
                "The request was refused.")).ConfigureAwait(false);
    }

    private static Task Write(HttpContext ctx, IResult result) => result.ExecuteAsync(ctx);

    /// <summary>
    /// The body as text, read up to <paramref name="limit"/> bytes; null when it is longer (told by its length
    /// before any of it is read, else as soon as the limit is passed), so a request never costs more than its route needs.
    /// </summary>
    private static async Task<string?> ReadBody(HttpContext ctx, int limit)
    {
        var request = ctx.Request;
        if (request.ContentLength > limit) return null;
        if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        var buffer = new byte[limit + 1];
        int have = 0;
        try
        {
            int n;
            while (have < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(have)).ConfigureAwait(false)) > 0) have += n;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        if (have <= limit) ctx.Items["rawBody"] = buffer.AsMemory(0, have);
        return have > limit ? null : Encoding.UTF8.GetString(buffer, 0, have);
    }

    // ---------- answers ----------

    /// <summary>A whole number from the query, or <paramref name="fallback"/> when it is missing or not one.</summary>
    private static int QueryInt(HttpContext ctx, string key, int fallback)
        => int.TryParse(ctx.Request.Query[key], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static IResult Json(JToken value, int status = 200)
        => Results.Text(value.ToString(Formatting.None), "application/json", Encoding.UTF8, status);

    public static IResult Error(int status, string name, string message)
        => Json(new JObject
        {
            ["error"] = new JObject { ["statusCode"] = status, ["name"] = name, ["message"] = message },
        }, status);

    private static string BodyOf(HttpContext ctx) => ctx.Items["body"] as string ?? "";

    /// <summary>The body as a JSON object; anything else is a bad request.</summary>
    private static JObject ObjectBody(HttpContext ctx)
    {
        var token = JToken.Parse(BodyOf(ctx).Length == 0 ? "null" : BodyOf(ctx));
        return token as JObject ?? throw new LocalApiException(400, "BadRequest", "A JSON object is needed.");
    }

    // ---------- configuration API ----------

    private void MapConfig(WebApplication app)
    {
        app.MapPost("/api/Controllers/Version/", () => _options.NoVersionRecord ? Results.Text("null", "application/json") : Json(new JObject
        {
            ["id"] = 1,
            ["versions"] = new JArray(_options.Versions),
            ["isMaintenance"] = _options.Maintenance,
            ["link"] = "",
            ["linkIos"] = "",
            ["bucketUrl"] = _options.Content != null && _options.BucketUrl.Length == 0 ? ConfigBase + ContentHost.Route : _options.BucketUrl,
        }));
        app.MapGet("/api/Controllers/RegionServer/GetRegion", () => Json(RegionEntry()));
        app.MapPost("/api/Controllers/RegionServer/", () => Json(new JArray(RegionEntry())));
        app.MapGet("/api/Controllers/AssetBundle/{target}", (string target) =>
        {
            if (!int.TryParse(target, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t))
                return Error(400, "BadRequest", "The build target must be a number.");
            var list = new JArray();
            var id = 1;
            foreach (var b in _options.Content?.List(t) ?? _options.Bundles(t))
                list.Add(new JObject { ["id"] = id++, ["name"] = b.Name, ["size"] = b.Size, ["hash"] = b.Hash, ["buildTarget"] = b.BuildTarget });
            return Json(list);
        });
        _options.Content?.Map(app);
        Faq.Map(app, () => ConfigBase);
        app.MapGet("/api/Controllers/Database/All", () => Results.Text(_options.DatabaseDocument(), "application/json", Encoding.UTF8));
    }

    private JObject RegionEntry() => new()
    {
        ["id"] = 1,
        ["countryCode"] = "international",
        ["url"] = RegionApi,
    };

    // ---------- region service ----------

    private void MapRegion(WebApplication app)
    {
        app.MapPost("/api/Controllers/Profile/Login", (HttpContext ctx) => SignIn(ctx, create: true)).WithMetadata(new BodyLimit(BodyLimit.Profile));
        app.MapPost("/api/Controllers/Profile/Link", (HttpContext ctx) => SignIn(ctx, create: false)).WithMetadata(new BodyLimit(BodyLimit.Profile));
        app.MapPost("/api/Controllers/Profile/Bind/{id:int}/{uuid}", (HttpContext ctx, int id, string uuid) =>
        {
            var body = ObjectBody(ctx);
            var type = body["loginType"]?.Type == JTokenType.Integer ? (int)body["loginType"]! : 0;
            return Json(ProfileJson(Accounts.Bind(id, uuid, type, (string?)body["login_id"], (string?)body["email"])));
        }).WithMetadata(new BodyLimit(BodyLimit.Profile));
        app.MapPost("/api/Controllers/Profile/Unbind/{id:int}/{key}", (HttpContext ctx, int id, string key) =>
            Json(ProfileJson(Accounts.Unbind(id, (string?)ObjectBody(ctx)["authCode"], key)))).WithMetadata(new BodyLimit(BodyLimit.Profile));
        // The account's mails, read by the account itself only.
        app.MapGet("/api/Controllers/ProfileMail/GetProfileMails/{id:int}", (HttpContext ctx, int id) =>
            Json(Accounts.ProfileMailList(Accounts.Owner(id, ctx.Request.Query["uuid"]).Id)));
        app.MapGet("/api/Controllers/Profile/Delete/{uuid}/{id:int}", (string uuid, int id) =>
        {
            var gone = Accounts.DeleteAccount(id, uuid);
            var json = ProfileJson(gone);
            json["characters"] = new JArray();
            return Json(json);
        });
        // The account's premium balance, ledger and bank: the uuid shows the account is the caller's own.
        app.MapGet("/api/Controllers/Profile/RefreshCoin/{id:int}", (HttpContext ctx, int id) =>
            Json(Accounts.CoinJson(Accounts.Owner(id, ctx.Request.Query["uuid"]).Id)));
        app.MapGet("/api/Controllers/CoinTransaction/MyTransactions/{id:int}", (HttpContext ctx, int id) =>
            Json(Accounts.LedgerJson(Accounts.Owner(id, ctx.Request.Query["uuid"]).Id)));
        app.MapGet("/api/Controllers/ProfileEquipment/GetProfileEquipments/{id:int}", (HttpContext ctx, int id) =>
            Json(Accounts.BankJson(Accounts.Owner(id, ctx.Request.Query["uuid"]).Id)));
        app.MapPost("/api/Controllers/Server/", () => Json(new JArray(new JObject
        {
            ["id"] = 1,
            ["name"] = "Local",
            ["ip"] = "127.0.0.1",
            ["port"] = GamePort,
            ["protocol"] = "http",
        })));
    }

    private IResult SignIn(HttpContext ctx, bool create)
    {
        var body = ObjectBody(ctx);
        var type = body["loginType"]?.Type == JTokenType.Integer ? (int)body["loginType"]! : 0;
        // Over the network a sign-in by login id proves its device; an account made without a token is not reached so.
        if (type != LocalAccounts.Saved && string.IsNullOrEmpty((string?)body["authCode"]))
            throw new LocalApiException(400, "BadRequest", "The sign-in carries no device token.");
        var account = Accounts.Login(type, (string?)body["login_id"], (string?)body["authCode"], (string?)body["email"], create);
        return Json(ProfileJson(account));
    }

    private JObject ProfileJson(LocalAccount a) => new()
    {
        ["id"] = a.Id,
        ["email"] = a.Email,
        ["isPremium"] = false,
        ["character_count"] = a.CharacterCount,
        ["uuid"] = a.Uuid,
        ["loginType"] = a.LoginType,
        ["orvel"] = a.Orvel,
        ["social_media"] = JObject.FromObject(Accounts.BindingsOf(a.Id)),
        ["characters"] = new JArray(Accounts.CharactersOf(a.Id)),
        ["profileEquipments"] = new JArray(),
        ["profileMails"] = new JArray(),
    };

    // ---------- game server REST ----------

    private void MapGame(WebApplication app)
    {
        MapGuild(app);
        app.MapGet("/api/Controllers/Channel/", () =>
        {
            var list = new JObject();
            foreach (var c in _options.Channels)
                list[c.Index.ToString(CultureInfo.InvariantCulture)] = new JObject
                {
                    ["id"] = c.Index,
                    ["ip"] = "127.0.0.1",
                    ["isPk"] = c.IsEvent,
                    ["index"] = c.Index,
                    ["currentOnline"] = c.CurrentOnline,
                    ["port"] = SocketPort,
                };
            return Json(list);
        });
        app.MapGet("/api/Controllers/Character/GetCharacters/{profileId:int}", (HttpContext ctx, int profileId) =>
            Json(new JArray(Accounts.CharactersOf(Accounts.Owner(profileId, ctx.Request.Query["uuid"]).Id))));
        app.MapGet("/api/Controllers/Character/{id:int}", (HttpContext ctx, int id) =>
            Json(Accounts.CharacterOf(ctx.Request.Query["uuid"], id)));
        // Only the account that owns the character reads its friends.
        app.MapGet("/api/Controllers/Friend/{id:int}", (HttpContext ctx, int id) =>
            Accounts.Owns(ctx.Request.Query["uuid"], id) ? Json(Accounts.FriendList(id)) : Error(404, "NotFound", "No such character on this account."));
        app.MapGet("/api/Controllers/CharacterEquipment/Locker/{id:int}", (HttpContext ctx, int id) =>
            Json(Accounts.LockerJson(Accounts.Owner(id, ctx.Request.Query["uuid"]).Id)));
        // Ranked standings are public, as a leaderboard is; a history or a standing names only ranked fights.
        app.MapGet("/api/Controllers/MatchMakingRank/page", (HttpContext ctx) =>
            Json(Accounts.Ranks.Page(QueryInt(ctx, "name", 0), QueryInt(ctx, "filter", -1), QueryInt(ctx, "limit", 10), QueryInt(ctx, "offset", 0))));
        app.MapGet("/api/Controllers/MatchMakingRank/page/history", (HttpContext ctx) =>
            Json(Accounts.Ranks.HistoryPage(QueryInt(ctx, "id", 0), QueryInt(ctx, "limit", 10), QueryInt(ctx, "offset", 0))));
        app.MapGet("/api/Controllers/MatchMakingRank/point/{heroId:int}/{id:int}", (int heroId, int id) =>
            Accounts.Character(id) is { } character
                ? Json(Accounts.Ranks.Own(id, heroId, (string?)character["name"] ?? ""))
                : Error(404, "NotFound", "No such character."));
        // Mail and attendance, read by the account that owns the character only.
        app.MapGet("/api/Controllers/Mail/{id:int}", (HttpContext ctx, int id) =>
            Accounts.Owns(ctx.Request.Query["uuid"], id) ? Json(Accounts.MailList(id)) : Error(404, "NotFound", "No such character on this account."));
        app.MapGet("/api/Controllers/DailyLogin/{id:int}/{eventId:int}", (HttpContext ctx, int id, int eventId) =>
            Accounts.Owns(ctx.Request.Query["uuid"], id) ? Json(Accounts.DailyLoginOf(id, eventId)) : Error(404, "NotFound", "No such character on this account."));
        app.MapPost("/api/Controllers/Character/Create", (HttpContext ctx) =>
            Json(Accounts.CreateCharacter(ctx.Request.Query["uuid"], ObjectBody(ctx)))).WithMetadata(new BodyLimit(BodyLimit.Character));
        app.MapPost("/api/Controllers/Character/Delete", (HttpContext ctx) =>
        {
            if (!int.TryParse(ctx.Request.Query["id"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                return Error(400, "BadRequest", "A character id is needed.");
            return Json(Accounts.DeleteCharacter(ctx.Request.Query["uuid"], id));
        });
    }

    // ---------- stop ----------

    public async ValueTask DisposeAsync()
    {
        foreach (var app in _apps)
        {
            try { await app.StopAsync().ConfigureAwait(false); } catch (OperationCanceledException) { }
            await app.DisposeAsync().ConfigureAwait(false);
        }
        _apps.Clear();
        if (_ownsAccounts) Accounts.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
