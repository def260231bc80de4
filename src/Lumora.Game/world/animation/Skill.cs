/*
 * Starts the timed hit routine when a player's skill leaf begins and, for the local player, also
 * sends a request naming the targets. Both use the one target list gathered in Begin. Update turns
 * the character through SkillTiming.Face while the leaf runs.
 */
using System.Collections;
using InGame;
using Lumora.Engine;
using LumoraStateMachine.StateMachines;
using Multiplayer;

namespace LumoraStateMachine.Component;

/// <summary>Runs with the player's skill leaf: sends the skill request and lands its hits at the clip's hit points.</summary>
public sealed class Skill : CharacterComponent
{
    public MoveController? _character;
    public Lumora.Game.Skill? _skillObj;
    private int _run;

    public override void Begin(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        var c = character!;
        _character ??= c as MoveController;
        c.attackAnimFinish = AttackState.Skill;
        short id = csm!.skillID;
        var hits = c.GetCollider(id);
        _skillObj = Lumora.Game.Database.Instance?.skills.Item(id);
        var clip = csm.records.TryGetValue("Skill", out var r) ? r : null;
        // Each start gets its own number, which the routine receives and can compare with Run.
        _run++;
        c.StartRoutine(SkillTiming.Run(this, c, csm, clip, hits, AnimationStates.Skill, _run, HitAction));
        // Only the local player sends, and only for a skill in its own list; for other characters
        // the routine runs without a request.
        if (c.IsMyPlayer() && OwnsSkill(c, id, out var owned))
        {
            // The count travels as a byte, so with 300 targets the message names the first 255,
            // while the routine above still has the whole list.
            int n = Math.Min(hits.Count, byte.MaxValue);
            var ids = new int[n];
            for (int i = 0; i < n; i++) ids[i] = hits[i].multiplayerId;
            CombatTiming.Requests(c).Send(MessageTypes.skill, new SkillMessage((byte)n, ids, owned));
        }
    }

    public int Run => _run;

    /// <summary>
    /// The skill record is read when the hit lands, not when the routine starts.
    /// </summary>
    private void HitAction(Character self, Character hit) => self.SkillHit(_skillObj, hit);

    private static bool OwnsSkill(Character c, short id, out short skillId)
    {
        // Stays 0 when the character is no MoveController, has no skill list or lacks the skill;
        // the caller uses it only on true.
        skillId = 0;
        var skills = (c as MoveController)?.Character?.skills;
        if (skills == null) return false;
        foreach (var s in skills)
            if (s != null && s.skill_id == id) { skillId = s.skill_id; return true; }
        return false;
    }

    public override void Update(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        SkillTiming.Face(character!, csm!.skillID);
    }
}
