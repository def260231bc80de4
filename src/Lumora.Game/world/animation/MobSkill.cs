/*
 * Starts a timed hit routine when a monster's skill leaf begins, and turns the monster through
 * SkillTiming.Face on each update while the leaf runs. Begin picks the skill, its record and the
 * targets; the routine gets HitAction to deal the damage.
 */
using InGame;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Component;

/// <summary>Runs with a monster's skill leaf: lands the skill's hits at its clip's hit points.</summary>
public sealed class MobSkill : CharacterComponent
{
    public Mob? _mob;
    /// <summary>
    /// Goes up with each Begin and is passed to the routine, so a routine's own number can be told
    /// from that of a later start.
    /// </summary>
    private int _run;
    private Lumora.Game.MobSkill? _record;

    public override void Begin(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        var c = character!;
        _mob ??= c as Mob;
        c.attackAnimFinish = AttackState.Skill;
        // The default animation's skill wins; the machine's skillID is used only when that gives
        // none.
        short id = c.defaultAnimation?.SkillID ?? csm!.skillID;
        _record = Lumora.Game.Database.Instance?.mobSkills.Item(id);
        var hits = c.GetCollider(id);
        _run++;
        c.StartRoutine(SkillTiming.Run(this, c, csm!, _record?.animation, hits, AnimationStates.MobSkill, _run, HitAction));
    }

    public int Run => _run;

    private void HitAction(Character self, Character hit)
    {
        // A skill without a record or projectile deals no damage here. A delay of 0.5 goes to the
        // delayed overload, 0 to the direct one.
        var r = _record;
        if (r?.projectile == null) return;
        if (r.projectile_delay > 0f) self.ApplyDamage(r.projectile_delay, hit, r.projectile);
        else self.ApplyDamage(hit, r.projectile);
    }

    public override void Update(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        SkillTiming.Face(character!, csm!.skillID);
    }
}
