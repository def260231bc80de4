namespace InGame;

public partial class MoveController
{
    /// <summary>The attack clip the local player plays next; each finished attack moves it on.</summary>
    public byte attack_index;

    /// <summary>Real time before which the local player does not start another attack.</summary>
    public double attackTime;

    /// <summary>The attack timer has run out.</summary>
    public bool CanAttackTime => attackTime - Scene.Clock.UnscaledTime <= 0;

    /// <summary>The local player waits for its attack timer: a walking or running player stops meanwhile.</summary>
    public override void Attack(byte attack_index)
    {
        if (IsMyPlayer() && RiddenVehicleShown())
        {
            Idle();
            return;
        }
        if (IsMyPlayer() && !CanAttackTime)
        {
            // It stops and waits, keeping its target: the chase step asks again every frame until the timer allows.
            if (animationState is AnimationStates.Walk or AnimationStates.Running)
            {
                agent?.ResetPath();
                animationState = AnimationStates.Idle;
            }
            return;
        }
        base.Attack(attack_index);
    }

    public bool RiddenVehicleShown() =>
        defaultItem?.equipItems.GetValueOrDefault(Lumora.Game.EquipmentType.Equipable) is { } shown && shown.ContainsKey(Lumora.Game.EquipableType.Vehicle);

    public override object? WeaponProjectile() => defaultItem?.WeaponProjectile();

    public override void PlaceWeapons(Lumora.Game.Hero hero, bool isAttack) => defaultItem?.PlaceWeapons(hero, isAttack);

    /// <summary>
    /// The server-confirmed skill use: with fighters hit, they are kept for the skill, the weapon goes to
    /// its carry place and the skill clip plays; with none, the player stands.
    /// </summary>
    public void Skill(short skillId, List<Character> collided)
    {
        if (collided == null || collided.Count == 0)
        {
            Idle();
            return;
        }
        AddCollider(skillId, FilterCollider(collided!));
        equipedCtr = 2f;
        var a = defaultAnimation;
        if (a != null)
        {
            a.IsEquip = true;
            a.SkillID = skillId;
        }
        animationState = AnimationStates.Skill;
        agent?.ResetPath();
    }
}
