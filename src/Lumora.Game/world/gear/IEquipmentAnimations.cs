using Lumora.Game;

namespace InGame;

/// <summary>
/// What the equipment display asks of a fighter's animation component: animation sets by level
/// (1 weapon, 3 vehicle), applied again for the gender after a change. The animation component implements it.
/// </summary>
public interface IEquipmentAnimations
{
    void AddAnimation(CharacterAnimationDescription? description, int level);
    void RemoveAnimation(int level);
    void ApplyAnimation(GenderType gender);
}
