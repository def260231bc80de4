using Model;

namespace Multiplayer;

/// <summary>Entities entering and leaving the world: players, monsters and stalls.</summary>
public sealed class SpawnListener : MessageListener
{
    public static SpawnListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<InitReceivedMessage>(MessageTypes.init, Init);
        on.On<ByteIntMessage>(MessageTypes.destroy, Destroy);
        on.On<VendorMessage>(MessageTypes.initvendor, InitVendor);
        on.On<ReinitMessage>(MessageTypes.reinit, ReInit);
        on.On<IntMessage>(MessageTypes.reinitvendor, ReInitVendor);
        on.On<InitGeneralMessage>(MessageTypes.initgeneral, InitGeneral);
        on.On<InitGuildMessage>(MessageTypes.initguild, InitGuild);
        on.On<ByteIntMessage>(MessageTypes.authenticator, Authenticator);
        on.On<InitBuffMessage>(MessageTypes.initbuff, InitBuff);
        on.On<InitEquipMessage>(MessageTypes.initequip, InitEquip);
        on.On<InitMobMessage>(MessageTypes.initmob, InitMob);
        on.On<IntMessage>(MessageTypes.destroyvendor, DestroyVendor);
    }

    private void Init(InitReceivedMessage message) { }

    private void Destroy(ByteIntMessage message) { }

    private void InitVendor(VendorMessage message) { }

    private void ReInit(ReinitMessage message) { }

    private void ReInitVendor(IntMessage message) { }

    private void InitGeneral(InitGeneralMessage message) { }

    private void InitGuild(InitGuildMessage message) { }

    private void Authenticator(ByteIntMessage message) { }

    private void InitBuff(InitBuffMessage message) { }

    private void InitEquip(InitEquipMessage message) { }

    private void InitMob(InitMobMessage message) { }

    private void DestroyVendor(IntMessage message) { }
}
