/*
 * Plays one guild through two server lifetimes. In the first block a client founds the guild, a
 * raw second client joins it, and alias, notice, alliance and logo are set; leaving the block
 * closes client and server. The second block starts a new server on the same database path, enters
 * with the same email and device folder, and checks the guild's data, the page's rows and a
 * screenshot. Guild id and peer id cross over in locals, so both blocks talk about the same
 * records.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Social;

/// <summary>
/// A guild founded in one run of the stand-in is the player's again in the next, on the same database file and the
/// same device: the guild page drawn in a real window shows its members, notice and alliance, and the logo is back.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class GuildRestartWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumora-guildkeep-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the nested folder also creates the root above it, where the database file goes.
    /// </summary>
    public GuildRestartWindowTests() => Directory.CreateDirectory(Path.Combine(_root, "device"));

    public void Dispose()
    {
        // A folder that is already gone, or a file still held open, must not turn a passed test
        // into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }

    /// <summary>
    /// Finds the smallest experience that reaches the level, using only Progression.LevelOf, which
    /// must not fall as experience grows. Doubling finds an upper bound, then halving narrows it.
    /// If the level began at 5, hi would go 1, 2, 4, 8, and the range 0..8 would shrink to 5..8,
    /// 5..6 and 5..5, giving 5. A level that LevelOf never reaches would keep the doubling from
    /// ending properly.
    /// </summary>
    private static int ExpForLevel(int level)
    {
        int lo = 0, hi = 1;
        while (Progression.LevelOf(hi) < level) hi *= 2;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Progression.LevelOf(mid) >= level) hi = mid; else lo = mid + 1; }
        return lo;
    }

    /// <summary>
    /// Each call builds a new stack on the same path, which is what lets the second one read what
    /// the first wrote.
    /// </summary>
    private SteppedStack Start() => new(o => o.DatabasePath = Path.Combine(_root, "local.db"));

    [WindowFact]
    public void The_guild_page_after_a_restart_shows_the_kept_guild()
    {
        const string email = "guildkeep@example.com";
        var device = Path.Combine(_root, "device");
        int gid, peerId;
        // The block form matters: client and server are both disposed at its end, before the
        // second stack opens the same database file.
        using (var stand1 = Start())
        using (var a = stand1.Add(email, folder: device))
        {
            var (first, steps1) = (stand1.Stack, stand1.Steps);
            // Set before EnterWorld, so level 31 and the 1000 orvel are arranged for the character
            // before the guild is requested.
            a.Prepare = id => { first.Accounts.SaveProgress(id, ExpForLevel(31), 0); first.Accounts.GrantOrvel(id, 1000); };
            a.EnterWorld(steps1, "Gia", TwoClients.AStart);
            var pia = RawWorldClient.NewCharacter(first, "Pia");
            peerId = pia.Id;
            // Place and level are saved before Pia enters the world. The offset puts her 2.5 units
            // from the start point (2 and 1.5 along the two axes), and the client must see her
            // there before it invites her.
            first.Accounts.SavePlace(pia.Id, 1, TwoClients.AStart + new Vector3(2f, 0f, 1.5f));
            first.Accounts.SaveProgress(pia.Id, ExpForLevel(31), 0);
            using var peer = new SocialPeer(RawWorldClient.Enter(first, pia), "Pia");
            Assert.True(steps1.Within(3, () => a.Client.players.ContainsKey(peer.Id)), "the client never saw the peer");

            a.Do(() => a.Client.Send(MessageTypes.createguild, new StringMessage("Lantern Club"), true));
            Assert.True(steps1.Within(5, () => a.Player!.Character!.guildSettings?.guild != null), "no guild");
            gid = a.Read(() => a.Player!.Character!.guildSettings!.guild_id);
            a.Do(() => a.Client.Send(MessageTypes.inviteguild, new IntMessage(peer.Id), true));
            // The peer answers only once the invitation has arrived; accepting earlier would race
            // the server.
            peer.Raw.WaitFor(MessageTypes.inviteguild);
            peer.Accept(InvitationKind.Guild, a.CharacterId);
            var page = a.World.characterManager!.guildManager!;
            Assert.True(steps1.Within(5, () => page.guildPanels.ContainsKey(peer.Id)), "the peer never joined");
            // Sent only after the peer's row appeared, because an alias belongs to a guild member.
            peer.Raw.Send(MessageTypes.changealias, new StringMessage("Lamplighter"));
            a.Do(() => a.Client.Send(MessageTypes.changenotice, new StringMessage("Lanterns lit at dusk."), true));
            a.Do(() => a.Client.Send(MessageTypes.invitealliance, new IntMessage(LocalWorld.BotGuildId), true));
            var logo = new Lumora.Engine.Rendering.Texture(64, 64);
            logo.Fill(new Lumora.Engine.Rendering.Color(1f, 0.55f, 0f, 1f));
            a.Do(() => page.UploadImage(logo));
            // Waits on the server's own state, not the client's page, since the server is about to
            // be stopped. All four changes were sent without waiting for a reply, so leaving the
            // block earlier could lose one of them.
            Assert.True(steps1.Within(5, () => first.Accounts.GuildLogo(gid) != null
                && first.Game.World!.GuildById(gid)!.Allies.Count == 1 && first.Game.World.GuildById(gid)!.Notice.Length > 0
                && first.Game.World.GuildById(gid)!.Members[peerId].Alias == "Lamplighter"), "the guild was never set up");
        }

        using (var stand2 = Start())
        using (var a = stand2.Add(email, folder: device, windowed: true))
        {
            var (second, steps) = (stand2.Stack, stand2.Steps);
            // No Prepare and no guild message in this run: whatever guild the character has was
            // kept from the first.
            a.EnterWorld(steps, "Gia", TwoClients.AStart);
            Assert.True(steps.Within(5, () => a.Player!.Character!.guildSettings?.guild != null), "the guild did not come back");
            var kept = a.Read(() => a.Player!.Character!.guildSettings!);
            Assert.Equal((gid, "Lantern Club", "Lanterns lit at dusk."), (kept.guild_id, kept.guild!.name, kept.guild.notice));
            Assert.NotNull(second.Accounts.GuildLogo(gid));
            var page = a.World.characterManager!.guildManager!;
            a.Do(page.Open);
            var narrator = a.World.narratorManager!;
            // Opening the page can start a narrated tutorial. Each turn runs half a second and
            // presses the button that applies, done if it is showing and next otherwise, for at
            // most 10 turns. The page is then opened again.
            for (int i = 0; i < 10 && a.Read(() => narrator.isOnGoing); i++)
            {
                steps.Run(0.5);
                a.Do(() => { if (narrator.done!.SceneObject.ActiveInHierarchy) narrator.done.OnClick.Invoke(); else narrator.next!.OnClick.Invoke(); });
            }
            a.Do(page.Open);
            // Pia does not connect in this run, so her row can only come from the stored
            // membership.
            Assert.True(steps.Within(5, () => page.guildPanels.ContainsKey(peerId) && page.guildPanels.ContainsKey(a.CharacterId)), "the members are not listed");
            Assert.True(steps.Within(3, () => page.allianceManager!._alliancePanels.ContainsKey(LocalWorld.BotGuildId)), "no alliance row");
            steps.Run(0.5);
            var path = TestWindow.PicturePath("guild-after-restart");
            Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
            // More than 20 distinct colours rules out an empty frame. The picture is closed here,
            // before its path is handed to TestWindow.Done.
            using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, "the picture is nearly blank");
            TestWindow.Done(path);
        }
    }
}
