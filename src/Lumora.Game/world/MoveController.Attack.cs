using System.Numerics;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The local player's attack cycle: pick a target (the one named, else the nearest that may be attacked),
/// chase it into range, attack whenever the attack timer allows, and go on until the target is gone, out of
/// reach or dead; a target queued during an attack is taken up at the next arrival.
/// </summary>
public partial class MoveController
{
    /// <summary>Seconds between two stance ticks.</summary>
    public const float StanceInterval = 5f;
    /// <summary>The closest the per-frame chase goes before it attacks.</summary>
    public const float MinChaseDistance = 0.5f;

    /// <summary>The last movement order reached its goal: the chase step may run once.</summary>
    public bool finishReached;

    private Character? _nextTarget;
    private float _equipAnimation;

    /// <summary>The target queued while an attack runs.</summary>
    public Character? nextTarget => _nextTarget;

    /// <summary>Queues a target for the next arrival.</summary>
    public void NextTarget(Character? target) => _nextTarget = target;

    /// <summary>
    /// Starts an attack on <paramref name="attackTarget"/>, or on the nearest fighter that may be attacked.
    /// When the attack timer has run out the chase starts at once (an arrival within reach attacks); while
    /// it runs, the per-frame chase step takes the attack up.
    /// </summary>
    public void InitAttack(Character? attackTarget)
    {
        var d = character;
        if (d == null || d.currentHealth == 0) return;
        // An attack ends a capture's show at the terminal.
        if (InGameController.Instance?.moveController == this) Lumora.Game.UsbManager.Instance?.Stop();
        _nextTarget = null;
        SetAttackTarget(attackTarget ?? GetNearestAttackTarget());
        if (IsAttackTargetNotAvailable()) return;
        if (attackTarget != null && !attackTarget.CanAttack())
        {
            SetAttackTarget(null);
            return;
        }
        if (!CanAttackTime) return;
        var target = this.attackTarget!;
        AddMovement(target.Transform.Position, InGameController.Instance?.isRun ?? true, MathF.Max(d.Range - 1f, 0f));
    }

    /// <summary>The current target, or the nearest fighter that may be attacked; of equally near ones the later one met.</summary>
    public Character? GetNearestAttackTarget()
    {
        if (attackTarget != null) return attackTarget;
        var client = Multiplayer.Client.Instance;
        if (client == null) return null;
        Character? best = null;
        float nearest = float.MaxValue;
        var here = Transform.Position;
        foreach (var c in client.characters)
        {
            if (c == null || !c.IsAlive || ReferenceEquals(c, this) || !c.CanAttack()) continue;
            float distance = Vector3.Distance(here, c.Transform.Position);
            if (distance > nearest) continue;
            nearest = distance;
            best = c;
        }
        return best;
    }

    /// <summary>
    /// The local player's arrival: a queued target starts its own attack, a target no longer there stands
    /// the player, any other is attacked. Other players are driven by the server's attacks and only stop.
    /// </summary>
    public override void Reached()
    {
        if (!IsMyPlayer())
        {
            base.Reached();
            return;
        }
        finishReached = true;
        if (_nextTarget != null)
        {
            InitAttack(_nextTarget);
            return;
        }
        if (IsAttackTargetNotAvailable()) Idle();
        else Attack(attack_index);
    }

    /// <summary>Once per arrival: chase the target again when it moved off, else attack it again.</summary>
    private void ChaseStep()
    {
        if (attackAnimFinish != AttackState.None || !finishReached) return;
        var target = attackTarget;
        var d = character;
        if (target == null || d == null) return;
        finishReached = false;
        float reach = MathF.Max(d.Range - 1f, MinChaseDistance);
        if (Vector3.Distance(Transform.Position, target.Transform.Position) > reach)
            AddMovement(target.Transform.Position, InGameController.Instance?.isRun ?? true, reach);
        else if (agent != null) agent.Reached();
        else Reached();
    }

    /// <summary>The local player's step of its tick: the chase while a target is there, its relation.</summary>
    private void LocalTick(InGameController? hub)
    {
        if (!IsAttackTargetNotAvailable()) ChaseStep();
        clientState = InParty(hub) ? ClientState.Party : ClientState.Normal;
    }

    /// <summary>Another player's relation: an enemy when it may be attacked, else a friend in the party.</summary>
    private void OtherTick(InGameController? hub)
    {
        clientState = hub != null && CanAttack(hub, hub.TickAttackFacts()) ? ClientState.Enemy : InParty(hub) ? ClientState.Party : ClientState.Normal;
    }

    private bool InParty(InGameController? hub) => hub?.partyManager?.Roster is { } party && party.IsPartyMember(multiplayerId);

    /// <summary>The stance tick: the second one after the last attack or skill puts the weapon back at its carry place.</summary>
    public void EquipAnimation()
    {
        equipedCtr -= 1f;
        if (defaultAnimation != null) defaultAnimation.IsEquip = equipedCtr <= 0f;
    }

    private void StanceTick(float deltaTime)
    {
        _equipAnimation += deltaTime;
        if (_equipAnimation < StanceInterval) return;
        _equipAnimation = 0f;
        EquipAnimation();
    }
}
