using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class AttackListener : Component
{
    public static AttackListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.attack, Attack);
        actions.Add(MessageTypes.mobskill, MobSkill);
        actions.Add(MessageTypes.skill, Skill);
        actions.Add(MessageTypes.levelskill, LevelSkill);
        actions.Add(MessageTypes.miss, Miss);
        actions.Add(MessageTypes.hit, Hit);
        actions.Add(MessageTypes.kill, Kill);
        actions.Add(MessageTypes.skillpet, SkillPet);
        actions.Add(MessageTypes.initpk, InitPk);
        actions.Add(MessageTypes.killer, Killer);
    }

    private void Attack(DataStreamReader r) => _ = new ByteIntIntMessage(r);

    private void MobSkill(DataStreamReader r) => _ = new MobSkillMessageReceived(r);

    private void Skill(DataStreamReader r) => _ = new SkillMessageReceived(r);

    private void LevelSkill(DataStreamReader r) => _ = new ByteShortMessage(r);

    private void Miss(DataStreamReader r) => _ = new IntMessage(r);

    private void Hit(DataStreamReader r) => _ = new HitMessage(r);

    private void Kill(DataStreamReader r) => _ = new IntMessage(r);

    private void SkillPet(DataStreamReader r)
    {
        int owner = r.ReadInt(); int target = r.ReadInt(); short petSkill = r.ReadShort();
    }

    private void InitPk(DataStreamReader r)
    {
        bool hostile = r.ReadBool(); int playerId = r.ReadInt();
    }

    private void Killer(DataStreamReader r) { }
}
