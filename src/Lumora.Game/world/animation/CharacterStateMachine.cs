/*
 * Builds the tree of layers a fighter's animation runs through and starts the effects that belong
 * to its clips. CreateParameters sets the starting values and CreateLayers the tree; afterwards a
 * changed integer selects a leaf, whose Begin runs its components and then calls Play. The weapon
 * component is one object shared by several leaves, and the damage component one shared by all
 * attack leaves, so their state carries over from leaf to leaf. Play and Replay start only effects
 * here.
 */
using InGame;
using LumoraStateMachine.Component;
using LumoraStateMachine.States;

namespace LumoraStateMachine.StateMachines;

/// <summary>
/// The fighters' layered machine: "state" picks the body's activity, "isEquip" the stance of the
/// movement clips and "attack_index" the attack leaf. Attack and skill leaves carry the combat components.
/// </summary>
public class CharacterStateMachine : SimpleBaseStateMachine
{
    public float _as = 1f;
    public float _ms = 1f;
    public short skillID;
    /// <summary>
    /// Raised at each clip start while effects are shown, and handed to the effect as its number.
    /// </summary>
    public int version;
    /// <summary>
    /// The fighter that effects play on; null plays none. Leaf components bind to the other field,
    /// character, which also decides whether effects show.
    /// </summary>
    public Character? _character;
    public readonly Dictionary<string, object?> _effects = new(StringComparer.Ordinal);
    public Character? character;
    public Damage? _damage;
    public EquipedWeapon? _equipedWeapon;

    /// <summary>The animation record last set under each one-off key ("Skill", "MobSkill"), for the skill timing.</summary>
    public readonly Dictionary<string, Lumora.Game.Animation?> records = new(StringComparer.Ordinal);

    public const string AttackKey = "Attack ";
    public const int AttackLeaves = 3;

    /// <summary>
    /// Index 1 answers the ready "Attack 1", 3 formats "Attack 3". A negative index turns huge as
    /// uint, so it is formatted too instead of reading outside the array.
    /// </summary>
    private static readonly string[] AttackKeys = ["Attack 0", "Attack 1", "Attack 2"];

    /// <summary>"Attack n" without formatting for the indexes that have leaves.</summary>
    public static string AttackKeyOf(int i) =>
        (uint)i < AttackLeaves ? AttackKeys[i] : AttackKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public float MovementSpeed
    {
        get => _ms;
        set
        {
            _ms = value;
            SetExtraParameter(AnimationMultiplierType.MovementSpeed, value);
        }
    }

    public float AttackSpeed
    {
        get => _as;
        set
        {
            // Held twice: leaves look the factor up by kind, while Damage reads the field to time
            // its hits.
            _as = value;
            SetExtraParameter(AnimationMultiplierType.AttackSpeed, value);
        }
    }

    public override void CreateParameters()
    {
        // Written straight into the dictionary, because SetInteger would also make the layers
        // decide.
        parameter["state"] = (int)AnimationStates.Idle;
        parameter["isEquip"] = 0;
        parameter["attack_index"] = 0;
    }

    public override void CreateLayers(CharacterType type)
    {
        _damage = new Damage();
        _equipedWeapon = new EquipedWeapon();
        // Mobs and NPCs get an empty list, so their movement leaves run no weapon component.
        var movement = type == CharacterType.Player ? new List<State> { _equipedWeapon } : new List<State>();
        var attack = new List<State> { _damage, _equipedWeapon };

        var l = baseLayer = new LayerState("state");
        l.Add((int)AnimationStates.Walk, EquipLayer("Walk", "Walk2", movement));
        l.Add((int)AnimationStates.Running, EquipLayer("Run", "Run2", movement));
        var attacks = new LayerState("attack_index");
        // An attack_index of 3 or more has no leaf here, even if the animation set lists more
        // attacks.
        for (int i = 0; i < AttackLeaves; i++)
            attacks.Add(i, Leaf(AttackKeys[i], attack, false, AnimationMultiplierType.AttackSpeed));
        l.Add((int)AnimationStates.Attack, attacks);
        l.Add((int)AnimationStates.Dying, Leaf("Dying", null, false, AnimationMultiplierType.None));
        l.Add((int)AnimationStates.Idle, EquipLayer("Idle", "Idle2", movement));
        l.Add((int)AnimationStates.Generic, Leaf("Generic", null, false, AnimationMultiplierType.None));
        // An NPC gets neither skill leaf.
        if (type == CharacterType.Player)
            l.Add((int)AnimationStates.Skill, Leaf("Skill", new List<State> { new Skill(), _equipedWeapon }, false, AnimationMultiplierType.AttackSpeed));
        else if (type == CharacterType.Mob)
            l.Add((int)AnimationStates.MobSkill, Leaf("MobSkill", new List<State> { new MobSkill() }, false, AnimationMultiplierType.AttackSpeed));
    }

    private LayerState EquipLayer(string key, string key2, List<State> movement)
    {
        var layer = new LayerState("isEquip");
        layer.Add(0, Leaf(key, movement, true, AnimationMultiplierType.MovementSpeed));
        // The second stance runs no components, only its clip.
        layer.Add(1, Leaf(key2, null, true, AnimationMultiplierType.MovementSpeed));
        return layer;
    }

    public override void Play(string animationName, float multiplier) => PlayEffects(animationName, multiplier);

    public override void Replay(string animationName, float multiplier) => PlayEffects(animationName, multiplier);

    /// <summary>Starts the effect sequence set with the clip; hidden effects leave the version alone.</summary>
    protected void PlayEffects(string animationName, float multiplier)
    {
        if (!FighterGraphics.ShowEffects(character)) return;
        // Counted before the lookup, so a clip without an effect raises the number as well.
        version++;
        if (_character == null || !_effects.TryGetValue(animationName, out var e)) return;
        if (e is IAnimationEffect effect) effect.Play(_character, multiplier, version);
        else if (e is AssetBundler.AnimationEffect sequence) sequence.Play(_character, multiplier, version);
    }
}
