/*
 * Times a skill's hits against its clip. Run waits for each trigger point, calls the hit callback
 * on the living targets, waits out the rest of the clip and returns the fighter to Idle. After
 * each wait it compares the component's run number with its own and stops if a newer skill has
 * begun. Face only turns the fighter towards its first collider.
 */
using System.Collections;
using InGame;
using Lumora.Engine;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Component;

/// <summary>The routine shared by player and monster skills: hits at the clip's hit points, then back to Idle.</summary>
public static class SkillTiming
{
    public static IEnumerator Run(CharacterComponent owner, Character c, CharacterStateMachine m, Lumora.Game.Animation? clip,
        List<Character> hits, AnimationStates own, int run, Action<Character, Character> hit)
    {
        bool showEffect = FighterGraphics.ShowEffects(c);
        float d = CombatTiming.PlayLength(clip, m._as);
        var points = clip?.triggerFrames;
        if (points == null || points.Count == 0)
        {
            c.FinishAttackAnimCall(AttackState.Skill, true);
            yield break;
        }
        float last = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            float at = points[i] * d;
            // Trigger points are shares of the play length: with d = 2, points 0.25 and 0.5 fall
            // at 0.5 s and 1 s, so each wait is 0.5 s.
            if (at > last) yield return new WaitSecondsRealtime(at - last);
            last = MathF.Max(last, at);
            yield return null;
            if (!Current(owner, run)) yield break;
            if (!showEffect) continue;
            for (int h = 0; h < hits.Count; h++)
                if (hits[h] != null && hits[h].IsAlive) hit(c, hits[h]);
        }
        c.FinishAttackAnimCall(AttackState.Skill, false);
        if (d > last) yield return new WaitSecondsRealtime(d - last);
        if (!Current(owner, run)) yield break;
        // Idle is set only if the state is still this skill's own, so a state set meanwhile, such
        // as dying, is kept.
        if (c.attackAnimFinish == AttackState.None && c.animationState == own) c.animationState = AnimationStates.Idle;
    }

    // A newer skill owns the fighter once it has begun.
    private static bool Current(CharacterComponent owner, int run) => owner switch
    {
        Skill s => s.Run == run,
        MobSkill s => s.Run == run,
        _ => true,
    };

    public static void Face(Character c, short skillId)
    {
        var first = c.FirstCollider(skillId);
        if (first != null && first.IsAlive) c.LookAtTarget(first.Transform.Position);
    }
}
