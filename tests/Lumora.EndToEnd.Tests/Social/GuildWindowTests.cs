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
/// A guild drawn in a real window: a crowd of tags (a party member of the guild with its uploaded logo, bots of
/// the bot guild with an authenticator's and an empty alias, plain bots), the guild page with its members, and the
/// officer editor on a member; each saved as a picture and checked for what it must show.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class GuildWindowTests
{
    private static string Capture(Lockstep.Lockstep steps, string name)
    {
        steps.Run(0.3);
        var path = TestWindow.PicturePath(name);
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, name + " is nearly blank");
        return path;
    }

    private static int Count(string path, (byte R, byte G, byte B) colour)
    {
        using var p = new Picture(path);
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p[x, y];
                if (Math.Abs(c.R - colour.R) < 20 && Math.Abs(c.G - colour.G) < 20 && Math.Abs(c.B - colour.B) < 20) n++;
            }
        return n;
    }

    private static int ExpForLevel(int level)
    {
        int lo = 0, hi = 1;
        while (Progression.LevelOf(hi) < level) hi *= 2;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Progression.LevelOf(mid) >= level) hi = mid; else lo = mid + 1; }
        return lo;
    }

    [WindowFact]
    public void A_crowd_of_guild_tags_the_guild_page_and_the_officer_editor_are_drawn()
    {
        using var stand = new SteppedStack();
        var (stack, steps) = (stand.Stack, stand.Steps);
        using var a = stand.Add("guildwindow@example.com", windowed: true);
        a.Prepare = id => stack.Accounts.SaveProgress(id, ExpForLevel(31), 0);
        a.EnterWorld(steps, "Gia", TwoClients.AStart);
        var world = stack.Game.World!;
        world.RoamersStill = true;
        var pia = RawWorldClient.NewCharacter(stack, "Pia");
        stack.Accounts.SavePlace(pia.Id, 1, TwoClients.AStart + new Vector3(2f, 0f, 1.5f));
        stack.Accounts.SaveProgress(pia.Id, ExpForLevel(31), 0);
        using var peer = new SocialPeer(RawWorldClient.Enter(stack, pia), "Pia");
        Assert.True(steps.Within(3, () => a.Client.players.ContainsKey(peer.Id)), "the client never saw the peer");

        // The guild, the peer in it and in the party.
        stack.Accounts.GrantOrvel(a.CharacterId, 1000);
        a.Do(() => a.Client.Send(MessageTypes.createguild, new StringMessage("Night Owls"), true));
        Assert.True(steps.Within(5, () => a.Player!.Character!.guildSettings?.guild != null), "no guild");
        a.Do(() => a.Client.Send(MessageTypes.inviteguild, new IntMessage(peer.Id), true));
        peer.Raw.WaitFor(MessageTypes.inviteguild);
        peer.Accept(InvitationKind.Guild, a.CharacterId);
        var page = a.World.characterManager!.guildManager!;
        Assert.True(steps.Within(5, () => page.guildPanels.ContainsKey(peer.Id)), "the peer never joined");
        peer.Raw.Send(MessageTypes.changealias, new StringMessage("Scout"));
        a.Do(() => a.Client.Send(MessageTypes.createParty, new ByteIntMessage(0, peer.Id), true));
        peer.Raw.WaitFor(MessageTypes.inviteparty);
        peer.Accept(InvitationKind.Party, a.CharacterId);
        Assert.True(steps.Within(5, () => a.World.partyManager!.haveParty), "no party");

        // A logo: orange with a dark band, uploaded by the President.
        var logo = new Lumora.Engine.Rendering.Texture(64, 64);
        logo.Fill(new Lumora.Engine.Rendering.Color(1f, 0.55f, 0f, 1f));
        for (int y = 24; y < 40; y++) for (int x = 0; x < 64; x++) logo.SetPixel(x, y, new Lumora.Engine.Rendering.Color(0.1f, 0.1f, 0.3f, 1f));
        a.Do(() => page.UploadImage(logo));
        var figure = a.Client.players[peer.Id];
        var plates = a.Read(() => a.Host.Scene.FindObjectOfType<CharacterCanvasManager>(true)!);
        Assert.True(steps.Within(5, () => plates.canvasList.Any(p => p.character == figure && p.guildIcon?.Sprite?.Texture.Width == 50)), "the peer's tag has no logo");

        // Bots around: one of the bot guild as an authenticator, one with an empty alias, one plain.
        var bots = world.Snapshot().Where(f => f.MapId == 1 && f.Kind == FighterKind.Bot).Take(3).Select(f => f.Id).ToList();
        for (int i = 0; i < bots.Count; i++) Assert.True(world.Warp(bots[i], TwoClients.AStart + new Vector3(1f + i * 2.2f, 0f, 4.5f)));
        if (bots.Count > 0) world.SetGuild(bots[0], LocalWorld.BotGuildId, "Wanderer", isAuthenticator: true);
        if (bots.Count > 1) world.SetGuild(bots[1], LocalWorld.BotGuildId, "");
        steps.Run(1.5);
        var crowd = Capture(steps, "guild-crowd");
        // The logo as the window draws it (its orange comes out as DB6200).
        Assert.True(Count(crowd, (219, 98, 0)) > 60, "no orange logo over the peer");

        // The guild page with its two members and a notice.
        a.Do(page.Open);
        // The page's tutorial, the first time it opens, is read to its end.
        var narrator = a.World.narratorManager!;
        for (int i = 0; i < 10 && a.Read(() => narrator.isOnGoing); i++)
        {
            steps.Run(0.5);
            a.Do(() => { if (narrator.done!.SceneObject.ActiveInHierarchy) narrator.done.OnClick.Invoke(); else narrator.next!.OnClick.Invoke(); });
        }
        Assert.False(a.Read(() => narrator.isOnGoing), "the guild tutorial did not end");
        a.Do(page.EditNotice);
        a.Do(() => page.notice!.Text = "Meet at the harbour at dusk.");
        a.Do(page.ChangeNotice);
        Assert.True(steps.Within(3, () => a.Player!.Character!.guildSettings!.guild!.notice == "Meet at the harbour at dusk."), "the notice never came back");
        a.Do(page.Open);
        a.Do(() => page.allianceManager!.Offer(LocalWorld.BotGuildId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(steps.Within(3, () => page.allianceManager!._alliancePanels.ContainsKey(LocalWorld.BotGuildId)), "no alliance row");
        var pagePicture = Capture(steps, "guild-page");
        Assert.All(page.guildPanels.Values, r => Assert.True(r.guildName!.GetLayout().Runs.Count > 0, "a member's name does not fit its row"));

        // The officer editor on the peer's row.
        a.Do(() => page.EditMember(page.guildPanels[peer.Id], true));
        Assert.True(page.officerManager!.SceneObject.ActiveInHierarchy, "no editor");
        var editor = Capture(steps, "guild-officer-editor");
        foreach (var path in new[] { crowd, pagePicture, editor }) TestWindow.Done(path);
    }
}
