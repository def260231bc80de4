/*
 * Applies guild and alliance messages in two places: the guild manager, for the local player's own
 * guild, and the characters of players in the scene, whose name tags are redrawn after a change.
 * Handlers that must touch a player's character go through Player, which finds the local player or
 * asks the client's registry and does the work in a callback. Hub, Guild and Alliances are read
 * afresh at each use, also inside callbacks, so a manager that is missing at that moment just
 * skips its call.
 */
using InGame;
using Lumora.Game;
using Model;
using Service;

namespace Multiplayer;

/// <summary>Guild creation, membership, ranks, chat, notice and alias, and alliances.</summary>
public sealed class GuildListener : MessageListener
{
    private static InGameController? Hub => InGameController.Instance;
    private static GuildManager? Guild => Hub?.characterManager?.guildManager;
    private static AllianceManager? Alliances => Guild?.allianceManager;

    protected internal override void Register(ActionTable on)
    {
        on.On<IntIntStringMessage>(MessageTypes.createguild, CreateGuild);
        on.On(MessageTypes.rejectguild, RejectGuild);
        on.On<IntIntMessage>(MessageTypes.acceptguild, AcceptGuild);
        on.On<GuildMessage>(MessageTypes.acceptedguild, AcceptedGuild);
        on.On<IntMessage>(MessageTypes.leaveguild, ResignGuild);
        on.On<IntMessage>(MessageTypes.inviteguild, InviteGuild);
        on.On<IntStringMessage>(MessageTypes.chatguild, ChatGuild);
        on.OnFields(MessageTypes.chatalliance, ChatAlliance);
        on.On<ByteIntMessage>(MessageTypes.guildpromote, PromoteGuild);
        on.OnFields(MessageTypes.addguild, AddGuild);
        on.On(MessageTypes.upgradeguild, UpgradeGuild);
        on.On<IntMessage>(MessageTypes.uploadguild, UploadGuild);
        on.On<StringMessage>(MessageTypes.changenotice, ChangeNotice);
        on.On<IntStringMessage>(MessageTypes.changealias, ChangeAlias);
        on.OnFields(MessageTypes.invitealliance, InviteAlliance);
        on.OnFields(MessageTypes.acceptalliance, AcceptAlliance);
        on.OnFields(MessageTypes.removealliance, RemoveAlliance);
    }

    /// <summary>
    /// Without a controller the comparison is against null and gives false, so no id counts as the
    /// local player.
    /// </summary>
    private static bool IsMe(int id) => Hub?.moveController?.CharacterId == id;

    /// <summary>The player with that id: the local player, or one the registry holds.</summary>
    private static void Player(int id, Action<MoveController> found, Action? missing = null)
    {
        // The local player is answered at once, without the registry. For another id, missing runs
        // straight away when there is no client; otherwise GetPlayer receives both callbacks.
        if (IsMe(id) && Hub?.moveController is { } me) { found(me); return; }
        var client = Client.Instance;
        if (client == null) { missing?.Invoke(); return; }
        client.GetPlayer(id, found, missing);
    }

    private static void Join(MoveController p, int guildId, string alias, GuildPosition position)
    {
        var c = p.Character;
        if (c == null) return;
        // The whole settings object is replaced, so fields not set here fall back to their
        // defaults. The tag is redrawn last, once the new values are in place.
        c.guildSettings = new GuildSettings { character_id = c.id, guild_id = guildId, alias = alias, position = (int)position };
        c.isAuthenticator = false;
        p.RedrawNameTag();
    }

    private void CreateGuild(IntIntStringMessage m)
    {
        // Here int1 is the guild and int2 its founder. For the local player the manager takes over
        // and the profile is refreshed; another founder just gets new settings through Join.
        if (IsMe(m.int2))
        {
            Guild?.CreateGuild(m.string1, m.int1);
            Profile.instance?.RefreshOrvel();
            return;
        }
        Player(m.int2, p => Join(p, m.int1, "President", GuildPosition.President));
    }

    private void RejectGuild() => ChatManager.Instance?.PushChat(ChatType.System, GuildManager.NameTaken, SubChatType.Error);

    private void AcceptGuild(IntIntMessage m)
    {
        // The local player's own membership comes whole with 88.
        if (IsMe(m.int1) && Hub?.moveController?.Character?.guildSettings?.guild_id == m.int2) return;
        Player(m.int1, p => Join(p, m.int2, "Member", GuildPosition.Member));
    }

    private void AcceptedGuild(GuildMessage m) => Guild?.AcceptGuild(m);

    private void ResignGuild(IntMessage m)
    {
        int id = m.value;
        if (IsMe(id)) Guild?.LeaveGuild();
        else
        {
            Player(id, p =>
            {
                if (p.Character != null) p.Character.guildSettings = null;
                p.RedrawNameTag();
            });
            // This stands outside the callback, so a member whose figure the registry does not
            // hold is still removed from the guild.
            Guild?.Remove(id);
        }
        // Runs in both cases, after the leave or the removal.
        Guild?.EditMember(null, false);
    }

    /// <summary>
    /// Invited needs the inviter's figure. When it cannot be found, the invitation is declined so
    /// that it does not stay unanswered.
    /// </summary>
    private void InviteGuild(IntMessage m)
        => Player(m.value, inviter => Guild?.Invited(inviter), () => Invitations.Decline(m.value));

    private void ChatGuild(IntStringMessage m) => Guild?.Chat(m.int1, BadWordFilter.Filter(m.string1));

    private void ChatAlliance(DataStreamReader r)
    {
        string text = r.ReadString();
        ChatManager.Instance?.PushChat(ChatType.Alliance, BadWordFilter.Filter(text), SubChatType.Success);
    }

    private void PromoteGuild(ByteIntMessage m) => Guild?.Promote(m.byte1, m.int1);

    private void AddGuild(DataStreamReader r)
    {
        // Fields are read in wire order, rank first, while Add takes the member id first.
        // Reordering the reads would garble the fields.
        byte position = r.ReadByte(); int memberId = r.ReadInt(); int exp = r.ReadInt(); string name = r.ReadString();
        Guild?.Add(memberId, exp, name, position);
    }

    private void UpgradeGuild() => Guild?.Upgrade();

    /// <summary>
    /// Tags are redrawn in the callback, and a null result leaves them as they are.
    /// </summary>
    private void UploadGuild(IntMessage m)
        => GenericDataService.Instance?.DownloadGuildLogo(m.value, true, t => { if (t != null) GuildLogos.RedrawMembers(m.value); });

    private void ChangeNotice(StringMessage m) => Guild?.SetNotice(m.value);

    private void ChangeAlias(IntStringMessage m)
        => Player(m.int1, p =>
        {
            // A player without guild settings has no alias to change.
            if (p.Character?.guildSettings is not { } g) return;
            g.alias = m.string1;
            p.RedrawNameTag();
        });

    private void InviteAlliance(DataStreamReader r)
    {
        int guildId = r.ReadInt(); int playerId = r.ReadInt(); string guildName = r.ReadString();
        // Without a guild manager the invitation cannot be shown, so it is declined at once.
        if (Alliances is { } a) a.Invite(guildId, playerId, guildName);
        else Invitations.Decline(playerId);
    }

    private void AcceptAlliance(DataStreamReader r)
    {
        byte answer = r.ReadByte();
        int guildId = 0; string guildName = "";
        // A guild id and name follow the answer 0 alone. Other answers are taken to end after
        // their byte, so they pass 0 and an empty name on.
        if (answer == 0) { guildId = r.ReadInt(); guildName = r.ReadString(); }
        Alliances?.Answer((AllianceResponseType)answer, guildId, guildName);
    }

    private void RemoveAlliance(DataStreamReader r)
    {
        int guildId = r.ReadInt();
        Alliances?.Remove(guildId);
    }
}
