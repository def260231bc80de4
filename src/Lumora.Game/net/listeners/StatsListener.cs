using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class StatsListener : Component
{
    public static StatsListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.powerup, PowUp);
        actions.Add(MessageTypes.regeno, Regeno);
        actions.Add(MessageTypes.regen, Regen);
        actions.Add(MessageTypes.stats, Stats);
        actions.Add(MessageTypes.gold, SetGold);
        actions.Add(MessageTypes.exp, SetExp);
        actions.Add(MessageTypes.levelup, LevelUp);
        actions.Add(MessageTypes.applybuff, ApplyBuff);
        actions.Add(MessageTypes.changeclass, ChangeClass);
        actions.Add(MessageTypes.transfer, Transfer);
        actions.Add(MessageTypes.changename, ChangeName);
        actions.Add(MessageTypes.style, ChangeStyle);
        actions.Add(MessageTypes.gmmovement, GmMovement);
        actions.Add(MessageTypes.lifepoints, LifePoints);
    }

    private void PowUp(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void Regeno(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void Regen(DataStreamReader r) => _ = new UpdateMessage(r);

    private void Stats(DataStreamReader r) => _ = new ReceivedStatsMessage(r);

    private void SetGold(DataStreamReader r) => _ = new IntMessage(r);

    private void SetExp(DataStreamReader r) => _ = new IntMessage(r);

    private void LevelUp(DataStreamReader r) => _ = new IntIntMessage(r);

    private void ApplyBuff(DataStreamReader r) => _ = new CharacterApplyBuff(r);

    private void ChangeClass(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void Transfer(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void ChangeName(DataStreamReader r) => _ = new IntStringMessage(r);

    private void ChangeStyle(DataStreamReader r) => _ = new ByteShortIntMessage(r);

    private void GmMovement(DataStreamReader r) => _ = new ByteStringMessage(r);

    private void LifePoints(DataStreamReader r)
    {
        byte merit = r.ReadByte();
    }
}
