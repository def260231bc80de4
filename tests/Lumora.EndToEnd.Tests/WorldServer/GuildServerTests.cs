using System.Numerics;
using InGame;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// The stand-in's guilds as two scripted players meet them over loopback: founding for a fee and a unique name,
/// recruiting, handing out positions only downwards, kicking by the kick right, guild chat, an alliance with the bot
/// guild and its chat, and the logo upload that only the President's own account may make.
/// </summary>
public sealed class GuildServerTests : IClassFixture<WorldStackFixture>
{
    private readonly WorldStackFixture _f;

    public GuildServerTests(WorldStackFixture f) => _f = f;

    private static int ExpForLevel(int level)
    {
        int lo = 0, hi = 1;
        while (Progression.LevelOf(hi) < level) hi *= 2;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Progression.LevelOf(mid) >= level) hi = mid; else lo = mid + 1; }
        return lo;
    }

    private SocialPeer Peer(string name, float x, int orvel) => Peer(name, x, orvel, out _);

    private SocialPeer Peer(string name, float x, int orvel, out string uuid)
    {
        var character = RawWorldClient.NewCharacter(_f.Stack, name);
        _f.Stack.Accounts.SavePlace(character.Id, 1, new Vector3(x, 0f, 3f));
        _f.Stack.Accounts.SaveProgress(character.Id, ExpForLevel(31), 0);
        if (orvel > 0) _f.Stack.Accounts.GrantOrvel(character.Id, orvel);
        uuid = character.Uuid;
        return new SocialPeer(RawWorldClient.Enter(_f.Stack, character), name);
    }

    private static int Count(SocialPeer p, byte id) => p.Raw.All(m => m.Id == id).Count;

    [Fact]
    public void A_guild_is_founded_recruits_promotes_kicks_chats_and_allies_with_the_bot_guild()
    {
        var n = Guid.NewGuid().ToString("N")[..6];
        using var a = Peer("A" + n, 2f, 1000);
        using var b = Peer("B" + n, 3f, 0);
        Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.init && new IntMessage(m.Reader()).value == b.Id).Count > 0), "A never saw B");

        // A name taken, then a fresh one: the founder pays and is told (46).
        a.Raw.Send(MessageTypes.createguild, new StringMessage("Club " + n));
        var created = new IntIntStringMessage(a.Raw.WaitFor(MessageTypes.createguild).Reader());
        Assert.Equal(a.Id, created.int2);
        Assert.Equal("Club " + n, created.string1);
        int gid = created.int1;
        b.Raw.Send(MessageTypes.createguild, new StringMessage("club " + n));
        Assert.True(b.Until(p => Count(p, MessageTypes.rejectguild) > 0), "a taken name was not refused");

        // Recruiting: B hears 50, accepts, gets 88 and the member list; A hears the new member (86).
        a.Invite(InvitationKind.Guild, b.Id);
        Assert.Equal(a.Id, new IntMessage(b.Raw.WaitFor(MessageTypes.inviteguild).Reader()).value);
        b.Accept(InvitationKind.Guild, a.Id);
        var joined = new GuildMessage(b.Raw.WaitFor(MessageTypes.acceptedguild).Reader());
        Assert.Equal(gid, joined.guild_id);
        Assert.True(a.Until(p => Count(p, MessageTypes.addguild) > 0), "A never heard of the new member");

        // A plain member hands out nothing; the President makes B a Secretary.
        b.Raw.Send(MessageTypes.guildpromote, new ByteIntMessage(5, a.Id));
        a.Raw.Send(MessageTypes.guildpromote, new ByteIntMessage((byte)Lumora.Game.GuildPosition.Secretary, b.Id));
        var promoted = new ByteIntMessage(b.Raw.WaitFor(MessageTypes.guildpromote).Reader());
        Assert.Equal(((byte)4, b.Id), (promoted.byte1, promoted.int1));
        Assert.Equal(4, _f.Stack.Game.World!.GuildById(gid)!.Members[b.Id].Position);
        // Nobody may hand out the President's place.
        a.Raw.Send(MessageTypes.guildpromote, new ByteIntMessage(6, b.Id));

        // Guild chat reaches both members with the sender's id.
        b.Raw.Send(MessageTypes.chatguild, new StringMessage("hello guild"));
        var line = new IntStringMessage(a.Raw.WaitFor(MessageTypes.chatguild).Reader());
        Assert.Equal((b.Id, "hello guild"), (line.int1, line.string1));

        // An alliance with the bot guild is formed at once; its chat goes to the members.
        a.Raw.Send(MessageTypes.invitealliance, new IntMessage(LocalWorld.BotGuildId));
        var answer = a.Raw.WaitFor(MessageTypes.acceptalliance).Reader();
        Assert.Equal(0, answer.ReadByte());
        Assert.Equal(LocalWorld.BotGuildId, answer.ReadInt());
        a.Raw.Send(MessageTypes.chatalliance, new StringMessage("hello allies"));
        Assert.Equal(a.Name + ": hello allies", b.Raw.WaitFor(MessageTypes.chatalliance).Reader().ReadString());
        // The same offer again forms no second alliance.
        a.Raw.Send(MessageTypes.invitealliance, new IntMessage(LocalWorld.BotGuildId));

        // The kick: the member hears 73 naming it and is out.
        a.Raw.Send(MessageTypes.leaveguild, new IntMessage(b.Id));
        Assert.Equal(b.Id, new IntMessage(b.Raw.WaitFor(MessageTypes.leaveguild).Reader()).value);
        var guild = _f.Stack.Game.World!.GuildById(gid)!;
        Assert.False(guild.Members.ContainsKey(b.Id));
        Assert.Single(guild.Allies);
        Assert.Equal(6, guild.Members[a.Id].Position);
    }

    [Fact]
    public async Task Only_the_President_s_own_account_uploads_a_small_png_logo()
    {
        var n = Guid.NewGuid().ToString("N")[..6];
        using var a = Peer("L" + n, 4f, 1000, out var uuid);
        a.Raw.Send(MessageTypes.createguild, new StringMessage("Logo " + n));
        int gid = new IntIntStringMessage(a.Raw.WaitFor(MessageTypes.createguild).Reader()).int1;
        // The character answer carries the membership, the guild and its members, as the client reads them.
        var own = _f.Stack.Accounts.CharacterOf(uuid, a.Id)["guildSettings"]!.ToObject<Model.GuildSettings>()!;
        Assert.Equal((gid, 6, "Logo " + n), (own.guild_id, own.position, own.guild!.name));
        Assert.Equal(a.Name, own.guild.members.Single().character!.name);
        var png = Service.LogoImage.EncodePng(new Lumora.Engine.Rendering.Texture(50, 50));
        string Url(string uuid) => _f.Stack.Http.GameApi + "Controllers/Guild/Upload/" + a.Id + "?uuid=" + Uri.EscapeDataString(uuid);
        using var http = new HttpClient();
        async Task<int> Post(string url, byte[] body)
        {
            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(body);
            file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            form.Add(file, "upload", "upload.png");
            return (int)(await http.PostAsync(url, form)).StatusCode;
        }
        Assert.Equal(403, await Post(Url("not-the-account"), png));
        Assert.Equal(415, await Post(Url(uuid), new byte[] { 1, 2, 3, 4 }));
        Assert.Equal(200, await Post(Url(uuid), png));
        var got = await http.GetAsync(_f.Stack.Http.GameApi + "Controllers/Guild/Image/" + gid + ".png");
        Assert.Equal(200, (int)got.StatusCode);
        Assert.Equal(png, await got.Content.ReadAsByteArrayAsync());
        Assert.Equal(404, (int)(await http.GetAsync(_f.Stack.Http.GameApi + "Controllers/Guild/Image/999999.png")).StatusCode);
        var info = Newtonsoft.Json.Linq.JObject.Parse(await http.GetStringAsync(_f.Stack.Http.GameApi + "Controllers/Guild/BasicInfo/" + gid));
        Assert.Equal("Logo " + n, (string?)info["name"]);
        var bots = Newtonsoft.Json.Linq.JObject.Parse(await http.GetStringAsync(_f.Stack.Http.GameApi + "Controllers/Guild/BasicInfo/" + LocalWorld.BotGuildId));
        Assert.Equal(LocalWorld.BotGuildName, (string?)bots["name"]);
    }

    [Fact]
    public void An_alliance_needs_the_other_President_online_and_is_made_once_on_its_answer()
    {
        var n = Guid.NewGuid().ToString("N")[..6];
        using var a = Peer("P" + n, 5f, 1000);
        using var b = Peer("Q" + n, 6f, 1000);
        a.Raw.Send(MessageTypes.createguild, new StringMessage("First " + n));
        int ga = new IntIntStringMessage(a.Raw.WaitFor(MessageTypes.createguild).Reader()).int1;
        b.Raw.Send(MessageTypes.createguild, new StringMessage("Second " + n));
        Assert.True(b.Until(p => p.Raw.All(m => m.Id == MessageTypes.createguild && new IntIntStringMessage(m.Reader()).int2 == b.Id).Count > 0));
        int gb = new IntIntStringMessage(b.Raw.All(m => m.Id == MessageTypes.createguild && new IntIntStringMessage(m.Reader()).int2 == b.Id)[0].Reader()).int1;

        // No such guild, then an offer the other President hears (141) and the asker is told it went (142 Success).
        a.Raw.Send(MessageTypes.invitealliance, new IntMessage(987654));
        Assert.Equal(1, a.Raw.WaitFor(MessageTypes.acceptalliance).Reader().ReadByte());
        a.Raw.Send(MessageTypes.invitealliance, new IntMessage(gb));
        var offer = b.Raw.WaitFor(MessageTypes.invitealliance).Reader();
        Assert.Equal((ga, a.Id, "First " + n), (offer.ReadInt(), offer.ReadInt(), offer.ReadString()));
        Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.acceptalliance && m.Payload[0] == 3).Count > 0), "no Success");

        // Accepting twice makes one alliance; both hear Okay with the other's id and name.
        b.Raw.Send(MessageTypes.acceptalliance, new IntMessage(ga));
        b.Raw.Send(MessageTypes.acceptalliance, new IntMessage(ga));
        Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.acceptalliance && m.Payload[0] == 0).Count > 0), "A never heard Okay");
        Assert.True(b.Until(p => p.Raw.All(m => m.Id == MessageTypes.acceptalliance && m.Payload[0] == 0).Count > 0), "B never heard Okay");
        Thread.Sleep(300);
        Assert.Single(_f.Stack.Game.World!.GuildById(ga)!.Allies);
        Assert.Single(a.Raw.All(m => m.Id == MessageTypes.acceptalliance && m.Payload[0] == 0));

        // The other President gone: the next offer is answered NotOnline.
        b.Dispose();
        Assert.True(a.Until(p => _f.Stack.Game.World!.Snapshot().All(f => f.Id != b.Id), 5), "B never left");
        a.Raw.Send(MessageTypes.removealliance, new IntMessage(gb));
        Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.removealliance).Count > 0), "no 144");
        a.Raw.Send(MessageTypes.invitealliance, new IntMessage(gb));
        Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.acceptalliance && m.Payload[0] == 2).Count > 0), "no NotOnline");
    }
}
