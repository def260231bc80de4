using Lumora.Game;
using Model;

namespace Multiplayer;

/// <summary>The static records the message readers resolve ids against.</summary>
internal static class StaticRecords
{
    public static GenericObject? Buff(byte id) => null;

    public static GenericObject? Skill(short id) => null;

    public static bool IsTimedPositive(GenericObject? buff) => false;

    public static CharacterEquipmentKind? EquipmentKind(short equipmentId) => EquipmentKind(equipmentId, out _);

    public static CharacterEquipmentKind? EquipmentKind(short equipmentId, out bool isEquipable)
    {
        isEquipable = false;
        return null;
    }
}
