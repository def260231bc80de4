/*
 * Answers type and emptiness questions about an object; the skill manager is matched by exact
 * class name, so subclasses do not count.
 */
namespace UI;

public static class ObjectUtil
{
    public static bool IsTypeCharacter(object? obj) => obj is Model.Character;
    public static bool IsTypeSkillManager(object? obj) => obj != null && obj.GetType().Name == "SkillManager";
    public static bool IsTypeCharacterEquipment(object? obj) => obj is Model.CharacterEquipment;
    public static bool IsEmpty(object? obj) => obj == null || obj is string { Length: 0 };
}
