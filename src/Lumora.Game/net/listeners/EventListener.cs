using InGame;
using Model;
using UI;

namespace Multiplayer;

/// <summary>Capture events, claims, announcements, the school war score and the tower war.</summary>
public sealed class EventListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On(MessageTypes.claim, Claim);
        on.OnFields(MessageTypes.capture, Capture);
        on.On<ByteStringMessage>(MessageTypes.capturefinished, CaptureFinished);
        on.On<IntIntIntMessage>(MessageTypes.captured, Captured);
        on.On<StringMessage>(MessageTypes.announce, Announce);
        on.On<StringMessage>(MessageTypes.announcered, AnnounceRed);
        on.On<AnnounceStatic>(MessageTypes.staticannounce, StaticAnnounce);
        on.OnFields(MessageTypes.schoolwarscore, SchoolWarScore);
        on.OnFields(MessageTypes.towerwarupdate, TowerWarUpdate);
    }

    private void Claim() { }

    private void Capture(DataStreamReader r)
    {
        var bits = new BitReader(r.ReadByte());
        byte point = bits.ReadBits(2);
        bool hasName = bits.ReadBool();
        int guildId = r.ReadInt();
        if (hasName) _ = r.ReadString();
    }

    private void CaptureFinished(ByteStringMessage message) { }

    private void Captured(IntIntIntMessage message) { }

    private void Announce(StringMessage message) => Shout(message.value);

    private void AnnounceRed(StringMessage message) => ChatManager.Instance?.PushChat(ChatType.System, message.value, SubChatType.Error);

    private void StaticAnnounce(AnnounceStatic message)
    {
        switch (message.type)
        {
            case AnnounceStaticType.Shout: Shout(message.message); break;
            case AnnounceStaticType.Red: ChatManager.Instance?.PushChat(ChatType.System, message.message, SubChatType.Error); break;
            case AnnounceStaticType.ConfirmationPanel: StaticItems.Instance?.confirmationPanel?.ShowSingle(message.message, "Okay", null, ConfirmationType.None); break;
            default: ChatManager.Instance?.PushChat(ChatType.System, message.message, SubChatType.Success); break;
        }
    }

    /// <summary>The banner, then a System line.</summary>
    private static void Shout(string text)
    {
        var chat = ChatManager.Instance;
        chat?.Announce(text);
        chat?.PushChat(ChatType.System, text, SubChatType.Success);
    }

    private void SchoolWarScore(DataStreamReader r)
    {
        short a = r.ReadShort(); short b = r.ReadShort(); short c = r.ReadShort();
    }

    private void TowerWarUpdate(DataStreamReader r)
    {
        var bits = new BitReader(r.ReadByte()); bool captured = bits.ReadBool(); byte school = bits.ReadBits(2); sbyte key = bits.ReadSBits(5);
    }
}
