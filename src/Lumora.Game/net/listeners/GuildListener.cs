using Model;

namespace Multiplayer;

/// <summary>Guild creation, membership, ranks, chat, notice and alias, and alliances.</summary>
public sealed class GuildListener : MessageListener
{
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

    private void CreateGuild(IntIntStringMessage message) { }

    private void RejectGuild() { }

    private void AcceptGuild(IntIntMessage message) { }

    private void AcceptedGuild(GuildMessage message) { }

    private void ResignGuild(IntMessage message) { }

    private void InviteGuild(IntMessage message) { }

    private void ChatGuild(IntStringMessage message) { }

    private void ChatAlliance(DataStreamReader r)
    {
        string text = r.ReadString();
    }

    private void PromoteGuild(ByteIntMessage message) { }

    private void AddGuild(DataStreamReader r)
    {
        byte position = r.ReadByte(); int memberId = r.ReadInt(); int exp = r.ReadInt(); string name = r.ReadString();
    }

    private void UpgradeGuild() { }

    private void UploadGuild(IntMessage message) { }

    private void ChangeNotice(StringMessage message) { }

    private void ChangeAlias(IntStringMessage message) { }

    private void InviteAlliance(DataStreamReader r)
    {
        int guildId = r.ReadInt(); int playerId = r.ReadInt(); string guildName = r.ReadString();
    }

    private void AcceptAlliance(DataStreamReader r)
    {
        byte answer = r.ReadByte(); if (answer == 0) { int guildId = r.ReadInt(); string guildName = r.ReadString(); }
    }

    private void RemoveAlliance(DataStreamReader r)
    {
        int guildId = r.ReadInt();
    }
}
