using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Physics;
using Model;

namespace InGame;

/// <summary>Any fighter in the world: players and monsters alike.</summary>
public partial class Character : Component
{
    /// <summary>The id under which the server knows this fighter (players above 0, monsters 0 and below).</summary>
    public int multiplayerId;
    public int controllerType;
    public Action? OnStart;
    /// <summary>False during the second after a teleport: portals leave the fighter alone.</summary>
    public bool isCooldownPortal = true;
    /// <summary>Lives in the world (previews do not).</summary>
    public bool isIngame = true;
    public NavigationI? agent;
    public BoxCollider? bc;
    /// <summary>Stance counter; the player's stance tick counts it down.</summary>
    public float equipedCtr = 2f;

    /// <summary>The tolerance beyond the attack range at which a target counts as out of reach.</summary>
    public const float MaxReach = 10f;
    public const float PortalCooldown = 1f;

    private Character? _attackTarget;
    private CharacterDescription? _character;
    private AnimationStates _animationState = AnimationStates.Idle;
    private int _index;

    /// <summary>The fighter's data record; writing it binds the fighter to it.</summary>
    public CharacterDescription? character
    {
        get => _character;
        set
        {
            _character = value;
            SetCharacter();
            BindAnimation();
        }
    }

    public Character? attackTarget => _attackTarget;

    public AttackState attackAnimFinish { get; set; }

    /// <summary>Counts the changes of the animation state.</summary>
    public int AnimationIndex => _index;

    public AnimationStates animationState
    {
        get => _animationState;
        set
        {
            if (value == _animationState && value != AnimationStates.Skill) return;
            _index++;
            _animationState = value;
            ApplyAnimationState(value);
        }
    }

    protected override void Start()
    {
        isCooldownPortal = true;
        TakeSoundSource();
        OnStart?.Invoke();
    }

    /// <summary>Adds the fighter's agent and collider; creators call it before binding the record.</summary>
    public void WakeMe()
    {
        WakeAnimation();
        agent = SceneObject.GetComponent<NavigationI>();
        if (agent == null && isIngame)
        {
            agent = IsMyPlayer()
                ? SceneObject.AddComponent<PlayerNavigation>()
                : SceneObject.AddComponent<SimpleNavigation>();
        }
        if (agent != null) agent.character = this;
        bc = SceneObject.GetComponent<BoxCollider>();
        if (bc == null)
        {
            var s = Transform.LocalScale;
            bc = SceneObject.AddComponent<BoxCollider>();
            bc.Size = new Vector3(0.5f / s.X, 1f / s.Y, 0.5f / s.Z);
            bc.Center = new Vector3(0f, 0.5f / s.Y, 0f);
            SceneObject.Tag = "Player";
            SceneObject.Layer = Scene.Layers().NameToLayer("Player") is var l and >= 0 ? l : SceneObject.Layer;
        }
    }

    protected virtual void SetCharacter() => BindGear();

    /// <summary>Marks a fighter for the world or for a preview (no agent, no tag); creators call it before <see cref="WakeMe"/>.</summary>
    public Character SetInGame(bool isIngame)
    {
        controllerType = MoveController.LocalPlayer;
        this.isIngame = isIngame;
        return this;
    }

    /// <summary>
    /// True for the local player: the hub's own player, or a fighter sharing its record. While the hub's
    /// player wakes without its record yet only that very object counts, so that another player or a
    /// monster made after a failed entry never takes the local player's agent.
    /// </summary>
    public bool IsMyPlayer()
    {
        var mine = InGameController.Instance?.moveController;
        if (mine == null) return false;
        if (ReferenceEquals(this, mine)) return true;
        return mine.Character != null && ReferenceEquals(_character, mine.Character);
    }

    public void SetAttackTarget(Character? target)
    {
        _attackTarget = target;
        attackAnimFinish = AttackState.None;
    }

    /// <summary>Out of reach at min((Range + 1) × 3, 10) or more.</summary>
    public static bool IsUnreachable(float distance, float range) => distance >= MathF.Min((range + 1f) * 3f, MaxReach);

    public bool IsTargetUnreachable()
    {
        var t = _attackTarget;
        if (t == null) return true;
        return IsUnreachable(Vector3.Distance(Transform.Position, t.Transform.Position), _character?.Range ?? 0f);
    }

    public bool IsAttackTargetNotAvailable()
    {
        var t = _attackTarget;
        if (t == null || !t.IsAlive || !t.SceneObject.ActiveInHierarchy || t.character == null) return true;
        return IsTargetUnreachable();
    }

    public virtual bool CanAttack() => false;

    /// <summary>Stands still: path dropped, no target. Dead or destroyed fighters are left alone.</summary>
    public void Idle()
    {
        if (!IsAlive || _character == null || _character.currentHealth == 0) return;
        agent?.ResetPath();
        SetAttackTarget(null);
        animationState = AnimationStates.Idle;
    }

    /// <summary>Walks or runs to within <paramref name="distance"/> of the point; already there is an arrival.</summary>
    public void AddMovement(Vector3 destination, bool isRun, float distance)
    {
        var a = agent;
        if (a == null) return;
        if (a.IsReached(destination, Transform.Position, distance))
        {
            Reached();
            return;
        }
        a.stoppingDistance = distance;
        a.isRun = isRun;
        a.SetDestination(destination);
    }

    /// <summary>A position the server reports for this fighter.</summary>
    public virtual void AddMovement(MoveMessage objectMessage, bool isWalk) { }

    public void Warp(Vector3 destination)
    {
        if (agent != null) agent.Warp(destination);
        else Transform.Position = destination;
        SetAttackTarget(null);
    }

    /// <summary>Arrival ends a walk; an attack or a clip that plays is not cut.</summary>
    public virtual void Reached()
    {
        if (animationState is AnimationStates.Running or AnimationStates.Walk) Idle();
    }

    public virtual void Dying()
    {
        if (agent == null) return;
        animationState = AnimationStates.Dying;
        agent.ResetPath();
        SetAttackTarget(null);
    }

    /// <summary>The fighter's per-frame step, called by the hub.</summary>
    public virtual void UpdateTrigger(float deltaTime)
    {
        BuffTick(deltaTime);
        agent?.UpdatePlayer(deltaTime);
    }

    public virtual void SetActive(bool flag) { }

    public void CooldownPortal(Component host) => host.StartRoutine(Cooldown());

    private IEnumerator Cooldown()
    {
        isCooldownPortal = false;
        yield return new WaitSecondsRealtime(PortalCooldown);
        isCooldownPortal = true;
    }
}
