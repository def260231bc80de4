/*
 * Carries one attack from its start to the return to Idle. Begin picks target, clip, effect and
 * projectile, sends the request for the local player and starts the Attack routine, which waits
 * from hit point to hit point in real time. Update, run by the machine's ticks, keeps the fighter
 * turned to its target. One object serves all attack leaves, so a Begin on any of them outdates
 * the routine of the one before.
 */
using System.Collections;
using InGame;
using Lumora.Engine;
using LumoraStateMachine.StateMachines;
using Multiplayer;

namespace LumoraStateMachine.Component;

/// <summary>
/// Runs with the attack leaves: sends the local player's attack request, shows the hits at the clip's
/// hit points, clears the attack at the last one and returns the fighter to Idle at the clip's end.
/// </summary>
public sealed class Damage : CharacterComponent
{
    public Character? attackTarget;
    public Lumora.Game.Animation? animation;
    public object? effect;
    public object? projectile;

    private Routine? _routine;
    // Each begin starts a new run; an older routine that is still waiting stops at its next step.
    private int _run;
    private readonly ByteIntMessage _request = new();

    public int Run => _run;

    public override void Begin(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        var c = character!;
        // Raised before the target is checked, so a begin that finds no target also ends the older
        // routine.
        _run++;
        _routine?.Stop();
        _routine = null;
        attackTarget = c.attackTarget;
        if (attackTarget == null || !attackTarget.IsAlive || !attackTarget.SceneObject.ActiveInHierarchy)
        {
            c.Idle();
            return;
        }
        int index = csm!.GetInteger("attack_index");
        var attacks = c.defaultAnimation?.animationItem.Attacks;
        // An index outside the list gives no clip: no hits are timed and the play length is 0.
        animation = attacks != null && (uint)index < (uint)attacks.Count ? attacks[index] : null;
        effect = Lumora.Game.Database.Instance?.ddefaultAttackEffect;
        projectile = c.character?.projectile;
        c.attackAnimFinish = AttackState.Attack;
        // TakeAttackRequest is asked last, so only for the local player's own controller.
        if (c.IsMyPlayer() && c is MoveController me && c.TakeAttackRequest())
        {
            // With a first hit at 0.4 of a 1 s clip and speed 2, the next attack may come (0.4 +
            // 2) / 2 = 1.2 s from now.
            me.attackTime = c.Scene.Clock.UnscaledTime
                + CombatTiming.NextAttackDelay(animation, c.character?.attackSpeed ?? 1f);
            _request.byte1 = (byte)index;
            _request.int1 = attackTarget.multiplayerId;
            CombatTiming.Requests(c).Send(MessageTypes.attack, _request);
        }
        // The fighter's own projectile replaces the default effect even with null; a weapon's
        // projectile wins over both but keeps the earlier effect if it has none.
        if (projectile != null) effect = c.ProjectileEffect(projectile);
        var weapon = c.WeaponProjectile();
        if (weapon != null)
        {
            projectile = weapon;
            effect = c.ProjectileEffect(weapon) ?? effect;
        }
        _routine = c.StartRoutine(Attack(_run));
    }

    private IEnumerator Attack(int run)
    {
        var c = character!;
        var m = csm!;
        // Local copies, since the next Begin overwrites the fields while this routine waits.
        var target = attackTarget;
        var clip = animation;
        var fx = effect;
        var shot = projectile;
        bool showEffect = FighterGraphics.ShowEffects(c);
        float d = CombatTiming.PlayLength(clip, m._as);
        yield return null;
        if (run != _run) yield break;
        float last = 0f;
        var points = clip?.triggerFrames;
        if (points != null)
            for (int i = 0; i < points.Count; i++)
            {
                // Hit points are fractions of the clip: 0.3 and 0.7 of 2 s fall at 0.6 and 1.4 s,
                // so the waits are 0.6 and 0.8 s. A point not later than the one before shows
                // without a wait.
                float at = points[i] * d;
                if (at > last) yield return new WaitSecondsRealtime(at - last);
                if (run != _run) yield break;
                last = MathF.Max(last, at);
                // Tested per hit, so a fighter or target that dies midway shows no further hits.
                if (c.IsLiving && target != null && target.IsLiving && showEffect)
                {
                    yield return null;
                    if (run != _run) yield break;
                    c.ShowHit(target, fx, shot);
                }
            }
        c.FinishAttackAnimCall(AttackState.Attack, false);
        if (d > last) yield return new WaitSecondsRealtime(d - last);
        // A newer attack owns the fighter now: its own routine ends it.
        if (run != _run) yield break;
        // The pose only: the target stays, so that the attack cycle goes on with it.
        if (c.attackAnimFinish == AttackState.None && c.animationState == AnimationStates.Attack) c.animationState = AnimationStates.Idle;
        if (c.IsMyPlayer() && c is MoveController me)
        {
            int n = c.defaultAnimation?.animationItem.Attacks.Count ?? 0;
            // With three attacks the index goes 0, 1, 2, 0; with none it stays 0.
            me.attack_index = (byte)(me.attack_index + 1 >= n ? 0 : me.attack_index + 1);
        }
    }

    public override void Update(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        var c = character!;
        var t = attackTarget;
        if (t == null || !t.IsAlive) return;
        c.LookAtTarget(t.Transform.Position);
        // A target whose health reached 0 ends the pose before the clip does.
        if (t.character is { currentHealth: 0 } && c.animationState == AnimationStates.Attack) c.Idle();
    }

    public override void End(BaseStateMachine machine)
    {
        if (!Bind(machine)) return;
        // The local player keeps the target for the next attack. The routine is not stopped here;
        // it runs on until its end or the next Begin.
        if (!character!.IsMyPlayer()) character.SetAttackTarget(null);
    }
}
