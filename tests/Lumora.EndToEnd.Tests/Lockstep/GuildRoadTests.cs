using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// A guild over loopback with the client built as the executable builds it and a scripted peer: the client founds
/// a guild at the form, recruits the peer from the actions on it, appoints and kicks it in the officer editor,
/// allies with the bot guild, hears both channels, and uploads a logo that the peer's tag then shows.
/// </summary>
public sealed class GuildRoadTests : IDisposable
{
    private readonly OnePlayer _p;
    private LocalStack _stack => _p.Stack;
    private Lockstep _steps => _p.Steps;
    private PlayingClient _a => _p.C;
    private SocialPeer? _peer;

    public GuildRoadTests()
    {
        _p = new OnePlayer(email: "founder@example.com");
        _a.Prepare = id => Ready(id, 1000);
    }

    public void Dispose()
    {
        _peer?.Dispose();
        _p.Dispose();
    }

    private static int ExpForLevel(int level)
    {
        int lo = 0, hi = 1;
        while (Progression.LevelOf(hi) < level) hi *= 2;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Progression.LevelOf(mid) >= level) hi = mid; else lo = mid + 1; }
        return lo;
    }

    private void Ready(int characterId, int orvel)
    {
        _stack.Accounts.SaveProgress(characterId, ExpForLevel(31), 0);
        if (orvel > 0) _stack.Accounts.GrantOrvel(characterId, orvel);
    }

    private GuildManager Page => _a.Read(() => _a.World.characterManager!.guildManager!);
    private ChatManager Chat => _a.Read(() => ChatManager.Instance!);
    private ConfirmationPanel Dialog => _a.Hub.confirmationPanel!;

    private void Play(ScriptedInput script)
    {
        _a.Host.Script = script.Idle(2);
        Assert.True(_steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        _a.Host.Script = null;
    }

    private static Vector2 Centre(SceneObject o) => Items.PlayerMouse.Centre(o);

    private void Click(Component c)
    {
        // What just opened is laid out in its first frames.
        Play(new ScriptedInput().Idle(5));
        Play(new ScriptedInput().Click(Centre(c.SceneObject)));
    }

    private void Okay()
    {
        Assert.True(Dialog.IsOpen, "no question was asked");
        // The dialog is laid out in its first frames.
        Play(new ScriptedInput().Idle(10));
        Click(Dialog.DefaultButton!);
    }

    /// <summary>The guild page starts its tutorial the first time it opens: read to its end.</summary>
    private void EndTutorial()
    {
        var n = _a.World.narratorManager!;
        for (int i = 0; i < 10 && _a.Read(() => n.isOnGoing); i++)
        {
            Play(new ScriptedInput().Idle(30));
            var button = _a.Read(() => n.done!.SceneObject.ActiveInHierarchy ? n.done : n.next!);
            Click(button);
        }
        Assert.False(_a.Read(() => n.isOnGoing), "the guild tutorial did not end");
    }

    [Fact]
    public void A_guild_is_founded_recruits_a_peer_appoints_allies_chats_uploads_a_logo_and_kicks()
    {
        _a.EnterWorld(_steps, "Gia", TwoClients.AStart);
        // The balance was granted after sign-in: the client reads it again.
        _a.Do(() => Model.Profile.instance!.RefreshOrvel());
        Assert.True(_steps.Within(10, () => _a.Read(() => Model.Profile.instance!.orvel) == 1000), "the balance was never read");
        _stack.Game.World!.RoamersStill = true;
        var character = RawWorldClient.NewCharacter(_stack, "Pia");
        _stack.Accounts.SavePlace(character.Id, 1, TwoClients.BStart);
        Ready(character.Id, 0);
        _peer = new SocialPeer(RawWorldClient.Enter(_stack, character), "Pia");
        var peer = _peer;
        Assert.True(_steps.Within(3, () => _a.Client.players.ContainsKey(peer.Id)), "the client never saw the peer");

        // Founding at the form: the name typed, Create, then the question.
        var form = _a.Read(() => _a.World.nPCManager!.organizationForm!);
        _a.Do(() => form.SceneObject.SetActive(true));
        _a.Do(() => form.orgName!.Text = "Night Owls");
        _a.Do(form.Create);
        _steps.Pump(() => Dialog.IsOpen, 2);
        Okay();
        Assert.True(_steps.Within(5, () => _a.Player!.Character!.guildSettings?.guild != null), "the guild was never founded");
        var gid = _a.Player!.Character!.guildSettings!.guild_id;
        // The fee is in the account's ledger, and the client reads the balance it left.
        var ledger = _stack.Accounts.Bank.Ledger(_stack.Accounts.Bank.ProfileOf(_a.CharacterId)!.Value);
        Assert.Contains(ledger, r => r.Amount == LocalWorld.GuildFee && r.PayloadType == "Guild" && r.PayloadId == gid);
        Assert.True(_steps.Within(10, () => _a.Read(() => Model.Profile.instance!.orvel) == 1000 - LocalWorld.GuildFee), "the balance was not read again");

        // The menu's Guild entry opens the page on the new guild.
        Play(new ScriptedInput().Key(Key.M).Idle(20));
        var entry = _a.Read(() => _a.Host.Scene.FindObjectOfType<HudMenu>(true)!.Transform.Find("Body")!.Find("Entries")!)
            .SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Guild");
        Play(new ScriptedInput().Click(Centre(entry.SceneObject)).Idle(20));
        Assert.True(Page.SceneObject.ActiveInHierarchy, "the guild page did not open");
        Assert.True(_a.Read(() => _a.World.narratorManager!.isOnGoing), "the guild tutorial did not start");
        EndTutorial();
        Assert.Equal("Night Owls", Page.guildName!.Value);
        Assert.Equal("Disband", Page.quitCaption!.Value);

        // Recruiting from the actions on the peer; the peer accepts and is listed.
        var figure = _a.Client.players[peer.Id];
        _a.Do(() => Page.SceneObject.SetActive(false));
        var at = _a.Read(() => _a.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
        Play(new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
        var look = _a.World.cameraWheel!;
        Assert.True(look.IsInvitationShown, "the actions did not open");
        Click(look.guild!);
        Okay();
        Assert.Equal(_a.CharacterId, new IntMessage(peer.Raw.WaitFor(MessageTypes.inviteguild).Reader()).value);
        peer.Accept(InvitationKind.Guild, _a.CharacterId);
        Assert.True(_steps.Within(5, () => Page.guildPanels.ContainsKey(peer.Id)), "the peer never joined the list");
        Assert.True(_steps.Within(3, () => figure.Character!.guildSettings?.guild_id == gid), "the peer's tag never got the guild");

        // The officer editor on the peer's row: the Secretary card, Appoint, then the server's 85.
        _a.Do(Page.Open);
        var row = Page.guildPanels[peer.Id];
        Click(row.action!);
        var editor = Page.officerManager!;
        Assert.True(editor.SceneObject.ActiveInHierarchy, "the editor did not open");
        Assert.Equal(6, editor.officers.Count);
        for (int i = 0; i < 4; i++) Click(editor.next!);
        Assert.Equal(Lumora.Game.GuildPosition.Secretary, editor.currentSelectedPosition);
        Click(editor.update!);
        Okay();
        Assert.True(_steps.Within(5, () => Page.PositionOf(peer.Id) == 4), "the appointment never came back");

        // Both channels: the peer's guild line, an alliance with the bot guild and its line.
        peer.Raw.Send(MessageTypes.chatguild, new StringMessage("evening"));
        Assert.True(_steps.Within(3, () => Chat.messages[ChatType.Guild].Any(l => l.text.Contains("evening"))), "no guild line");
        _a.Do(() => Page.allianceManager!.Offer(LocalWorld.BotGuildId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(_steps.Within(5, () => Page.allianceManager!._alliancePanels.ContainsKey(LocalWorld.BotGuildId)), "no alliance row");
        peer.Raw.Send(MessageTypes.chatalliance, new StringMessage("allies!"));
        Assert.True(_steps.Within(3, () => Chat.messages[ChatType.Alliance].Any(l => l.text.Contains("allies!"))), "no alliance line");

        // A square picture picked by path is scaled, uploaded, and the peer's tag shows it after the server's 92.
        var path = Path.Combine(_a.Folder, "logo.png");
        var picture = new Lumora.Engine.Rendering.Texture(64, 64);
        picture.Fill(new Lumora.Engine.Rendering.Color(0f, 1f, 0f, 1f));
        File.WriteAllBytes(path, Service.LogoImage.EncodePng(picture));
        // Typed into the shared prompt, a path to a picture of a kind not taken is refused with the one-button dialog.
        Assert.True(Page.SceneObject.ActiveInHierarchy, "the page closed");
        Click(Page.editLogo!);
        var prompt = _a.Read(() => InputPanel.instance!);
        Assert.True(prompt.IsOpen, "the prompt did not open");
        Play(new ScriptedInput().Click(Centre(prompt.input!.SceneObject)).Type(Path.ChangeExtension(path, ".gif")).Key(Key.Enter));
        Assert.True(_steps.Pump(() => Dialog.IsOpen && Dialog.text!.Value.Contains(GuildManager.ImageNotSupported), 2), "a gif was not refused");
        Okay();
        // Dropped on the window, the square picture is taken.
        Play(new ScriptedInput().Frame(s => s.AddDroppedFile(path)));
        Assert.True(_steps.Within(5, () => _stack.Accounts.GuildLogo(gid) != null), "the logo never reached the server");
        var plate = _a.Read(() => _a.Host.Scene.FindObjectOfType<CharacterCanvasManager>(true)!.canvasList.First(p => p.character == figure));
        Assert.True(_steps.Within(5, () => plate.guildIcon?.Sprite?.Texture is { Width: 50 } t && t.GetPixel(25, 25).G > 0.9f), "the peer's tag never showed the logo");

        // The kick: the question, then the server's 73 takes the row and the peer's guild line away.
        Click(Page.guildPanels[peer.Id].action!);
        Click(editor.kick!);
        Okay();
        Assert.True(_steps.Within(5, () => !Page.guildPanels.ContainsKey(peer.Id)), "the kick never came back");
        Assert.Null(figure.Character!.guildSettings);
    }
}
