using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class GuildListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.createguild, CreateGuild);
        actions.Add(MessageTypes.rejectguild, RejectGuild);
        actions.Add(MessageTypes.acceptguild, AcceptGuild);
        actions.Add(MessageTypes.acceptedguild, AcceptedGuild);
        actions.Add(MessageTypes.leaveguild, ResignGuild);
        actions.Add(MessageTypes.inviteguild, InviteGuild);
        actions.Add(MessageTypes.chatguild, ChatGuild);
        actions.Add(MessageTypes.chatalliance, ChatAlliance);
        actions.Add(MessageTypes.guildpromote, PromoteGuild);
        actions.Add(MessageTypes.addguild, AddGuild);
        actions.Add(MessageTypes.upgradeguild, UpgradeGuild);
        actions.Add(MessageTypes.uploadguild, UploadGuild);
        actions.Add(MessageTypes.changenotice, ChangeNotice);
        actions.Add(MessageTypes.changealias, ChangeAlias);
        actions.Add(MessageTypes.invitealliance, InviteAlliance);
        actions.Add(MessageTypes.acceptalliance, AcceptAlliance);
        actions.Add(MessageTypes.removealliance, RemoveAlliance);
    }

    private void CreateGuild(DataStreamReader r) => _ = new IntIntStringMessage(r);

    private void RejectGuild(DataStreamReader r) { }

    private void AcceptGuild(DataStreamReader r) => _ = new IntIntMessage(r);

    private void AcceptedGuild(DataStreamReader r) => _ = new GuildMessage(r);

    private void ResignGuild(DataStreamReader r) => _ = new IntMessage(r);

    private void InviteGuild(DataStreamReader r) => _ = new IntMessage(r);

    private void ChatGuild(DataStreamReader r) => _ = new IntStringMessage(r);

    private void ChatAlliance(DataStreamReader r)
    {
        string text = r.ReadString();
    }

    private void PromoteGuild(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void AddGuild(DataStreamReader r)
    {
        byte position = r.ReadByte(); int memberId = r.ReadInt(); int exp = r.ReadInt(); string name = r.ReadString();
    }

    private void UpgradeGuild(DataStreamReader r) { }

    private void UploadGuild(DataStreamReader r) => _ = new IntMessage(r);

    private void ChangeNotice(DataStreamReader r) => _ = new StringMessage(r);

    private void ChangeAlias(DataStreamReader r) => _ = new IntStringMessage(r);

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
