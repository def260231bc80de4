using InGame;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Component;

/// <summary>Puts a player's weapon in its hand while an attack, a skill or the in-hand stance runs, and back at its carry place after.</summary>
public sealed class EquipedWeapon : CharacterComponent
{
    public static readonly Lumora.Game.EquipmentType[] Types = [Lumora.Game.EquipmentType.Equipable, Lumora.Game.EquipmentType.Costume];

    public override void Begin(BaseStateMachine machine)
    {
        if (Bind(machine)) UpdateMe(character!, true);
    }

    public override void End(BaseStateMachine machine)
    {
        if (Bind(machine)) UpdateMe(character!, false);
    }

    /// <summary>Moves the shown weapon objects; the equipment display supplies them.</summary>
    public static void UpdateMe(Character character, bool isAttack)
    {
        if (character.character == null || character.character.id <= 0) return;
        var hero = Lumora.Game.Database.Instance?.heroes.Item(character.character.hero_id);
        if (hero == null || !hero.idleEquipment) return;
        character.PlaceWeapons(hero, isAttack);
    }
}
