using Model;

namespace Multiplayer;

/// <summary>Combat events: attacks, monster and player skills, skill levels, misses, hits, kills, pet skills, hostile mode and the kill-streak notice.</summary>
public sealed class AttackListener : MessageListener
{
    public static AttackListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<ByteIntIntMessage>(MessageTypes.attack, Attack);
        on.On<MobSkillMessageReceived>(MessageTypes.mobskill, MobSkill);
        on.On<SkillMessageReceived>(MessageTypes.skill, Skill);
        on.On<ByteShortMessage>(MessageTypes.levelskill, LevelSkill);
        on.On<IntMessage>(MessageTypes.miss, Miss);
        on.On<HitMessage>(MessageTypes.hit, Hit);
        on.On<IntMessage>(MessageTypes.kill, Kill);
        on.OnFields(MessageTypes.skillpet, SkillPet);
        on.OnFields(MessageTypes.initpk, InitPk);
        on.On(MessageTypes.killer, Killer);
    }

    private void Attack(ByteIntIntMessage message) { }

    private void MobSkill(MobSkillMessageReceived message) { }

    private void Skill(SkillMessageReceived message) { }

    private void LevelSkill(ByteShortMessage message) { }

    private void Miss(IntMessage message) { }

    private void Hit(HitMessage message) { }

    private void Kill(IntMessage message) { }

    private void SkillPet(DataStreamReader r)
    {
        int owner = r.ReadInt(); int target = r.ReadInt(); short petSkill = r.ReadShort();
    }

    private void InitPk(DataStreamReader r)
    {
        bool hostile = r.ReadBool(); int playerId = r.ReadInt();
    }

    private void Killer() { }
}
