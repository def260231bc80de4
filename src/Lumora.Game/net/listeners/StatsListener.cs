using Model;

namespace Multiplayer;

/// <summary>The local character's figures: power-ups, regeneration, stats, gold, experience, levels, buffs, class, name and style.</summary>
public sealed class StatsListener : MessageListener
{
    public static StatsListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<ByteIntMessage>(MessageTypes.powerup, PowUp);
        on.On<ByteIntMessage>(MessageTypes.regeno, Regeno);
        on.On<UpdateMessage>(MessageTypes.regen, Regen);
        on.On<ReceivedStatsMessage>(MessageTypes.stats, Stats);
        on.On<IntMessage>(MessageTypes.gold, SetGold);
        on.On<IntMessage>(MessageTypes.exp, SetExp);
        on.On<IntIntMessage>(MessageTypes.levelup, LevelUp);
        on.On<CharacterApplyBuff>(MessageTypes.applybuff, ApplyBuff);
        on.On<ByteIntMessage>(MessageTypes.changeclass, ChangeClass);
        on.On<ByteIntMessage>(MessageTypes.transfer, Transfer);
        on.On<IntStringMessage>(MessageTypes.changename, ChangeName);
        on.On<ByteShortIntMessage>(MessageTypes.style, ChangeStyle);
        on.On<ByteStringMessage>(MessageTypes.gmmovement, GmMovement);
        on.OnFields(MessageTypes.lifepoints, LifePoints);
    }

    private void PowUp(ByteIntMessage message) { }

    private void Regeno(ByteIntMessage message) { }

    private void Regen(UpdateMessage message) { }

    private void Stats(ReceivedStatsMessage message) { }

    private void SetGold(IntMessage message) { }

    private void SetExp(IntMessage message) { }

    private void LevelUp(IntIntMessage message) { }

    private void ApplyBuff(CharacterApplyBuff message) { }

    private void ChangeClass(ByteIntMessage message) { }

    private void Transfer(ByteIntMessage message) { }

    private void ChangeName(IntStringMessage message) { }

    private void ChangeStyle(ByteShortIntMessage message) { }

    private void GmMovement(ByteStringMessage message) => InGame.GmMovement.Apply(message, InGame.GmMovement.Current);

    private void LifePoints(DataStreamReader r)
    {
        byte merit = r.ReadByte();
    }
}
