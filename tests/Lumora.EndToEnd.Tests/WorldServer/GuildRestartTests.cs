/*
 * Plays guild life against the local stack in several runs over one database file and checks what
 * each later run reads back. Scripted clients change a guild over the game connection, the using
 * block shuts that run down, and Start opens the next on the same path. Later runs are then
 * checked through the world itself, the character answer, a player's spawn entry and the logo over
 * HTTP. A test carries over just the characters' ids and uuids, the guild id and the PNG bytes, so
 * whatever else it finds must have come from storage.
 */
using System.Numerics;
using InGame;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// Guilds outlive a restart of the stand-in on the same database file: members and positions, aliases, notice,
/// rank, logo and the alliance with the bot guild come back, in the character answer and in spawns; a disbanded
/// guild stays gone.
/// </summary>
public sealed class GuildRestartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests never share a database,
    /// while the runs inside one test do.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-guilds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test's own using blocks have closed their stacks. A directory that was
        // never made is fine; another error, such as a file still held open, is thrown on and
        // fails the test.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Each call opens the same file, so calling it again after the earlier stack is disposed is
    /// the restart. The caller disposes the result.
    /// </summary>
    private LocalStack Start() => LocalStack.Start(new LocalHttpOptions { DatabasePath = Path.Combine(_dir, "local.db") });

    /// <summary>
    /// Finds the least experience that reaches a level. Doubling finds an upper bound, then a
    /// binary search closes in; with a threshold of 100, hi runs 1, 2, 4 up to 128 and the search
    /// narrows 0..128 to 100. It relies on LevelOf never falling as experience grows and on the
    /// level being reachable.
    /// </summary>
    private static int ExpForLevel(int level)
    {
        int lo = 0, hi = 1;
        while (Progression.LevelOf(hi) < level) hi *= 2;
        // hi reaches the level throughout and lo never passes the answer, so they meet on it. mid
        // is below hi, so each turn shrinks the range.
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Progression.LevelOf(mid) >= level) hi = mid; else lo = mid + 1; }
        return lo;
    }

    private static (int Id, string Uuid) NewCharacter(LocalStack stack, string name, float x, int level, int orvel)
    {
        // Place, experience and money go straight into the accounts, so they must be set before
        // the character enters. An orvel of 0 skips the grant.
        var c = RawWorldClient.NewCharacter(stack, name);
        stack.Accounts.SavePlace(c.Id, 1, new Vector3(x, 0f, 3f));
        stack.Accounts.SaveProgress(c.Id, ExpForLevel(level), 0);
        if (orvel > 0) stack.Accounts.GrantOrvel(c.Id, orvel);
        return c;
    }

    private static SocialPeer Enter(LocalStack stack, (int Id, string Uuid) c, string name) => new(RawWorldClient.Enter(stack, c), name);

    private static async Task<int> Upload(LocalStack stack, int characterId, string uuid, byte[] png)
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(png);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(file, "upload", "upload.png");
        // The uuid tells the server which account is asking. An error status is returned, not
        // thrown, so the caller can assert on it.
        var url = stack.Http.GameApi + "Controllers/Guild/Upload/" + characterId + "?uuid=" + Uri.EscapeDataString(uuid);
        return (int)(await http.PostAsync(url, form)).StatusCode;
    }

    private static async Task<(int Status, byte[] Body)> Logo(LocalStack stack, int guildId)
    {
        using var http = new HttpClient();
        var got = await http.GetAsync(stack.Http.GameApi + "Controllers/Guild/Image/" + guildId + ".png");
        return ((int)got.StatusCode, await got.Content.ReadAsByteArrayAsync());
    }

    // The guild part of a player's entry (0), read without the rest: its worn items need the client's catalogue.
    private static InitGuildMessage GuildTag(Received entry)
    {
        var r = entry.Reader();
        int id = r.ReadInt();
        // Built only to move the reader on: the parts lie one after another without a way to skip,
        // so leaving out either one would make the guild part read the wrong bytes.
        new ReinitMessage().Build(r);
        new InitGeneralMessage().Build(r);
        var tag = new InitGuildMessage { id = id };
        tag.Build(r);
        return tag;
    }

    /// <summary>
    /// Null when the character answer carries no guild settings, which is how the tests recognise a
    /// character without a guild.
    /// </summary>
    private static Model.GuildSettings? SettingsOf(LocalStack stack, (int Id, string Uuid) c)
        => stack.Accounts.CharacterOf(c.Uuid, c.Id)["guildSettings"]?.ToObject<Model.GuildSettings>();

    /// <summary>
    /// Takes three runs: the first builds the guild, the second checks it and disbands it, the
    /// third shows that the disband was stored too.
    /// </summary>
    [Fact]
    public async Task A_guild_its_members_notice_rank_logo_and_alliance_survive_a_restart_and_a_disband_is_for_good()
    {
        (int Id, string Uuid) a, b;
        int gid;
        var png = Service.LogoImage.EncodePng(new Lumora.Engine.Rendering.Texture(40, 40));
        using (var first = Start())
        {
            a = NewCharacter(first, "Founder", 2f, 46, 1000);
            b = NewCharacter(first, "Recruit", 3f, 31, 0);
            using var pa = Enter(first, a, "Founder");
            using var pb = Enter(first, b, "Recruit");

            // Each request waits for its answer before the next is sent, at the recruit's end
            // where the recruit is the one told. Without this a later step could overtake the one
            // it builds on, such as accepting an invitation not yet made.
            pa.Raw.Send(MessageTypes.createguild, new StringMessage("Keepers"));
            gid = new IntIntStringMessage(pa.Raw.WaitFor(MessageTypes.createguild).Reader()).int1;
            pa.Invite(InvitationKind.Guild, b.Id);
            pb.Raw.WaitFor(MessageTypes.inviteguild);
            pb.Accept(InvitationKind.Guild, a.Id);
            pb.Raw.WaitFor(MessageTypes.acceptedguild);
            pa.Raw.Send(MessageTypes.guildpromote, new ByteIntMessage((byte)Lumora.Game.GuildPosition.Secretary, b.Id));
            pb.Raw.WaitFor(MessageTypes.guildpromote);
            pb.Raw.Send(MessageTypes.changealias, new StringMessage("Scribe"));
            pb.Raw.WaitFor(MessageTypes.changealias);
            pa.Raw.Send(MessageTypes.changenotice, new StringMessage("Meet at noon"));
            pb.Raw.WaitFor(MessageTypes.changenotice);
            pa.Raw.Send(MessageTypes.upgradeguild, new GenericClass());
            pa.Raw.WaitFor(MessageTypes.upgradeguild);
            Assert.Equal(200, await Upload(first, a.Id, a.Uuid, png));
            pa.Raw.Send(MessageTypes.invitealliance, new IntMessage(LocalWorld.BotGuildId));
            Assert.Equal(0, pa.Raw.WaitFor(MessageTypes.acceptalliance).Reader().ReadByte());
        }

        using (var second = Start())
        {
            // Nobody has entered this run yet, so the guild has to be there without a member's
            // arrival bringing it.
            var g = second.Game.World!.GuildById(gid)!;
            Assert.Equal(("Keepers", 1, "Meet at noon"), (g.Name, g.Rank, g.Notice));
            // The founder never chose an alias, so "President" is the server's own. Sorting by id
            // makes the order fixed and expects the founder, created first, to have the lower id.
            Assert.Equal(new[] { (a.Id, (byte)6, "President"), (b.Id, (byte)4, "Scribe") },
                g.Members.Values.OrderBy(m => m.Id).Select(m => (m.Id, m.Position, m.Alias)));
            Assert.Equal(new[] { LocalWorld.BotGuildId }, g.Allies);
            // An alliance is held on both sides, so the bot guild must list this one again as
            // well.
            Assert.Contains(gid, second.Game.World.GuildById(LocalWorld.BotGuildId)!.Allies);
            var logo = await Logo(second, gid);
            Assert.Equal(200, logo.Status);
            Assert.Equal(png, logo.Body);

            // The character answer reads the kept membership, as the client takes it.
            var own = SettingsOf(second, b)!;
            Assert.Equal((gid, 4, "Scribe"), (own.guild_id, own.position, own.alias));
            Assert.Equal(("Keepers", 1, "Meet at noon"), (own.guild!.name, own.guild.rank, own.guild.notice));
            Assert.Equal(new[] { "Founder", "Recruit" }, own.guild.members.Select(m => m.character!.name).OrderBy(n => n));
            Assert.Equal(LocalWorld.BotGuildName, own.guild.alliance.Single().guild!.name);

            // In spawns the recruit shows the guild and its alias; the name is still taken.
            using var pa = Enter(second, a, "Founder");
            using var pb = Enter(second, b, "Recruit");
            // Bots and other players send init entries too; the first int is the id, which picks
            // out the recruit's.
            var tag = GuildTag(pa.Raw.Wait(m => m.Id == MessageTypes.init && m.Reader().ReadInt() == b.Id)!);
            Assert.Equal((true, gid, "Scribe"), (tag.hasGuild, tag.guildId, tag.alias));
            // Level 31 and 1000 orvel are enough to found a guild in the other test here, so the
            // refusal comes down to the name, which differs only in case.
            using (var pc = Enter(second, NewCharacter(second, "Latecomer", 4f, 31, 1000), "Latecomer"))
            {
                pc.Raw.Send(MessageTypes.createguild, new StringMessage("keepers"));
                pc.Raw.WaitFor(MessageTypes.rejectguild);
            }

            // Rights come back too: the recruit (a Secretary) may not disband; the President does.
            pb.Raw.Send(MessageTypes.disbandguild, new StringMessage(b.Uuid));
            pa.Raw.Send(MessageTypes.disbandguild, new StringMessage(a.Uuid));
            // The recruit's notice shows that the disband has been carried out; checking the world
            // sooner could still find the guild.
            pb.Raw.WaitFor(MessageTypes.leaveguild);
            Assert.Null(second.Game.World.GuildById(gid));
        }

        using var third = Start();
        Assert.Null(third.Game.World!.GuildById(gid));
        // A bot guild that is not found counts as having no allies.
        Assert.DoesNotContain(gid, third.Game.World.GuildById(LocalWorld.BotGuildId)?.Allies ?? new List<int>());
        Assert.Null(SettingsOf(third, a));
        Assert.Null(SettingsOf(third, b));
        Assert.Equal(404, (await Logo(third, gid)).Status);
        // A new guild gets a fresh id, never the disbanded one's (a client may still hold its logo).
        using var again = Enter(third, a, "Founder");
        // The old name is free again. The founder gets no new grant, so what is left of the first
        // 1000 has to pay for this guild too.
        again.Raw.Send(MessageTypes.createguild, new StringMessage("Keepers"));
        Assert.True(new IntIntStringMessage(again.Raw.WaitFor(MessageTypes.createguild).Reader()).int1 > gid);
    }

    [Fact]
    public void A_member_whose_character_was_deleted_is_not_written_back_and_is_gone_after_a_restart()
    {
        (int Id, string Uuid) a, b;
        int gid;
        using (var first = Start())
        {
            a = NewCharacter(first, "Keeper", 2f, 31, 1000);
            b = NewCharacter(first, "Leaver", 3f, 31, 0);
            using var pa = Enter(first, a, "Keeper");
            using (var pb = Enter(first, b, "Leaver"))
            {
                pa.Raw.Send(MessageTypes.createguild, new StringMessage("Remnant"));
                gid = new IntIntStringMessage(pa.Raw.WaitFor(MessageTypes.createguild).Reader()).int1;
                pa.Invite(InvitationKind.Guild, b.Id);
                pb.Raw.WaitFor(MessageTypes.inviteguild);
                pb.Accept(InvitationKind.Guild, a.Id);
                pb.Raw.WaitFor(MessageTypes.acceptedguild);
            }
            // The server notices a closed connection a little later, so the character is deleted
            // only once the world has let it go.
            Assert.True(pa.Until(_ => first.Game.World!.Snapshot().All(f => f.Id != b.Id)), "the member never left");
            first.Accounts.DeleteCharacter(b.Uuid, b.Id);
            // The world still lists the member: an appointment is made in memory, and the stand-in goes on.
            pa.Raw.Send(MessageTypes.guildpromote, new ByteIntMessage((byte)Lumora.Game.GuildPosition.Secretary, b.Id));
            pa.Raw.WaitFor(MessageTypes.guildpromote);
            pa.Raw.Send(MessageTypes.changenotice, new StringMessage("Still here"));
            pa.Raw.WaitFor(MessageTypes.changenotice);
        }

        using var second = Start();
        var g = second.Game.World!.GuildById(gid)!;
        // The restart drops the deleted member although the world still held and promoted it,
        // while the notice changed after the deletion is kept: the missing character did not stop
        // the guild from being saved.
        Assert.Equal(new[] { a.Id }, g.Members.Keys);
        Assert.Equal("Still here", g.Notice);
    }
}
