/*
 * Joins a fighter's animation sets to the back-end that plays them. WakeMe must come first, as it
 * creates the controller that all clips and settings go to; without one they are dropped.
 * SetCharacter then registers the fighter's own set, applies the winning one and starts the
 * machine. Other sets come and go by level through AddAnimation and RemoveAnimation, and show only
 * after the next ApplyAnimation. While enabled, the component sits in the scene's AnimationTicks
 * table, which calls Tick when its time is up.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game;
using LumoraStateMachine.Controller;

namespace InGame;

/// <summary>
/// A fighter's animation: picks its back-end, applies the winning animation set (vehicle over weapon
/// over its own, the presets for whatever that set lacks), caches the body bones and ticks the machine.
/// </summary>
public sealed class DefaultAnimation : Lumora.Engine.Component
{
    public const float TickSeconds = 0.2f;
    public const int OwnLevel = 0;
    public const int WeaponLevel = 1;
    public const int VehicleLevel = 3;

    private static readonly string[] MovementKeys = ["Idle", "Walk", "Run", "Dying", "Walk2", "Idle2", "Run2"];
    /// <summary>
    /// These must equal the leaf names of CharacterStateMachine, or the overrides would miss the
    /// attack leaves.
    /// </summary>
    private static readonly string[] AttackKeys = ["Attack 0", "Attack 1", "Attack 2"];

    public ControllerType controllerType;
    /// <summary>
    /// Sets by level, the highest winning; a null set counts as absent.
    /// </summary>
    public readonly Dictionary<int, CharacterAnimationDescription?> animations = new();
    /// <summary>
    /// The clips in force after the last apply. Damage takes the attack clip and the number of
    /// attacks from here.
    /// </summary>
    public readonly CharacterAnimationDescription animationItem = new();
    public BaseAnimatorController? _animatorController;
    public readonly Dictionary<LumoraBodyBones, Transform> boneDict = new();
    /// <summary>
    /// Seconds run since the last tick. In the table's care it is only brought up to date on
    /// disable.
    /// </summary>
    private float _token;
    private Character? _character;

    public BaseAnimatorController? Controller => _animatorController;

    public AnimationStates State
    {
        // Without a controller the state reads Idle and a written state is lost.
        get => (AnimationStates)(_animatorController?.GetState() ?? (int)AnimationStates.Idle);
        set => _animatorController?.SetState((int)value);
    }

    public bool IsEquip { get => _animatorController?.isEquip ?? false; set { if (_animatorController != null) _animatorController.isEquip = value; } }
    public byte AttackIndex { get => _animatorController?.attackIndex ?? 0; set { if (_animatorController != null) _animatorController.attackIndex = value; } }
    public short SkillID { get => _animatorController?.skillID ?? 0; set { if (_animatorController != null) _animatorController.skillID = value; } }
    public float MovementSpeed { get => _animatorController?.movementSpeed ?? 0f; set { if (_animatorController != null) _animatorController.movementSpeed = value; } }
    public float AttackSpeed { get => _animatorController?.attackSpeed ?? 0f; set { if (_animatorController != null) _animatorController.attackSpeed = value; } }
    public int Version => _animatorController?.Version ?? 0;

    public void WakeMe()
    {
        var c = _character = GetComponent<Character>();
        // With no Character beside it the component keeps no controller, and its later calls have
        // no effect.
        if (c == null) return;
        controllerType = (ControllerType)c.controllerType;
        _animatorController = controllerType switch
        {
            ControllerType.Statechart => BaseAnimatorController.Create<StatechartAnimatorController>(c),
            ControllerType.Shader => BaseAnimatorController.Create<ShaderAnimatorController>(c),
            ControllerType.GPU => BaseAnimatorController.Create<GPUAnimatorController>(c),
            ControllerType.Legacy => BaseAnimatorController.Create<LegacyAnimatorController>(c),
            _ => null,
        };
    }

    public void SetCharacter(Character character)
    {
        _character = character;
        var d = character.character;
        AddAnimation(d?.animations, OwnLevel);
        // A missing record or gender id 0 means male, any other id female.
        ApplyAnimation(d == null || d.gender_id == 0 ? GenderType.male : GenderType.female);
        // Init comes last because it begins the current leaf, and a leaf without a clip name ends
        // at once.
        _animatorController?.Init();
    }

    /// <summary>
    /// Stores the set only; a set already at that level is replaced.
    /// </summary>
    public void AddAnimation(CharacterAnimationDescription? set, int level) => animations[level] = set;

    public void RemoveAnimation(int level) => animations.Remove(level);

    public void ApplyAnimation(GenderType gender)
    {
        // With sets at 0 and 1 the weapon's wins; once it is removed, the next apply falls back to
        // 0. If no level holds a set, the clips in force stay.
        for (int level = VehicleLevel; level >= OwnLevel; level--)
            if (animations.TryGetValue(level, out var set) && set != null)
            {
                SetAnimation(set, gender);
                return;
            }
    }

    private void SetAnimation(CharacterAnimationDescription set, GenderType gender)
    {
        var preset = Database.Instance?.presetAnimations;
        // Attacks are taken as a whole list: a set with one attack gets no second from the
        // presets.
        var attacks = set.Attacks is { Count: > 0 } ? set.Attacks : preset?.Attacks ?? new List<Animation?>();
        // This is the set's or preset's own list, not a copy, so changing it here would change
        // that record for its other users.
        animationItem.Attacks = attacks;
        for (int i = 0; i < attacks.Count; i++)
        {
            var a = attacks[i];
            // A null entry leaves the controller's earlier clip under that key, while Damage finds
            // no record for the index.
            if (a != null) AnimationOverride(i < AttackKeys.Length ? AttackKeys[i] : LumoraStateMachine.StateMachines.CharacterStateMachine.AttackKeyOf(i), a, gender);
        }
        foreach (var key in MovementKeys)
        {
            // Movement clips fall back one by one: a set that lacks only Run2 takes just that from
            // the presets. If both lack it, the controller keeps its old clip and animationItem
            // gets null.
            var clip = Pick(set, key) ?? Pick(preset, key);
            if (clip != null) AnimationOverride(key, clip, gender);
            Put(animationItem, key, clip);
        }
    }

    private static Animation? Pick(CharacterAnimationDescription? s, string key) => s == null ? null : key switch
    {
        "Idle" => s.Idle,
        "Walk" => s.Walk,
        "Run" => s.Run,
        "Dying" => s.Dying,
        "Walk2" => s.Walk2,
        "Idle2" => s.Idle2,
        "Run2" => s.Run2,
        _ => null,
    };

    private static void Put(CharacterAnimationDescription s, string key, Animation? clip)
    {
        switch (key)
        {
            case "Idle": s.Idle = clip; break;
            case "Walk": s.Walk = clip; break;
            case "Run": s.Run = clip; break;
            case "Dying": s.Dying = clip; break;
            case "Walk2": s.Walk2 = clip; break;
            case "Idle2": s.Idle2 = clip; break;
            case "Run2": s.Run2 = clip; break;
        }
    }

    public void AnimationOverride(string key, Animation? record, GenderType gender)
    {
        // A null record leaves the clip under this key as it was.
        if (record != null) _animatorController?.AnimationOverride(key, record, gender);
    }

    /// <summary>The body bone; a model without it answers with the fighter itself, logged once.</summary>
    public Transform GetBoneTransform(LumoraBodyBones bone)
    {
        if (boneDict.TryGetValue(bone, out var t)) return t;
        t = _animatorController?.GetBoneTransform(bone);
        if (t == null)
        {
            Lumora.Game.Debug.LogError("Missing " + bone + " for" + SceneObject.Name);
            t = Transform;
        }
        // The fallback is cached too, which keeps the error to one line per bone; a bone that
        // turns up later is not found while the entry stands.
        boneDict[bone] = t;
        return t;
    }

    /// <summary>
    /// Ticks at once, without looking at the time; the caller keeps the 0.2 s rhythm.
    /// </summary>
    public void Tick() => _animatorController?.Tick();

    public void UpdateAnimation(object? stateInfo) => _animatorController?.UpdateAnimation(stateInfo);

    /// <summary>Adds the frame's seconds and ticks the machine every 0.2 s; the rest of a long frame is dropped.</summary>
    public void Step(float deltaTime)
    {
        _token += deltaTime;
        if (_token < TickSeconds) return;
        // Starting over at zero gives one tick at most per call: 0.15 + 0.30 s ticks once and
        // drops 0.25 s.
        _token = 0f;
        _animatorController?.Tick();
    }

    /// <summary>This animation's row in the scene's <see cref="AnimationTicks"/>; -1 while switched off.</summary>
    internal int TickSlot = -1;

    // Switched on, the scene's table counts its seconds, so no frame visits a crowd's animations one by one.
    protected override void OnEnable() => AnimationTicks.Of(Scene).Add(this, TickSeconds - _token);

    protected override void OnDisable()
    {
        // Remove answers the seconds left, so 0.05 left is kept as 0.15 run, and enabling again
        // asks for a tick in 0.05 s. Switching off and on thus neither skips nor hurries a tick.
        if (TickSlot >= 0) _token = TickSeconds - AnimationTicks.Of(Scene).Remove(this);
    }
}
