using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Game;
using LumoraStateMachine.Controller;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// A worn pet's companion in the world: it idles by its owner, walks or runs to catch up, jumps to the
/// owner when left far behind, and, for the local player's own pet with a loot skill, fetches loot the
/// player may take. The server can order a pet skill too. It moves its transform directly, off the
/// navigation mesh.
/// </summary>
public sealed class Pet : Component
{
    public const float StopMargin = 0.5f;
    public const float TurnRate = 5f;
    /// <summary>The pet picks up a drop once this close to it.</summary>
    public const float LootTouch = 0.5f;
    /// <summary>Seconds between two looks for loot on the ground.</summary>
    public const float LootSearchSeconds = 2f;
    /// <summary>A damage or buff skill with no attack clip holds the pet this long.</summary>
    public const float SkillHoldSeconds = 1f;
    public const string StateKey = "state";

    private MoveController? _character;
    public Character? character;
    public Lumora.Game.Pet? pet;
    private PetState _petState;
    private bool _isWalk;
    private SimpleShaderAnimatorController? _animator;
    public float stoppingDistance = 2f;
    public float speedReduce = 1f;
    private float _warpDistance = 10f;
    private float _walkDistance = 3f;
    private float _lastSkill;
    private PetSkill? _petSkill;
    private int _targetID;
    private float _currentSkill;

    private float _skillLeft;
    private int _shownState = -1;
    private bool _hadAgent;

    /// <summary>The owner as a player, once it is in the game.</summary>
    public MoveController? Character
    {
        get
        {
            if (_character == null && character != null && character.isIngame) _character = character as MoveController;
            return _character;
        }
    }

    public PetState State => _petState;
    public bool IsWalk => _isWalk;
    public PetSkill? CurrentPetSkill => _petSkill;
    public int TargetID => _targetID;
    public float LastSkill => _lastSkill;
    public float WarpDistance => _warpDistance;
    public float WalkDistance => _walkDistance;

    protected override void Start()
    {
        _animator = SimpleShaderAnimatorController.Create(GetComponentInChildren<VertexAnimator>());
        var set = pet?.animations;
        if (set != null)
        {
            var attacks = set.AttacksA;
            _animator.AnimationOverride("Attack", attacks.Count > 0 ? attacks[0] as VertexAnimationClip : null);
            _animator.AnimationOverride("Idle", set.IdleA as VertexAnimationClip);
            _animator.AnimationOverride("Walk", set.WalkA as VertexAnimationClip);
            _animator.AnimationOverride("Run", set.RunA as VertexAnimationClip);
            _animator.AnimationOverride("Dying", set.DyingA as VertexAnimationClip);
            _animator.AnimationOverride("Walk2", set.Walk2A as VertexAnimationClip);
            _animator.AnimationOverride("Idle2", set.Idle2A as VertexAnimationClip);
            _animator.AnimationOverride("Run2", set.Run2A as VertexAnimationClip);
        }
    }

    /// <summary>A pet skill the server orders (126): kept with its target until it is carried out.</summary>
    public void Skill(PetSkill? petSkill, int targetID)
    {
        if (petSkill == null) return;
        _petSkill = petSkill;
        _targetID = targetID;
        _petState = PetState.Skill;
        if (petSkill.skillType != PetSkillType.Loot) _skillLeft = AttackSeconds();
    }

    /// <summary>The pet an owner shows now: its costume pet when it wears one, else its plain one.</summary>
    public static Pet? Of(Character? owner)
    {
        var shown = owner?.defaultItem?.equipItems;
        if (shown == null) return null;
        return First(shown, EquipmentType.Costume) ?? First(shown, EquipmentType.Equipable);
    }

    private static Pet? First(Dictionary<EquipmentType, Dictionary<EquipableType, EquipItem>> shown, EquipmentType kind)
    {
        if (!shown.TryGetValue(kind, out var slots) || !slots.TryGetValue(EquipableType.Pet, out var item)) return null;
        foreach (var o in item.currentObject)
            if (o.IsAlive && o.GetComponent<Pet>() is { IsAlive: true } p) return p;
        return null;
    }

    public void Warp(Vector3 position) => Transform.Position = position;

    protected override void Update()
    {
        var owner = character;
        if (owner == null || !owner.IsAlive) { Destroy(SceneObject); return; }
        // Previews never get an agent; a figure in the game may not have one yet, so only losing it ends the pet.
        if (owner.agent != null && owner.agent.IsAlive) _hadAgent = true;
        else if (_hadAgent || !owner.isIngame) { Destroy(SceneObject); return; }
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            return;
        }
        float dt = StaticItems.Instance != null ? StaticItems.deltaTime : (float)Scene.Clock.UnscaledDeltaTime;
        switch (_petState)
        {
            case PetState.Idle:
                Show(AnimationStates.Idle);
                if (Distance(owner.Transform.Position) > stoppingDistance + StopMargin) _petState = PetState.Moving;
                break;
            case PetState.Moving:
                if (!Follow(owner, dt)) return;
                break;
            case PetState.Skill:
                if (!CarryOut(owner, dt)) return;
                break;
        }
        LootClock(owner, dt);
    }

    /// <summary>One frame of catching up; false when the frame ends here (a warp or the stop).</summary>
    private bool Follow(Character owner, float dt)
    {
        var target = owner.Transform.Position;
        float d = Distance(target);
        if (d >= _warpDistance)
        {
            Warp(target);
            return false;
        }
        Turn(target, dt);
        if (d < stoppingDistance)
        {
            _petState = PetState.Idle;
            Show(AnimationStates.Idle);
            return false;
        }
        _isWalk = Gait(_isWalk, d, _walkDistance);
        Show(_isWalk ? AnimationStates.Walk : AnimationStates.Running);
        var record = owner.character;
        float speed = record == null ? 0f : (_isWalk ? record.GetWalkingSpeed() : record.GetRunningSpeed()) * record.movementSpeed;
        Step(target, d, speed * dt * speedReduce);
        return true;
    }

    /// <summary>One frame of the skill being carried out; false when the frame ends here.</summary>
    private bool CarryOut(Character owner, float dt)
    {
        var skill = _petSkill;
        if (skill == null || skill.skillType != PetSkillType.Loot)
        {
            // Damage and buff skills play their clip at the target, then the pet goes back to following.
            if (TargetPosition(owner, out var at)) Turn(at, dt);
            Show(AnimationStates.Attack);
            _skillLeft -= dt;
            if (_skillLeft > 0f) return true;
            EndSkill();
            return false;
        }
        var registry = Client.Instance?.loots;
        if (registry == null || !registry.TryGetValue(_targetID, out var loot) || !loot.IsAlive || loot.dropMessage == null)
        {
            EndSkill();
            return false;
        }
        var drop = loot.dropMessage.characterPosition.ToVector3();
        Turn(drop, dt);
        float d = Distance(drop);
        if (d <= LootTouch)
        {
            if (owner.IsMyPlayer()) loot.Looted();
            EndSkill();
            return false;
        }
        Show(AnimationStates.Running);
        var record = owner.character;
        float speed = record == null ? 0f : record.GetRunningSpeed() * record.movementSpeed;
        Step(drop, d, speed * dt * speedReduce);
        return true;
    }

    private void EndSkill()
    {
        _petState = PetState.Idle;
        _petSkill = null;
        Show(AnimationStates.Idle);
    }

    private void LootClock(Character owner, float dt)
    {
        var me = Character;
        if (me == null || !owner.IsMyPlayer()) return;
        _currentSkill += dt;
        if (_currentSkill < LootSearchSeconds) return;
        CurrentSkill();
        _currentSkill = 0f;
    }

    /// <summary>Looks for loot on the ground that the owner may take and goes for the first one.</summary>
    public void CurrentSkill()
    {
        if (_petState == PetState.Skill) return;
        var free = pet?.FreeSkills;
        if (free == null || free.Count == 0 || free[0].skillType != PetSkillType.Loot) return;
        var me = Character;
        var record = me?.Character;
        var registry = Client.Instance?.loots;
        if (me == null || record == null || registry == null) return;
        bool full = record.IsBackPackFull(1);
        float now = (float)Scene.Clock.UnscaledTime;
        foreach (var (id, loot) in registry)
        {
            var drop = loot?.dropMessage;
            if (drop == null || !loot!.IsAlive) continue;
            var type = Database.Instance?.equipments.Item(drop.characterEquipment.equipment_id)?.equipmentType;
            if (full && type is not (EquipmentType.Gold or EquipmentType.Box or EquipmentType.Pots)) continue;
            if (!drop.CanLoot(me.CharacterId, now)) continue;
            // What the pick-up itself would refuse (a potion no stack takes) is left lying, or the pet would fetch it forever.
            if (LootRules.Check(drop, record, me.CharacterId, now) != LootRules.Answer.Take) continue;
            _petSkill = free[0];
            _lastSkill = now;
            _targetID = id;
            _petState = PetState.Skill;
            return;
        }
    }

    /// <summary>Walk below the walk distance − 0.5, run above it + 0.5, and keep the gait in between.</summary>
    public static bool Gait(bool isWalk, float distance, float walkDistance)
    {
        if (distance < walkDistance - StopMargin) return true;
        if (distance > walkDistance + StopMargin) return false;
        return isWalk;
    }

    /// <summary>Where the ordered skill's target stands: the owner, another player or a monster.</summary>
    private bool TargetPosition(Character owner, out Vector3 at)
    {
        at = default;
        var client = Client.Instance;
        Character? target = null;
        if (_targetID == owner.multiplayerId) target = owner;
        else if (client == null) return false;
        else if (_targetID > 0 && client.players.TryGetValue(_targetID, out var p)) target = p;
        else if (_targetID <= 0 && client.mobs.TryGetValue(_targetID, out var m)) target = m;
        if (target == null || !target.IsAlive) return false;
        at = target.Transform.Position;
        return true;
    }

    private float AttackSeconds()
    {
        float length = _animator?._stateMachine.Leaf("Attack")?.animationLength ?? 0f;
        return length > 0f ? length : SkillHoldSeconds;
    }

    private float Distance(Vector3 to) => Vector3.Distance(Transform.Position, to);

    private void Turn(Vector3 to, float dt)
    {
        var dir = to - Transform.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-10f) return;
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(dt * TurnRate, 0f, 1f));
    }

    private void Step(Vector3 to, float d, float step)
    {
        if (d <= step || d <= 0f) Transform.Position = to;
        else Transform.Position += (to - Transform.Position) / d * step;
    }

    private void Show(AnimationStates state)
    {
        int s = (int)state;
        if (s == _shownState || _animator == null) return;
        _shownState = s;
        _animator.SetInteger(StateKey, s);
    }
}
