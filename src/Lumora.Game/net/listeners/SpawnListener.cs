using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class SpawnListener : Component
{
    public static SpawnListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.init, Init);
        actions.Add(MessageTypes.destroy, Destroy);
        actions.Add(MessageTypes.initvendor, InitVendor);
        actions.Add(MessageTypes.reinit, ReInit);
        actions.Add(MessageTypes.reinitvendor, ReInitVendor);
        actions.Add(MessageTypes.initgeneral, InitGeneral);
        actions.Add(MessageTypes.initguild, InitGuild);
        actions.Add(MessageTypes.authenticator, Authenticator);
        actions.Add(MessageTypes.initbuff, InitBuff);
        actions.Add(MessageTypes.initequip, InitEquip);
        actions.Add(MessageTypes.initmob, InitMob);
        actions.Add(MessageTypes.destroyvendor, DestroyVendor);
    }

    private void Init(DataStreamReader r) => _ = new InitReceivedMessage(r);

    private void Destroy(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void InitVendor(DataStreamReader r) => _ = new VendorMessage(r);

    private void ReInit(DataStreamReader r) => _ = new ReinitMessage(r);

    private void ReInitVendor(DataStreamReader r) => _ = new IntMessage(r);

    private void InitGeneral(DataStreamReader r) => _ = new InitGeneralMessage(r);

    private void InitGuild(DataStreamReader r) => _ = new InitGuildMessage(r);

    private void Authenticator(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void InitBuff(DataStreamReader r) => _ = new InitBuffMessage(r);

    private void InitEquip(DataStreamReader r) => _ = new InitEquipMessage(r);

    private void InitMob(DataStreamReader r) => _ = new InitMobMessage(r);

    private void DestroyVendor(DataStreamReader r) => _ = new IntMessage(r);
}
