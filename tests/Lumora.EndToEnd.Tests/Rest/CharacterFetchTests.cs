/*
 * Runs the client's login handshake over a real local stack: a game server on a socket and a REST
 * server from which the character is fetched. The constructor builds the harness and a scene with
 * a listener and the client, wired through RestConnection to a DialogWatch that records dialogs
 * and world entries. SignInAndPickChannel then does the REST steps that must come before
 * Initialize, and each test pumps frames until the handshake succeeds or shows a dialog.
 */
using Lumora.Engine;
using Lumora.Game;
using Model;
using Lumora.LocalServer.Http;
using Multiplayer;
using Service;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>Records the dialogs the connection shows, instead of building the screens.</summary>
internal sealed class DialogWatch : ClientServices
{
    public readonly List<string> Dialogs = new();
    public int Entered;

    public DialogWatch() => enterWorld = _ => Entered++;

    /// <summary>
    /// Only records the text; onPress is not called, so whatever would follow a button press does
    /// not happen.
    /// </summary>
    public override void ShowDialog(string text, string button, bool newDialog, Action onPress) => Dialogs.Add(text);
}

/// <summary>The login handshake against the whole local stack, with the character fetched over REST.</summary>
public sealed class CharacterFetchTests : IDisposable
{
    private readonly LocalStack _stack = LocalStack.Start();
    private readonly RestHarness _h;
    private readonly Client _client;
    private readonly DialogWatch _services = new();

    public CharacterFetchTests()
    {
        _h = new RestHarness(_stack.Http, new RealTimeSource());
        // The listener joins the scene before the client, and the single step at the end of the
        // constructor lets both start before a test calls Initialize.
        new SceneObject(_h.Host.Scene, "listeners").AddComponent<ActionListener>();
        _client = new SceneObject(_h.Host.Scene, "client").AddComponent<Client>();
        _client.services = RestConnection.Wire(_services);
        _h.Host.Step();
    }

    public void Dispose()
    {
        // Taken down from the client outwards, so the connection closes while its server still
        // runs. tcpClient is null if a test ended before connecting.
        _client.tcpClient?.Disconnect();
        _h.Dispose();
        _stack.Dispose();
    }

    private T Ok<T>(Action<Action<APIError?, T?>> call)
    {
        var done = false;
        APIError? error = null;
        T? result = default;
        call((e, r) => { error = e; result = r; done = true; });
        Assert.True(_h.Pump(() => done));
        Assert.Null(error);
        return result!;
    }

    /// <summary>
    /// The order matters: the server list needs a signed-in start, and the channels are asked of
    /// the game server chosen from that list. The [0] is a list position, but the [1] is a channel
    /// number used as a dictionary key.
    /// </summary>
    private ConnectionTarget SignInAndPickChannel()
    {
        Profile.instance = Ok<Profile>(new Profile { loginType = LoginType.Admin, login_id = "hero-player", authCode = "device" }.Login);
        RestBases.SelectedServer = Ok<List<Server>>(Server.GetAll)[0];
        RestBases.GameServer = () => RestBases.SelectedServer?.url;
        var channel = Ok<Dictionary<int, Channel>>(Server.GetChannels)[1];
        return new ConnectionTarget(channel.ip!, (short)channel.port, channel.index);
    }

    [Fact]
    public void The_handshake_fetches_the_character_from_the_game_servers_rest_side()
    {
        var target = SignInAndPickChannel();
        var created = Ok<Character>(cb => _h.Service.POST(new Character { name = "Hero", hero_id = 1 }, "Create?uuid=" + Profile.instance!.uuid, cb));

        _client.Initialize(created.id, target);
        Assert.True(_h.Pump(() => _stack.Game.Current?.Ready == true), "the client never reported ready");

        var login = Assert.Single(_stack.Game.Logins);
        Assert.Equal((created.id, Profile.instance!.uuid), (login.CharacterId, login.Uuid));
        Assert.Equal(("Hero", created.id), (RestConnection.character!.name, RestConnection.character.id));
        // The uuid in the query shows that the character was asked for in the signed-in account's
        // name, over REST and not over the socket.
        Assert.Contains(_stack.Http.Requests, r => r is { Service: LocalHttpServer.GameService, Verb: "GET" } && r.PathAndQuery == "/api/Controllers/Character/" + created.id + "?uuid=" + Profile.instance.uuid);
        Assert.Equal(1, _services.Entered);
        Assert.Empty(_services.Dialogs);
    }

    [Fact]
    public void A_character_the_server_does_not_know_stops_the_handshake_with_the_dialog()
    {
        var target = SignInAndPickChannel();
        // No character has this id, so the REST fetch in the middle of the handshake fails.
        _client.Initialize(9999, target);
        Assert.True(_h.Pump(() => _services.Dialogs.Count > 0));
        Assert.Equal(["Unable to get character from server."], _services.Dialogs);
        Assert.Equal(0, _services.Entered);
        // Assert.False also fails on null, so the connection must still be there and not be ready.
        Assert.False(_stack.Game.Current?.Ready);
    }
}
