using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class EventListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.claim, Claim);
        actions.Add(MessageTypes.capture, Capture);
        actions.Add(MessageTypes.capturefinished, CaptureFinished);
        actions.Add(MessageTypes.captured, Captured);
        actions.Add(MessageTypes.announce, Announce);
        actions.Add(MessageTypes.announcered, AnnounceRed);
        actions.Add(MessageTypes.staticannounce, StaticAnnounce);
        actions.Add(MessageTypes.schoolwarscore, SchoolWarScore);
        actions.Add(MessageTypes.towerwarupdate, TowerWarUpdate);
    }

    private void Claim(DataStreamReader r) { }

    private void Capture(DataStreamReader r)
    {
        var bits = new BitReader(r.ReadByte());
        byte point = bits.ReadBits(2);
        bool hasName = bits.ReadBool();
        int guildId = r.ReadInt();
        if (hasName) _ = r.ReadString();
    }

    private void CaptureFinished(DataStreamReader r) => _ = new ByteStringMessage(r);

    private void Captured(DataStreamReader r) => _ = new IntIntIntMessage(r);

    private void Announce(DataStreamReader r) => _ = new StringMessage(r);

    private void AnnounceRed(DataStreamReader r) => _ = new StringMessage(r);

    private void StaticAnnounce(DataStreamReader r) => _ = new AnnounceStatic(r);

    private void SchoolWarScore(DataStreamReader r)
    {
        short a = r.ReadShort(); short b = r.ReadShort(); short c = r.ReadShort();
    }

    private void TowerWarUpdate(DataStreamReader r)
    {
        var bits = new BitReader(r.ReadByte()); bool captured = bits.ReadBool(); byte school = bits.ReadBits(2); sbyte key = bits.ReadSBits(5);
    }
}
