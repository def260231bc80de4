using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Game;

namespace InGame;

public partial class Character
{
    /// <summary>Seconds a hit effect stays when its template does not say.</summary>
    public const float HitEffectSeconds = 2f;

    public DefaultAnimation? defaultAnimation;

    private readonly Dictionary<short, List<Character>> _collideds = new();
    // Open only while Attack() writes the attack: a leaf begun by anything else sends no request.
    private bool _attackRequestOpen;

    /// <summary>Raised when a hit is shown on a target: the target, the effect and the projectile (either may be null).</summary>
    public event Action<Character, object?, object?>? HitShown;

    /// <summary>Raised as a skill's projectile leaves for a fighter (after its delay): the target, the projectile, 0.</summary>
    public event Action<Character, object, float>? ProjectileLaunched;

    public virtual CharacterType GetMyType() => this is Mob ? CharacterType.Mob : CharacterType.Player;

    /// <summary>Alive in the scene and above 0 health.</summary>
    public bool IsLiving => IsAlive && character is { currentHealth: > 0 };

    private void WakeAnimation()
    {
        defaultAnimation = GetComponent<DefaultAnimation>() ?? AddComponent<DefaultAnimation>();
        defaultAnimation.WakeMe();
        if (character != null) BindAnimation();
    }

    private void BindAnimation()
    {
        var a = defaultAnimation;
        var d = character;
        if (a == null || d == null) return;
        if (a.Controller != null)
        {
            a.AttackSpeed = d.attackSpeed;
            a.MovementSpeed = d.movementSpeed;
        }
        a.SetCharacter(this);
    }

    private void ApplyAnimationState(AnimationStates value)
    {
        if (defaultAnimation != null) defaultAnimation.State = value;
    }

    /// <summary>Plays an attack on the current target; an index past the set's attack clips plays the first.</summary>
    public virtual void Attack(byte attack_index)
    {
        var t = attackTarget;
        if (IsAttackTargetNotAvailable() || t!.character!.currentHealth == 0)
        {
            Idle();
            return;
        }
        LookAtTarget(t.Transform.Position);
        var a = defaultAnimation;
        _attackRequestOpen = true;
        try
        {
            if (a != null)
            {
                int n = a.animationItem.Attacks.Count;
                byte index = attack_index < n ? attack_index : (byte)0;
                // An attack whose clip is missing would leave the fighter in Attack with nothing to end it.
                if (a.Controller?.Machine is { } m && m.Leaf(LumoraStateMachine.StateMachines.CharacterStateMachine.AttackKeyOf(index))?.animationName == null)
                {
                    Idle();
                    return;
                }
                a.IsEquip = false;
                a.AttackIndex = index;
            }
            animationState = AnimationStates.Attack;
        }
        finally
        {
            _attackRequestOpen = false;
        }
        equipedCtr = 2f;
    }

    /// <summary>True once per attack order: the attack leaf that this order began may send its request.</summary>
    public bool TakeAttackRequest()
    {
        if (!_attackRequestOpen) return false;
        _attackRequestOpen = false;
        return true;
    }

    /// <summary>An attack or skill clip has passed its last hit.</summary>
    public void FinishAttackAnimCall(AttackState attackState, bool isIdle)
    {
        if (!IsAlive || character == null || character.currentHealth == 0) return;
        if (IsMyPlayer())
        {
            if (attackAnimFinish != attackState) return;
            attackAnimFinish = AttackState.None;
            // No mounting or dismounting for two seconds after an attack.
            InGameController.Instance?.equipmentManager?.vehicleManager?.AddCanRide(2f);
            if (isIdle) Idle();
            return;
        }
        attackAnimFinish = AttackState.None;
        if (isIdle) Idle();
    }

    /// <summary>Turns about the vertical axis only, toward the point at the fighter's own height.</summary>
    public void LookAtTarget(Vector3 point)
    {
        var p = Transform.Position;
        var flat = new Vector3(point.X, p.Y, point.Z);
        if (Vector3.DistanceSquared(flat, p) < 1e-8f) return;
        Transform.LookAt(flat);
    }

    /// <summary>Puts a one-off clip ("Skill", "MobSkill", "Generic") behind its key.</summary>
    public void AnimationOverride(string key, Lumora.Game.Animation? record, GenderType gender) =>
        defaultAnimation?.AnimationOverride(key, record, gender);

    public void AddCollider(short skillID, List<Character> list) => _collideds[skillID] = list;

    /// <summary>
    /// The fighters of a hit list the local player may see hit: monsters, itself and the ranked-duel enemy
    /// always; outside a duel it is in, every other player but an uneliminated member of its own side; in
    /// one, only the duellers still in it.
    /// </summary>
    public static List<Character> FilterCollider(List<Character?> list)
    {
        var kept = new List<Character>(list.Count);
        var hub = InGameController.Instance;
        int me = hub?.moveController?.multiplayerId ?? 0;
        bool inDuel = hub != null && hub.duelEnemies.Count > 0 && !hub.duelEliminated.Contains(me);
        foreach (var c in list)
        {
            if (c == null || !c.IsAlive) continue;
            int id = c.multiplayerId;
            if (id <= 0 || c.IsMyPlayer() || hub == null || (hub.rankedEnemyId != 0 && id == hub.rankedEnemyId))
            {
                kept.Add(c);
                continue;
            }
            bool known = hub.duelEnemies.TryGetValue(id, out bool enemy);
            bool gone = hub.duelEliminated.Contains(id);
            if (inDuel ? known && !gone : !(known && !enemy && !gone)) kept.Add(c);
        }
        return kept;
    }

    /// <summary>The first fighter stored for the skill, without making an empty list.</summary>
    public Character? FirstCollider(short skillID) =>
        _collideds.TryGetValue(skillID, out var l) && l.Count > 0 ? l[0] : null;

    public List<Character> GetCollider(short skillID) => _collideds.TryGetValue(skillID, out var l) ? l : new List<Character>();

    public void RemoveCollider(short skillID) => _collideds.Remove(skillID);

    /// <summary>Launches a skill's projectile at a fighter.</summary>
    public void ApplyDamage(Character enemy, object projectile)
    {
        if (enemy == null || !enemy.IsAlive) return;
        var spec = Projectile.SpecOf(projectile);
        var type = spec != null ? (ProjectionType)(int)spec.projectionType : ProjectionType.self;
        var offset = spec?.position ?? Vector3.Zero;
        var from = type == ProjectionType.target
            ? enemy.Transform.Position
            : (defaultAnimation?.GetBoneTransform(LumoraBodyBones.RightHand) ?? Transform).Position;
        var impact = spec?.Impact;
        Projectile.Launch(projectile, this, enemy, from + offset, type, impact);
        if (impact != null)
        {
            // The impact shows at the fighter hit as the projectile leaves, and again where it lands.
            var copy = impact.Instantiate(null);
            if (!enemy.IsAlive) Destroy(copy);
            else
            {
                copy.Transform.Position += enemy.Transform.Position;
                AssetBundler.Effect.EnsureLifetime(copy);
            }
        }
        ProjectileLaunched?.Invoke(enemy, projectile, 0f);
    }

    /// <summary>The same, <paramref name="projectileDelay"/> seconds and one frame later.</summary>
    public void ApplyDamage(float projectileDelay, Character enemy, object projectile)
    {
        if (projectileDelay <= 0f)
        {
            ApplyDamage(enemy, projectile);
            return;
        }
        if (enemy == null || !enemy.IsAlive) return;
        StartRoutine(ApplyLater(projectileDelay, enemy, projectile));
    }

    private IEnumerator ApplyLater(float delay, Character enemy, object projectile)
    {
        yield return new WaitSecondsRealtime(delay);
        yield return null;
        ApplyDamage(enemy, projectile);
    }

    /// <summary>A player's skill reaching one of its fighters: a damage skill's projectile flies, a heal or revive lands.</summary>
    public void SkillHit(Lumora.Game.Skill? skill, Character hit)
    {
        if (skill != null && hit.IsAlive)
        {
            if (skill.skillType == SkillType.Damage && skill.projectile is { } projectile)
                ApplyDamage(skill.projectile_delay, hit, projectile);
            else if (skill.skillType == SkillType.Buff && skill.buff is { buffType: BuffType.Heal or BuffType.Revive } buff)
                hit.ApplyBuff(buff, 0, 1, (float)Scene.Clock.RealtimeSinceStartup, false);
        }
        HitShown?.Invoke(hit, null, null);
    }

    /// <summary>
    /// Shows an attack's hit on its target: with a projectile, its copy flies from the fighter (at the
    /// template's offset) to the target and lands with the effect; without, the effect shows at its chest.
    /// </summary>
    public void ShowHit(Character target, object? effect, object? projectile)
    {
        if (projectile != null && target.IsAlive)
        {
            var offset = Projectile.SpecOf(projectile)?.position ?? Vector3.Zero;
            Projectile.Launch(projectile, this, target, Transform.Position + offset, ProjectionType.self, effect as ITemplate);
        }
        else if (projectile == null && effect is ITemplate template && target.IsAlive)
        {
            var at = target.defaultAnimation?.GetBoneTransform(LumoraBodyBones.UpperChest) ?? target.Transform;
            var o = template.Instantiate(null);
            o.Transform.Position = at.Position;
            if (o.GetComponent<AssetBundler.Effect>() == null) StartRoutine(DestroyLater(o, HitEffectSeconds));
        }
        HitShown?.Invoke(target, effect, projectile);
    }

    private static IEnumerator DestroyLater(SceneObject o, float seconds)
    {
        yield return new WaitSecondsRealtime(seconds);
        Destroy(o);
    }

    /// <summary>The impact a projectile template carries, if any.</summary>
    public virtual object? ProjectileEffect(object projectile) => Projectile.SpecOf(projectile)?.Impact;

    /// <summary>The projectile of the weapon shown (costume before equipable); none without an equipment display.</summary>
    public virtual object? WeaponProjectile() => null;

    /// <summary>Moves the shown weapon objects between hand and carry place; the equipment display does it.</summary>
    public virtual void PlaceWeapons(Hero hero, bool isAttack) { }
}
